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

    /// <summary>A file on disk; one larger than <see cref="LevelData.MaxDocumentBytes"/> is refused before it is read whole.</summary>
    public static LevelFile FromPath(string path, string? name = null)
        => new(name ?? Path.GetFileName(path), () => ReadLimited(path));

    /// <summary>
    /// The text of a level document on disk, refused (with <see cref="global::Quorbit.Engine.FileTooLargeException"/>)
    /// past the size limit, so a huge or endless file (a device) costs no more than the limit.
    /// </summary>
    public static string ReadLimited(string path) => global::Quorbit.Engine.FileStore.ReadAllText(path, LevelData.MaxDocumentBytes);

    public override string ToString() => Name;
}
