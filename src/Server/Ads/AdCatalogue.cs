namespace Quorbit.Server.Ads;

/// <summary>
/// The apps the house ads advertise: the publisher's own games. Each has the highest content
/// rating of its ads (G, PG, T, MA from mildest up) and whether its ads suit children.
/// </summary>
public sealed record AdApp(string Id, string Name, string Tagline, string Color, string Url, string Rating, bool ForChildren);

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

    /// <summary>The apps whose ads fit a request: at most the given rating (none or "Unspecified": any), for children only the child-safe ones.</summary>
    public List<AdApp> Eligible(string? maxRating, bool childDirected)
    {
        int ceiling = maxRating is null or "Unspecified" ? ratingOrder.Length - 1 : Array.IndexOf(ratingOrder, maxRating);
        return Apps.Where(a => Array.IndexOf(ratingOrder, a.Rating) <= ceiling && (!childDirected || a.ForChildren)).ToList();
    }

    public static bool IsRating(string text) => text == "Unspecified" || ratingOrder.Contains(text);
}
