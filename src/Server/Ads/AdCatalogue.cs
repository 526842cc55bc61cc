namespace Quorbit.Server.Ads;

/// <summary>
/// An app the house ads advertise: one of the publisher's own games. Each has the highest content
/// rating of its ads (G, PG, T, MA from mildest up) and whether its ads suit children.
/// </summary>
public sealed record AdApp(string Id, string Name, string Tagline, string Color, string Url, string Rating, bool ForChildren)
{
    /// <summary>Address of the app's icon, absolute or from the server's root; empty: the client draws one.</summary>
    public string Icon { get; init; } = "";
}

public sealed class AdCatalogue
{
    static readonly string[] ratingOrder = ["G", "PG", "T", "MA"];

    public AdCatalogue(IReadOnlyList<AdApp> apps) { Apps = apps; }

    public IReadOnlyList<AdApp> Apps { get; }

    /// <summary>The server's own catalogue, until the publisher's documents serve one.</summary>
    public static AdCatalogue Default { get; } = new([
        new("tilewright", "Tilewright", "Slide the tiles, rebuild the picture.", "#35D3B5", "https://example.org/apps/tilewright", "G", true),
        new("lanternfall", "Lanternfall", "Guide the lanterns home before dawn.", "#F4A52B", "https://example.org/apps/lanternfall", "G", true),
        new("orbit-knots", "Orbit Knots", "Untangle the rings, one twist at a time.", "#8E6CFF", "https://example.org/apps/orbit-knots", "PG", true),
        new("deepwire", "Deepwire", "A heist puzzle in the city's old cables.", "#E5506B", "https://example.org/apps/deepwire", "T", false),
    ]);

    /// <summary>
    /// The apps whose ads fit a request: at most the given rating (none or "Unspecified": any),
    /// for children only the child-safe ones, never the app that asks.
    /// </summary>
    public List<AdApp> Eligible(string? maxRating, bool childDirected, string askingApp = "")
    {
        int ceiling = maxRating is null or "Unspecified" ? ratingOrder.Length - 1 : Array.IndexOf(ratingOrder, maxRating);
        return Apps.Where(a => Array.IndexOf(ratingOrder, a.Rating) <= ceiling && (!childDirected || a.ForChildren)
            && !string.Equals(a.Id, askingApp, StringComparison.OrdinalIgnoreCase)).ToList();
    }

    public static bool IsRating(string text) => text == "Unspecified" || ratingOrder.Contains(text);
}

/// <summary>
/// The catalogue the ads come from: the publisher's apps, as its served configuration lists
/// them ("appInfos" of config.json), read again when the document changes; the server's own
/// small catalogue when the publisher serves none.
/// </summary>
public sealed class AdCatalogueSource(Publisher.DocumentStore documents)
{
    static readonly string[] colors = ["#35D3B5", "#F4A52B", "#8E6CFF", "#E5506B", "#4CA7F5", "#7BC043"];

    readonly object gate = new();
    string? etag;
    AdCatalogue current = AdCatalogue.Default;

    public AdCatalogue Current()
    {
        var config = documents.Find("config.json");
        lock (gate)
        {
            if (config == null) { etag = null; return current = AdCatalogue.Default; }
            if (config.ETag == etag) return current;
            etag = config.ETag;
            var apps = Read(config.Body);
            return current = apps.Count > 0 ? new AdCatalogue(apps) : AdCatalogue.Default;
        }
    }

    /// <summary>The publisher's apps, each advertised with its store page and its icon; publisher apps carry no rating and count as suitable for everyone.</summary>
    static List<AdApp> Read(byte[] body)
    {
        var apps = new List<AdApp>();
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("appInfos", out var infos) || infos.ValueKind != System.Text.Json.JsonValueKind.Array)
                return apps;
            foreach (var info in infos.EnumerateArray())
            {
                if (info.ValueKind != System.Text.Json.JsonValueKind.Object) continue;
                string name = Text(info, "name"), id = Text(info, "packageId");
                if (name.Length == 0) continue;
                if (id.Length == 0) id = name;
                string color = colors[(int)((uint)StableHash(id) % colors.Length)];
                string icon = Text(info, "iconUrl");
                apps.Add(new AdApp(id, name, Text(info, "description"), color, Text(info, "gplayUrl"), "G", true)
                {
                    Icon = icon.Length > 0 && !icon.Contains("://") ? "/apps/" + icon.TrimStart('/') : icon,
                });
            }
        }
        catch (System.Text.Json.JsonException) { }
        return apps;
    }

    static string Text(System.Text.Json.JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() ?? "" : "";

    static int StableHash(string s)
    {
        unchecked
        {
            int h = 23;
            foreach (char c in s) h = h * 31 + c;
            return h;
        }
    }
}
