namespace Corvane.Quorbit;

/// <summary>
/// The list of shipped levels: levels.json in the levels folder, a JSON array with one entry per
/// level in play order, each entry an array of level-file names (relative to the folder) in maze order.
/// </summary>
public static class LevelManifest
{
    public const string FileName = "levels.json";

    /// <summary>Largest manifest read, in bytes; the shipped one is a few kilobytes.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>The shipped levels folder beside the application.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "levels");

    /// <summary>Reads the file names per level; a damaged manifest raises <see cref="LevelFormatException"/>.</summary>
    public static List<List<string>> ReadEntries(string folder)
    {
        string path = Path.Combine(folder, FileName);
        string text = global::Quorbit.Engine.FileStore.ReadAllText(path, MaxBytes);
        JSONNode root;
        try
        {
            root = JSON.Parse(text);
        }
        catch (FormatException e)
        {
            throw new LevelFormatException($"{FileName} is not valid JSON: {e.Message}");
        }
        if (root is not JSONArray levels)
            throw new LevelFormatException($"{FileName} is not a JSON array");
        var entries = new List<List<string>>();
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] is not JSONArray files || files.Count == 0)
                throw new LevelFormatException($"{FileName} entry {i + 1} is not a non-empty array of file names");
            var names = new List<string>();
            foreach (JSONNode file in files.Children)
            {
                if (file is not JSONString || string.IsNullOrWhiteSpace(file.Value))
                    throw new LevelFormatException($"{FileName} entry {i + 1} holds something other than a file name");
                names.Add(file.Value);
            }
            entries.Add(names);
        }
        return entries;
    }

    /// <summary>One level per manifest entry, its files in maze order and one unparsed maze per file.</summary>
    public static List<GameManager.LevelInfo> Load(string folder)
    {
        var levels = new List<GameManager.LevelInfo>();
        foreach (List<string> names in ReadEntries(folder))
        {
            var level = new GameManager.LevelInfo { levelFiles = new List<LevelFile>() };
            foreach (string name in names)
            {
                var file = LevelFile.FromPath(Path.Combine(folder, name), name);
                level.levelFiles.Add(file);
                level.LevelDatas.Add(new LevelData(file));
            }
            levels.Add(level);
        }
        return levels;
    }
}
