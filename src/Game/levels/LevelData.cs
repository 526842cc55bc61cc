using System.Globalization;

namespace Corvane.Quorbit;

/// <summary>A level document that cannot be read: bad JSON shape, a bad removed-walls string or an index outside its table.</summary>
public sealed class LevelFormatException : FormatException
{
    public LevelFormatException(string message) : base(message) { }
}

/// <summary>
/// One maze: its shape, its size counts and, per kind of wall, a table in which true marks an
/// absent (removed) wall segment. Built from a level file or from text and parsed on the first
/// read of any value; a failed parse leaves it unloaded so the next read starts again.
/// </summary>
public class LevelData
{
    public enum Type
    {
        Circle = 0,
        Square = 1,
        Triangle = 2,
    }

    // Limits of the level format (see levels/README.md). Every count is checked against them
    // before any table is made, so no document, however damaged, makes the reader allocate more
    // than a few tables of 129 x 129 entries.
    /// <summary>Largest level document read, in bytes (UTF-8): far above any maze within the count limits.</summary>
    public const int MaxDocumentBytes = 256 * 1024;
    public const int MaxInnerRings = 32;
    public const int MaxStraightWalls = 128;
    public const int MaxGridMiddleSize = 32;
    public const int MaxGridOuterSize = 32;
    public const int MaxInnerTriangleSize = 32;
    public const int MaxOuterTriangles = 32;

    readonly LevelFile? levelFile;
    readonly string? levelContent;
    bool isLoaded;
    Type levelType;
    int numInnerRings;
    int numStraightWalls;
    List<List<bool>>? removedCircleWalls;
    List<List<bool>>? removedStraightWalls;
    int gridMiddleSize;
    int gridOuterSize;
    List<List<bool>>? removedVerticalWalls;
    List<List<bool>>? removedHorizontalWalls;
    int innerTriangleSize;
    int numOuterTriangles;
    List<List<bool>>? removedLeftWalls;
    List<List<bool>>? removedRightWalls;
    List<List<bool>>? removedBottomWalls;

    /// <summary>Stores the file; reads nothing.</summary>
    public LevelData(LevelFile levelFile)
    {
        this.levelFile = levelFile;
    }

    /// <summary>Stores the text; reads nothing.</summary>
    public LevelData(string? levelContent)
    {
        this.levelContent = levelContent;
    }

    /// <summary>The file this maze comes from, when it comes from one.</summary>
    public LevelFile? LevelFile => levelFile;

    /// <summary>The text this maze comes from, when it was built from text.</summary>
    public string? LevelContent => levelContent;

    public bool IsLoaded => isLoaded;

    public Type LevelType { get { Load(); return levelType; } }
    public int NumInnerRings { get { Load(); return numInnerRings; } }
    public int NumStraightWalls { get { Load(); return numStraightWalls; } }
    public List<List<bool>>? RemovedCircleWalls { get { Load(); return removedCircleWalls; } }
    public List<List<bool>>? RemovedStraightWalls { get { Load(); return removedStraightWalls; } }
    public int GridMiddleSize { get { Load(); return gridMiddleSize; } }
    public int GridOuterSize { get { Load(); return gridOuterSize; } }
    public List<List<bool>>? RemovedVerticalWalls { get { Load(); return removedVerticalWalls; } }
    public List<List<bool>>? RemovedHorizontalWalls { get { Load(); return removedHorizontalWalls; } }
    public int InnerTriangleSize { get { Load(); return innerTriangleSize; } }
    public int NumOuterTriangles { get { Load(); return numOuterTriangles; } }
    public List<List<bool>>? RemovedLeftWalls { get { Load(); return removedLeftWalls; } }
    public List<List<bool>>? RemovedRightWalls { get { Load(); return removedRightWalls; } }
    public List<List<bool>>? RemovedBottomWalls { get { Load(); return removedBottomWalls; } }

    void Load()
    {
        if (isLoaded)
            return;
        string? text = levelFile is not null ? levelFile.ReadText() : levelContent;
        if (text is null)
            return;
        // A file is held to the limit as it is read (LevelFile); text made in memory is held here.
        if (text.Length > MaxDocumentBytes)
            throw new LevelFormatException($"the level text is {text.Length} characters long, more than the {MaxDocumentBytes} allowed");
        ParseLevelFile(text);
        isLoaded = true;
    }

    void ParseLevelFile(string contents)
    {
        JSONNode json = JSON.Parse(contents);
        if (json is not JSONObject)
            throw new LevelFormatException("the level document is not a JSON object");

        // Every parse starts from nothing, so a parse that failed half-way leaves no trace.
        numInnerRings = numStraightWalls = gridMiddleSize = gridOuterSize = innerTriangleSize = numOuterTriangles = 0;
        removedCircleWalls = removedStraightWalls = null;
        removedVerticalWalls = removedHorizontalWalls = null;
        removedLeftWalls = removedRightWalls = removedBottomWalls = null;

        int type = json["levelType"].AsInt;
        levelType = (Type)type;
        switch (type)
        {
            case 0: ParseCircleJson(json); break;
            case 1: ParseSquareJson(json); break;
            case 2: ParseTriangleJson(json); break;
        }
    }

