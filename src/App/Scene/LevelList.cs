using Corvane.Quorbit;
using Quorbit.Engine;

namespace Quorbit.App;

/// <summary>
/// The hand-made levels in play order, from levels/levels.json under the assets folder: a JSON
/// array with one entry per level, each an array of level-file names relative to that folder.
/// </summary>
internal static class LevelList
{
    public const string Folder = "levels";

    /// <summary>
    /// One level per manifest entry. A level whose entry names a file outside the levels folder is
    /// left out with an error line. When the manifest itself cannot be read, every level file of
    /// the folder is played instead, grouped by level ("level-007-1.json", "level-007-2.json" are
    /// one level), so a damaged manifest costs the hand-made order and nothing else.
    /// </summary>
    public static List<GameManager.LevelInfo> Load() => Load(Resources.Path(Folder));

    public static List<GameManager.LevelInfo> Load(string folder)
    {
        List<List<string>> entries;
        try
        {
            entries = LevelManifest.ReadEntries(folder);
        }
        catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("The level list " + Path.Combine(folder, LevelManifest.FileName) + " cannot be read (" + e.Message + "); playing the level files of the folder in name order.");
            entries = EntriesFromFileNames(folder);
        }

        var levels = new List<GameManager.LevelInfo>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            var names = entries[i];
            var outside = names.FirstOrDefault(n => !StaysInFolder(n));
            if (outside != null)
            {
                Log.Error("Level list entry " + (i + 1) + " names " + outside + ", which is not inside the levels folder; that level is left out.");
                continue;
            }
            var files = names.Select(n => LevelFile.FromPath(Path.Combine(folder, n), n)).ToList();
            levels.Add(new GameManager.LevelInfo { levelFiles = files });
        }
        return levels;
    }

    static bool StaysInFolder(string name) =>
        !Path.IsPathRooted(name) && !name.Split('/', '\\').Any(part => part == "..");

    /// <summary>"level-NNN-k.json" files grouped by their "level-NNN" part, in name order.</summary>
    static List<List<string>> EntriesFromFileNames(string folder)
    {
        if (!Directory.Exists(folder)) return new();
        return Directory.GetFiles(folder, "level-*.json")
            .Select(Path.GetFileName)
            .OfType<string>()
            .Order(StringComparer.Ordinal)
            .GroupBy(name => name.LastIndexOf('-') is int dash and > 0 ? name[..dash] : name)
            .Select(group => group.ToList())
            .ToList();
    }
}
