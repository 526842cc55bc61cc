using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// Keeps the registered <see cref="ISaveable"/>s and the save file "save.json" in the data folder.
/// The file is written whole (through a temporary file and a rename) when the application is
/// paused and when the manager is destroyed; each object's member is handed to it on request,
/// from the document as it was read at the first successful lookup of the run.
/// </summary>
public sealed class SaveManager : SingletonComponent<SaveManager>
{
    const string Tag = "SaveManager";

    List<ISaveable>? saveables;
    JSONNode? loadedSave;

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

    protected override void OnPause(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnDestroyed() => Save();

    void Save()
    {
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
        }
        catch (Exception e)
        {
            // Saving runs in the pause and destroy hooks: a failure must not stop the others.
            Log.Error(Log.Tagged(Tag, "Save abandoned, the file is left as it was: " + e.Message));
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
        string path = SaveFilePath;
        if (!FileStore.Exists(path)) return false;

        string text;
        try
        {
            text = FileStore.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(Log.Tagged(Tag, "Could not read the save file " + path + ": " + e.Message));
            return false;
        }

        JSONNode? parsed = null;
        try
        {
            parsed = JSON.Parse(text);
        }
        catch (FormatException)
        {
        }

        if (parsed is JSONNull)
        {
            json = parsed;
            return true;
        }
        if (parsed is JSONObject && IsWholeObject(text))
        {
            json = parsed;
            return true;
        }

        var aside = FileStore.MoveAsideDamaged(path);
        Log.Warning(Log.Tagged(Tag, aside != null
            ? "The save file is damaged; moved it to " + aside + " and starting without it."
            : "The save file is damaged and could not be moved aside; starting without it."));
        return false;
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