    void ParseCircleJson(JSONNode json)
    {
        var circle = new List<List<bool>>();
        var straight = new List<List<bool>>();
        numInnerRings = ReadCount(json, "numInnerRings", MaxInnerRings);
        numStraightWalls = ReadCount(json, "numStraightWalls", MaxStraightWalls);
        AppendRows(circle, numInnerRings + 2, numStraightWalls);
        AppendRows(straight, numInnerRings + 1, numStraightWalls);
        removedCircleWalls = circle;
        removedStraightWalls = straight;

        string circleSections = json["removedCircleSections"].Value;
        string straightSections = json["removedStraightSections"].Value;
        if (!string.IsNullOrEmpty(circleSections))
            ApplyRemovedWalls(circle, circleSections, "removedCircleSections");
        if (!string.IsNullOrEmpty(straightSections))
            ApplyRemovedWalls(straight, straightSections, "removedStraightSections");
    }

    void ParseSquareJson(JSONNode json)
    {
        var horizontal = new List<List<bool>>();
        var vertical = new List<List<bool>>();
        gridMiddleSize = ReadCount(json, "gridMiddleSize", MaxGridMiddleSize);
        gridOuterSize = ReadCount(json, "gridOuterSize", MaxGridOuterSize);
        int m = 2 * gridOuterSize + gridMiddleSize + 1;
        AppendRows(horizontal, m, m);
        AppendRows(vertical, m, m);
        removedHorizontalWalls = horizontal;
        removedVerticalWalls = vertical;

        string vert = json["removedVertSections"].Value;
        string hor = json["removedHorSections"].Value;
        if (!string.IsNullOrEmpty(vert))
            ApplyRemovedWalls(vertical, vert, "removedVertSections");
        if (!string.IsNullOrEmpty(hor))
            ApplyRemovedWalls(horizontal, hor, "removedHorSections");
    }

    void ParseTriangleJson(JSONNode json)
    {
        var left = new List<List<bool>>();
        var right = new List<List<bool>>();
        var bottom = new List<List<bool>>();
        innerTriangleSize = ReadCount(json, "innerTriangleSize", MaxInnerTriangleSize);
        numOuterTriangles = ReadCount(json, "numOuterTriangles", MaxOuterTriangles);
        int s = innerTriangleSize + 3 * numOuterTriangles;
        AppendRows(left, s, s);
        AppendRows(right, s, s);
        AppendRows(bottom, s, s);
        removedLeftWalls = left;
        removedRightWalls = right;
        removedBottomWalls = bottom;

        string l = json["removedLeftWalls"].Value;
        string r = json["removedRightWalls"].Value;
        string b = json["removedBottomWalls"].Value;
        if (!string.IsNullOrEmpty(l))
            ApplyRemovedWalls(left, l, "removedLeftWalls");
        if (!string.IsNullOrEmpty(r))
            ApplyRemovedWalls(right, r, "removedRightWalls");
        if (!string.IsNullOrEmpty(b))
            ApplyRemovedWalls(bottom, b, "removedBottomWalls");
    }

    /// <summary>
    /// A count of the document (a missing one reads as 0), refused unless it lies in 0 to
    /// <paramref name="max"/>. The check is made on the number as written, before it is
    /// narrowed to an integer, so no value wraps round into the range.
    /// </summary>
    static int ReadCount(JSONNode json, string key, int max)
    {
        double value = json[key].AsDouble;
        if (!(value >= 0 && value < max + 1.0))
            throw new LevelFormatException($"\"{key}\" is {json[key].Value}, outside the format's limits of 0 to {max}");
        return (int)value;
    }

    static void AppendRows(List<List<bool>> table, int rows, int entries)
    {
        for (int r = 0; r < rows; r++)
        {
            var row = new List<bool>(Math.Max(entries, 0));
            for (int e = 0; e < entries; e++)
                row.Add(false);
            table.Add(row);
        }
    }

    /// <summary>
    /// Marks the index pairs of a removed-walls string ("row_entry_row_entry...") as removed.
    /// Every piece must be a decimal integer, the pieces must pair up, and each pair must lie in the table.
    /// </summary>
    internal static void ApplyRemovedWalls(List<List<bool>> table, string removed, string key)
    {
        string[] pieces = removed.Split('_');
        for (int p = 0; p < pieces.Length; p += 2)
        {
            if (p + 1 >= pieces.Length)
                throw new LevelFormatException($"\"{key}\" has an odd number of pieces ({pieces.Length})");
            int first = ParsePiece(pieces, p, key);
            int second = ParsePiece(pieces, p + 1, key);
            if (first < 0 || first >= table.Count || second < 0 || second >= table[first].Count)
                throw new LevelFormatException($"\"{key}\" names [{first}][{second}], outside its table");
            table[first][second] = true;
        }
    }

    static int ParsePiece(string[] pieces, int index, string key)
    {
        if (!int.TryParse(pieces[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw new LevelFormatException($"\"{key}\" piece {index} (\"{pieces[index]}\") is not a decimal integer");
        return value;
    }
}
