using System.Text.Json;
using IOPath = System.IO.Path;

namespace Quorbit.Engine;

/// <summary>
/// Read-only application data shipped in the assets folder beside the executable. Names are
/// relative to <see cref="Root"/>, with '/' between folders, and never leave it.
/// Settings records are JSON files under "settings/", named after their record.
/// </summary>
public static class Resources
{
    public const string SettingsFolder = "settings";

    static readonly JsonSerializerOptions settingsOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    static string root = DefaultRoot;

    /// <summary>AppContext.BaseDirectory + "assets".</summary>
    public static string DefaultRoot => IOPath.TrimEndingDirectorySeparator(IOPath.Combine(AppContext.BaseDirectory, "assets"));

    /// <summary>The assets folder, absolute, without a trailing separator. Tests point it elsewhere.</summary>
    public static string Root
    {
        get => root;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            root = IOPath.TrimEndingDirectorySeparator(IOPath.GetFullPath(value));
        }
    }

    /// <summary>The full path of a resource. Throws when the name is rooted or climbs out of the assets folder.</summary>
    public static string Path(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        var parts = relative.Split('/', '\\');
        if (IOPath.IsPathRooted(relative) || parts.Any(p => p == ".."))
            throw new ArgumentException("A resource name is relative to the assets folder and stays inside it: " + relative, nameof(relative));
        return IOPath.Combine([root, .. parts.Where(p => p.Length > 0 && p != ".")]);
    }

    public static bool Exists(string relative) => File.Exists(Path(relative));

    /// <summary>The text of a resource, or null when there is none.</summary>
    public static string? ReadText(string relative)
    {
        var p = Path(relative);
        return File.Exists(p) ? File.ReadAllText(p) : null;
    }

    /// <summary>The bytes of a resource, or null when there is none.</summary>
    public static byte[]? ReadBytes(string relative)
    {
        var p = Path(relative);
        return File.Exists(p) ? File.ReadAllBytes(p) : null;
    }

    /// <summary>Names (relative, '/' separated, ordinal order) of the files in a resource folder; none when it is missing.</summary>
    public static string[] List(string relativeFolder, string searchPattern = "*")
    {
        var folder = relativeFolder.Length == 0 ? root : Path(relativeFolder);
        if (!Directory.Exists(folder)) return [];
        var names = Directory.GetFiles(folder, searchPattern)
            .Select(f => IOPath.GetRelativePath(root, f).Replace('\\', '/'))
            .ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// The settings record stored as "settings/{name}.json", filled by exact field and property
    /// names; null when there is none or it cannot be read (with a warning).
    /// </summary>
    public static T? Load<T>(string name) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var text = ReadText(SettingsFolder + "/" + name + ".json");
        if (text == null) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, settingsOptions);
        }
        catch (JsonException e)
        {
            Log.Warning(Log.Tagged(nameof(Resources), "Settings record " + name + " could not be read: " + e.Message));
            return null;
        }
    }
}
