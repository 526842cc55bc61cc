using System.Text.Json;

namespace Quorbit.Engine;

/// <summary>
/// Persistent preferences: integers and texts by key, kept in "prefs.json" in the data folder.
/// Changes are held in memory and written whole (atomically) at the end of the frame in which
/// they happened, or at once by <see cref="Save"/>; the host calls <see cref="Flush"/> when the
/// application pauses and before it exits. A key holds one value: setting an integer replaces a
/// text under the same key and the other way round. Values of other kinds found in the file are
/// kept as they are.
/// A prefs file that cannot be read is moved aside with a warning, never overwritten.
/// Main-thread service; calls from other threads are serialised but not expected.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    static readonly object gate = new();
    static readonly SortedDictionary<string, object> values = new(StringComparer.Ordinal);
    static string? filePath;
    static int loadedVersion = -1;
    static bool dirty;
    /// <summary>Set when a damaged file could not be moved aside: it must not be overwritten.</summary>
    static bool writeBlocked;
    static string? lastProblem;

    /// <summary>Number of times the file has been written in this process; tests read it.</summary>
    internal static int WriteCount { get; private set; }

    /// <summary>The file the preferences are read from and written to.</summary>
    public static string FilePath { get { lock (gate) { EnsureLoaded(); return filePath!; } } }

    /// <summary>Whether there are changes that have not reached the file yet.</summary>
    public static bool IsDirty { get { lock (gate) return dirty; } }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public static bool HasKey(string key)
    {
        lock (gate)
        {
            EnsureLoaded();
            return values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
        {
            EnsureLoaded();
            if (values.Remove(key)) dirty = true;
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save() => Flush();

    /// <summary>Writes pending changes, if any. Called at the end of each frame and by the host at pause and exit.</summary>
    public static void Flush()
    {
        lock (gate)
        {
            if (!dirty || filePath == null) return;
            if (writeBlocked)
            {
                dirty = false;
                Report(LogLevel.Warning, "Changes are kept in memory only: " + filePath + " is left as it was.");
                return;
            }
            try
            {
                FileStore.WriteAtomic(filePath, WriteDocument);
                dirty = false;
                lastProblem = null;
                WriteCount++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Stay dirty: the next flush tries again.
                Report(LogLevel.Error, "Could not write " + filePath + ": " + e.Message);
            }
        }
    }

    /// <summary>Drops what is in memory (unsaved changes included) and reads the file again.</summary>
    public static void Reload()
    {
        lock (gate)
        {
            loadedVersion = -1;
            EnsureLoaded();
        }
    }

    /// <summary>Logs a problem once, not at every frame that runs into it again.</summary>
    static void Report(LogLevel level, string message)
    {
        if (message == lastProblem) return;
        lastProblem = message;
        Log.Write(level, Log.Tagged(nameof(Prefs), message));
    }

    static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            dirty = true;
        }
    }

    /// <summary>Reads the file when nothing is loaded or the data folder has moved; pending changes go to the old folder first.</summary>
    static void EnsureLoaded()
    {
        int version = DataFolder.Version;
        if (loadedVersion == version && filePath != null) return;
        if (loadedVersion != -1) Flush();
        values.Clear();
        dirty = false;
        writeBlocked = false;
        lastProblem = null;
        filePath = DataFolder.Combine(FileName);
        loadedVersion = version;
        Read(filePath);
    }

    static void Read(string path)
    {
        if (!File.Exists(path)) return;
        string reason;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (var member in doc.RootElement.EnumerateObject())
                    values[member.Name] = ToValue(member.Value);
                return;
            }
            reason = "it holds no JSON object";
        }
        catch (JsonException e) { reason = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable for now (locked, no permission): do not touch it and do not overwrite it.
            writeBlocked = true;
            Log.Error(Log.Tagged(nameof(Prefs), "Could not read " + path + ": " + e.Message));
            return;
        }

        values.Clear();
        var aside = FileStore.MoveAsideDamaged(path);
        if (aside != null)
        {
            Log.Warning(Log.Tagged(nameof(Prefs), "Damaged preferences moved to " + aside + " (" + reason + "); starting with none."));
        }
        else
        {
            writeBlocked = true;
            Log.Warning(Log.Tagged(nameof(Prefs), "Damaged preferences in " + path + " (" + reason + ") could not be moved aside; changes will not be saved."));
        }
    }

    static object ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Number when e.TryGetInt32(out var i) => i,
        _ => e.Clone(),
    };

    static void WriteDocument(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i: writer.WriteNumber(key, i); break;
                case string s: writer.WriteString(key, s); break;
                case JsonElement raw: writer.WritePropertyName(key); raw.WriteTo(writer); break;
            }
        }
        writer.WriteEndObject();
    }
}
