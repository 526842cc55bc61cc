using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Reflection;
using System.Text;

namespace Quorbit.Engine;

/// <summary>
/// One HTTP request, started at once on the thread pool over a shared client. A routine waits
/// for it with <c>yield return request;</c>; the frame only reads its published state.
/// Results: <see cref="StatusCode"/> (0 without a response), <see cref="IsNetworkError"/> (no
/// response: refused, unreachable, timed out, aborted), <see cref="IsHttpError"/> (a response
/// with a status of 400 or more), <see cref="Error"/> (empty when neither), and the body.
/// The values are those of a request in flight (0, false, empty) until <see cref="IsDone"/>.
/// </summary>
public sealed class WebRequest : IWait
{
    /// <summary>Time-out given to each new request; every request may change its own.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest body a request accepts.</summary>
    public const int MaxBodyBytes = 32 * 1024 * 1024;

    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";
    public const string ConnectError = "Cannot connect to destination host";
    public const string MalformedUrlError = "Malformed URL";

    static readonly object clientGate = new();
    static HttpClient? client;

    readonly CancellationTokenSource cancel = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly object timeoutGate = new();
    TimeSpan timeout;
    volatile bool aborted;
    volatile bool isDone;

    // Written by the worker before isDone is set; read by the frame only after it is seen.
    long statusCode;
    bool networkError, httpError;
    string error = "";
    byte[] bytes = [];
    Encoding? charset;
    string? text;

    public string Url { get; }
    public string Method { get; }

    public bool IsDone => isDone;
    public bool KeepWaiting => !isDone;
    public long StatusCode => isDone ? statusCode : 0;
    public bool IsNetworkError => isDone && networkError;
    public bool IsHttpError => isDone && httpError;
    public string Error => isDone ? error : "";
    public byte[] Bytes => isDone ? bytes : [];

    /// <summary>The body as text, decoded with the response's character set (UTF-8 when it names none).</summary>
    public string Text
    {
        get
        {
            if (!isDone) return "";
            return text ??= Decode(bytes, charset);
        }
    }

    /// <summary>Time-out counted from the start of the request; changing it while the request runs takes effect at once.</summary>
    public TimeSpan Timeout
    {
        get { lock (timeoutGate) return timeout; }
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), "A time-out is positive or infinite.");
            lock (timeoutGate)
            {
                timeout = value;
                if (isDone) return;
                try
                {
                    if (value == System.Threading.Timeout.InfiniteTimeSpan) cancel.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
                    else
                    {
                        var left = value - clock.Elapsed;
                        cancel.CancelAfter(left > TimeSpan.Zero ? left : TimeSpan.FromTicks(1));
                    }
                }
                catch (ObjectDisposedException) { }
            }
        }
    }

    /// <summary>A GET whose body is read as text.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null) => Start("GET", url, null, timeout);

    /// <summary>A GET whose body is used as bytes (an image, for example).</summary>
    public static WebRequest GetBytes(string url, TimeSpan? timeout = null) => Start("GET", url, null, timeout);

    /// <summary>A POST of form fields, URL-encoded (application/x-www-form-urlencoded).</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return Start("POST", url, fields.ToArray(), timeout);
    }

    /// <summary>
    /// Sends every later request through this handler instead of the network (tests that fake a
    /// server); null goes back to the network.
    /// </summary>
    public static void UseHandler(HttpMessageHandler? handler)
    {
        lock (clientGate)
        {
            var old = client;
            client = handler == null ? null : CreateClient(handler);
            old?.Dispose();
        }
    }

    /// <summary>Stops the request; it ends as a network error.</summary>
    public void Abort()
    {
        aborted = true;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    static WebRequest Start(string method, string url, KeyValuePair<string, string>[]? form, TimeSpan? timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(method, url);
        request.Timeout = timeout ?? DefaultTimeout;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(0, network: true, http: false, MalformedUrlError, [], null);
            return request;
        }
        var http = SharedClient();
        _ = Task.Run(() => request.RunAsync(http, uri, form));
        return request;
    }

    async Task RunAsync(HttpClient http, Uri uri, KeyValuePair<string, string>[]? form)
    {
        try
        {
            using var message = new HttpRequestMessage(form == null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (form != null) message.Content = new FormUrlEncodedContent(form);
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var body = await ReadBody(response.Content, cancel.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            bool failed = code >= 400;
            var status = failed ? "HTTP/" + response.Version.ToString(2) + " " + code + " " + (response.ReasonPhrase ?? response.StatusCode.ToString()) : "";
            Finish(code, network: false, http: failed, status, body, CharsetOf(response.Content.Headers.ContentType));
        }
        catch (OperationCanceledException)
        {
            Finish(0, network: true, http: false, aborted ? AbortedError : TimeoutError, [], null);
        }
        catch (HttpRequestException e)
        {
            Finish(0, network: true, http: false, e.HttpRequestError == HttpRequestError.ConnectionError ? ConnectError : e.Message, [], null);
        }
        catch (Exception e)
        {
            Finish(0, network: true, http: false, e.Message, [], null);
        }
    }

    static async Task<byte[]> ReadBody(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxBodyBytes) throw new HttpRequestException("Response body too large");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) throw new HttpRequestException("Response body too large");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    void Finish(long code, bool network, bool http, string errorText, byte[] body, Encoding? encoding)
    {
        statusCode = code;
        networkError = network;
        httpError = http;
        error = errorText;
        bytes = body;
        charset = encoding;
        lock (timeoutGate)
        {
            isDone = true; // volatile write: everything above is visible to a reader that sees it
            cancel.Dispose();
        }
    }

    static Encoding? CharsetOf(MediaTypeHeaderValue? type)
    {
        var name = type?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(name)) return null;
        try { return Encoding.GetEncoding(name); }
        catch (ArgumentException) { return null; }
    }

    static string Decode(byte[] body, Encoding? encoding)
    {
        var e = encoding ?? Encoding.UTF8;
        var preamble = e.Preamble;
        int skip = preamble.Length > 0 && body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return e.GetString(body, skip, body.Length - skip);
    }

    static HttpClient SharedClient()
    {
        lock (clientGate)
        {
            return client ??= CreateClient(new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                AutomaticDecompression = DecompressionMethods.All,
                ConnectTimeout = TimeSpan.FromSeconds(30),
            });
        }
    }

    static HttpClient CreateClient(HttpMessageHandler handler)
    {
        var http = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        var version = typeof(WebRequest).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0";
        var plus = version.IndexOf('+');
        if (plus >= 0) version = version[..plus];
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Quorbit", version));
        return http;
    }
}
