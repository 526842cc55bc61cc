using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// Base of a service that exists once in the scene and is reached through <see cref="Instance"/>.
/// <typeparamref name="T"/> is the concrete component type. A destroyed instance counts as none.
/// Subclasses that override <see cref="OnCreated"/> call <c>base.OnCreated()</c> first.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    static T? instance;

    /// <summary>
    /// The registered instance, or the first active one found in the running scene when none is
    /// registered yet (so another component may reach this service from its own creation hook).
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (!Alive(instance))
                instance = Scene.Current?.FindObjectOfType<T>();
            if (!Alive(instance))
            {
                instance = null;
                Log.Warning(Log.Tagged("SingletonComponent",
                    string.Format("Returning null instance for component of type {0}.", typeof(T).FullName)));
            }
            return instance;
        }
    }

    /// <summary>Whether an instance is registered; does not search the scene.</summary>
    public static bool Exists() => Alive(instance);

    /// <summary>
    /// Registers this object's <typeparamref name="T"/> component as the instance. Fails with a
    /// warning when another live instance is already registered.
    /// </summary>
    public bool SetInstance()
    {
        var mine = GetComponent<T>();
        if (Alive(instance) && !ReferenceEquals(instance, mine))
        {
            Log.Warning(Log.Tagged("SingletonComponent", "Instance already set for type " + typeof(T).FullName));
            return false;
        }
        instance = mine;
        return true;
    }

    protected override void OnCreated() => SetInstance();

    /// <summary>Forgets the registered instance (tests that build one scene after another).</summary>
    internal static void ResetInstance() => instance = null;
}
