using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// Keeps the registered <see cref="ISaveable"/>s and the save file "save.json" in the data folder.
/// The file is written whole (through a temporary file and a rename) when the application is
/// paused, when the manager is destroyed, and whenever the game asks with <see cref="SaveNow"/>
/// (after each cleared maze and level, after a coin change); each object's member is handed to
/// it on request, from the document as it was read at the first successful lookup of the run.
/// A save file that exists but cannot be read (no permission, an I/O error), or a damaged one that
/// cannot be moved aside, is never replaced: the run plays without saving, and
/// <see cref="Problem"/> says so for the screen.
/// </summary>
public sealed class SaveManager : SingletonComponent<SaveManager>
{
    const string Tag = "SaveManager";

    /// <summary>What the player is told when the save on disk could not be read.</summary>
    public const string UnreadableNotice = "Your saved game could not be read. You can play, but this game will not be saved over it.";
    /// <summary>What the player is told while saves fail; the reason follows.</summary>
    public const string WriteFailedNotice = "Your progress could not be saved: ";

    static volatile bool writesFailing;

    List<ISaveable>? saveables;
    JSONNode? loadedSave;
    /// <summary>The file on disk must not be replaced in this run.</summary>
    bool saveBlocked;
    /// <summary>The first lookup found the file unreadable; later lookups do not try again.</summary>
    bool readFailed;
    string? lastWriteError;

    /// <summary>
    /// Whether the last attempt to write the save failed (a full disk, a folder that cannot be
    /// written). Other writers into the data folder hold back then, so the save gets the space.
    /// Safe to read from any thread.
    /// </summary>
    public static bool WritesFailing => writesFailing;

    /// <summary>A sentence for the screen while the progress is not being kept; null when all is well.</summary>
    public string? Problem { get; private set; }

    /// <summary>Whether this run keeps the save on disk as it found it, writing nothing.</summary>
    public bool SaveBlocked => saveBlocked;

    /// <summary>The data folder followed by "/save.json".</summary>
    public static string SaveFilePath => DataFolder.Path + "/save.json";

    /// <summary>Adds an object to the save; call once per object, in its creation hook.</summary>
    public void Register(ISaveable saveable)
    {
        saveables ??= new List<ISaveable>();
        saveables.Add(saveable);
    }

    public JSONNode? LoadSave(ISaveable saveable) => LoadSave(saveable.SaveId);

    /// <summary>
    /// The member of the save file under <paramref name="saveId"/>, or null when there is no file,
    /// no usable document, or no such member.
    /// </summary>
    public JSONNode? LoadSave(string saveId)
    {
        if (loadedSave == null)
        {
            loadedSave = null;
            if (!LoadSave(out var json)) return null;
            loadedSave = json;
            if (loadedSave == null) return null;
        }
        var document = loadedSave.AsObject;
        if (document == null || !document.HasKey(saveId)) return null;
        return document[saveId];
    }

    protected override void OnStart() => Log.Info("Save file path: " + SaveFilePath);

    protected override void OnCreated()
    {
        base.OnCreated();
        writesFailing = false;
    }

    protected override void OnPause(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnDestroyed() => Save();

    /// <summary>Writes the file now, as a pause would; progress reaches the disk during play this way.</summary>
    public void SaveNow() => Save();

    void Save()
    {
        if (saveBlocked)
        {
            if (lastWriteError == null)
            {
                lastWriteError = "blocked";
                Log.Warning(Log.Tagged(Tag, "Not saving: the save file " + SaveFilePath + " could not be read at start, and is kept as it is."));
            }
            return;
        }
        try
        {
            var save = new Dictionary<string, object>();
            if (saveables != null)
            {
                foreach (var saveable in saveables)
                {
                    string id = saveable.SaveId;
                    var data = saveable.Save();
                    if (!save.TryAdd(id, data))
                    {
                        Log.Error(Log.Tagged(Tag, "Save abandoned: two objects use the save id \"" + id + "\"; the file is left as it was."));
                        return;
                    }
                }
            }
            FileStore.WriteAllTextAtomic(SaveFilePath, Utilities.ConvertToJsonString(save, false));
            if (lastWriteError != null)
            {
                Log.Info(Log.Tagged(Tag, "Saving works again."));
                lastWriteError = null;
                Problem = null;
            }
            writesFailing = false;
        }
        catch (Exception e)
        {
            // Saving runs in the pause and destroy hooks and during play: a failure must not stop
            // the others. It is said once, not at every maze that meets it again.
            writesFailing = e is IOException or UnauthorizedAccessException;
            if (e.Message != lastWriteError)
                Log.Error(Log.Tagged(Tag, "Save abandoned, the file is left as it was: " + e.Message));
            lastWriteError = e.Message;
            Problem = WriteFailedNotice + e.Message;
        }
    }

    /// <summary>
    /// Reads and parses the file. False when there is none, or when it cannot be read or is not a
    /// whole JSON object; a damaged file is moved aside so the next save does not overwrite it.
    /// A file that holds just null gives true with a null node: it counts as no file and is
    /// read again at the next lookup.
    /// </summary>
    bool LoadSave(out JSONNode? json)
    {
        json = null;
        if (readFailed) return false;
        string path = SaveFilePath;

        string? text;
        try
        {
            // Opened straight away rather than looked for first: a folder that cannot be searched
            // hides the file from an existence test, and the file would then be replaced.
            text = FileStore.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (FileTooLargeException)
        {
            // Far beyond any save the game writes: damaged, and moved aside below.
            text = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readFailed = true;
            Block("Could not read the save file " + path + " (" + e.Message + "); playing without saving over it.");
            return false;
        }

        JSONNode? parsed = null;
        try
        {
            if (text != null) parsed = JSON.Parse(text);
        }
        catch (FormatException)
        {
        }

        if (parsed is JSONNull)
        {
            json = parsed;
            return true;
        }
        if (parsed is JSONObject && IsWholeObject(text!))
        {
            json = parsed;
            return true;
        }

        var aside = FileStore.MoveAsideDamaged(path);
        if (aside != null)
        {
            Log.Warning(Log.Tagged(Tag, "The save file is damaged; moved it to " + aside + " and starting without it."));
        }
        else
        {
            readFailed = true;
            Block("The save file " + path + " is damaged and could not be moved aside; playing without saving over it.");
        }
        return false;
    }

    /// <summary>The largest save file read; a real one is a few hundred bytes.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    void Block(string message)
    {
        saveBlocked = true;
        Problem = UnreadableNotice;
        Log.Error(Log.Tagged(Tag, message));
    }

    /// <summary>
    /// Whether the text is exactly one JSON object with balanced brackets and closed strings. The
    /// document model reads leniently and accepts a truncated text as a partial object; this
    /// catches the truncation.
    /// </summary>
    internal static bool IsWholeObject(string text)
    {
        int i = 0;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        if (i == text.Length || text[i] != '{') return false;

        int depth = 0;
        bool inString = false;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; break;
                case '{': case '[': depth++; break;
                case '}': case ']':
                    if (--depth < 0) return false;
                    if (depth == 0)
                    {
                        for (i++; i < text.Length; i++)
                            if (!char.IsWhiteSpace(text[i])) return false;
                        return c == '}';
                    }
                    break;
            }
        }
        return false;
    }

    /// <summary>How many objects are registered (tests and diagnostics).</summary>
    internal int RegisteredCount => saveables?.Count ?? 0;
}
