namespace Corvane;

/// <summary>
/// An object whose state survives a restart. Its state is one member of the save file, keyed by
/// <see cref="SaveId"/>. Save values are dictionaries from string to save value (keys kept in the
/// order first added), lists, strings, booleans, ints, floats and doubles; never null.
/// </summary>
public interface ISaveable
{
    /// <summary>Key of the object's member in the save file; unique among registered objects.</summary>
    string SaveId { get; }

    /// <summary>The object's current state, built fresh on each call.</summary>
    Dictionary<string, object> Save();
}
