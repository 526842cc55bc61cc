/*
 * Builds JSON answers as finished bytes and sends them with their status. The factory methods
 * return one of two private IResult classes, which touch the response only when the framework
 * executes them, so an exception while building a body leaves the response unstarted.
 * WriteErrorAsync is the direct way, for callers that hold a context and return no result.
 */
using System.Buffers;
using System.Text.Json;

namespace Quorbit.Server.Hosting;

/// <summary>
/// Every answer is a JSON object: {"status":"ok", "data":{...}} on success,
/// {"status":"error","error":"reason in words"} with a 4xx or 503 status otherwise.
/// </summary>
public static class Answers
{
    /// <summary>Names are shown as typed: the answers are JSON documents, never HTML, so only what
    /// JSON itself requires is escaped.</summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// One array serves all answers without data, so it must never be written to.
    /// </summary>
    static readonly byte[] okBytes = """{"status":"ok"}"""u8.ToArray();

    public static IResult Ok() => new BytesAnswer(okBytes, StatusCodes.Status200OK);

    /// <summary>{"status":"ok","data":{...}} with the members <paramref name="writeData"/> writes.</summary>
    public static IResult Ok(Action<Utf8JsonWriter> writeData) => new BytesAnswer(OkBytes(writeData), 200);

    /// <summary>
    /// The callback runs inside the open "data" object: it writes named members and must close each
    /// object or array it opens.
    /// </summary>
    public static byte[] OkBytes(Action<Utf8JsonWriter> writeData)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, Answers.WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("status", "ok");
            writer.WriteStartObject("data");
            writeData(writer);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        // Read after the using block because disposing the writer flushes its last bytes into the
        // buffer.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The body goes out as it is, with no envelope added, and is not copied, so the caller must
    /// leave the array unchanged until it is sent.
    /// </summary>
    public static IResult Bytes(byte[] body) => new BytesAnswer(body, 200);

    /// <summary>A 200 answer written from parts as they are, without joining them first.</summary>
    public static IResult Concat(params byte[][] parts) => new PartsAnswer(parts);

    sealed class PartsAnswer(byte[][] parts) : IResult
    {
        public async Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json";
            // Summed as long so that large parts cannot overflow an int, and set before the flush,
            // which sends the headers.
            context.Response.ContentLength = parts.Sum(p => (long)p.Length);
            var body = context.Response.BodyWriter;
            foreach (var part in parts) body.Write(part);
            await body.FlushAsync();
        }
    }

    public static IResult Error(int status, string reason) => new BytesAnswer(ErrorBytes(reason), status);

    public static byte[] ErrorBytes(string reason)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, Answers.WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("status", "error");
            writer.WriteString("error", reason);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Call it before the response has started: setting the status after that throws.
    /// </summary>
    public static Task WriteErrorAsync(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.Body.WriteAsync(ErrorBytes(reason)).AsTask();
    }

    sealed class BytesAnswer(byte[] body, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength = body.Length;
            return context.Response.Body.WriteAsync(body).AsTask();
        }
    }
}
