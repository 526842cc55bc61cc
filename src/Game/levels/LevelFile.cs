namespace Corvane.Quorbit;

/// <summary>A shipped level document: a name for messages and a way to read its whole text.</summary>
public sealed class LevelFile
{
    readonly Func<string> readText;

    public LevelFile(string name, Func<string> readText)
    {
        Name = name;
        this.readText = readText;
    }

    /// <summary>The file's name as the manifest gives it (relative to the levels folder).</summary>
    public string Name { get; }

    /// <summary>Reads the whole text; every read goes back to the source.</summary>
    public string ReadText() => readText();

    public static LevelFile FromPath(string path, string? name = null)
        => new(name ?? Path.GetFileName(path), () => File.ReadAllText(path));

    public override string ToString() => Name;
}
