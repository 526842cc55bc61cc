using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Quorbit.Server.Publisher;

/// <summary>
/// The publisher's documents, read from the documents folder: JSON documents and icon pictures,
/// each with an entity tag made from its content, so that a client that has the document answers
/// its If-None-Match and gets "304 Not Modified" without a body. A file is read again when its
/// size or time changes, so an operator can replace documents while the server runs.
/// </summary>
public sealed class DocumentStore(PublisherSettings settings)
{
    static readonly Dictionary<string, string> types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = "application/json; charset=utf-8",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
    };

    public sealed record Document(byte[] Body, string ETag, string ContentType, DateTime WrittenUtc, long Length);

    readonly string root = Path.TrimEndingDirectorySeparator(settings.Documents);
    readonly ConcurrentDictionary<string, Document> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The document at a relative path ("config.json", "icons/x.png"), or null when there is none
    /// or the path is not one the store serves (a hidden name, a climb out of the folder, another kind of file).
    /// </summary>
    public Document? Find(string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Length > 200) return null;
        var parts = relative.Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0 || part.StartsWith('.') || part.Contains('\\') || part.Contains(':')) return null;
            if (!part.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return null;
        }
        if (!types.TryGetValue(Path.GetExtension(relative), out var type)) return null;
        var path = Path.GetFullPath(Path.Combine([root, .. parts]));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;

        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (cache.TryGetValue(path, out var known) && known.WrittenUtc == info.LastWriteTimeUtc && known.Length == info.Length)
            return known;
        byte[] body;
        try { body = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var tag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 16)) + "\"";
        var document = new Document(body, tag, type, info.LastWriteTimeUtc, info.Length);
        cache[path] = document;
        return document;
    }

    /// <summary>The support address of the served configuration; empty when it names none.</summary>
    public string SupportEmail()
    {
        var config = Find("config.json");
        if (config == null) return "";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(config.Body);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("supportEmail", out var e) && e.ValueKind == System.Text.Json.JsonValueKind.String
                ? e.GetString() ?? "" : "";
        }
        catch (System.Text.Json.JsonException) { return ""; }
    }
}
