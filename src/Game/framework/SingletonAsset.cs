using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// Base of a settings record kept among the application's resources under the simple name of its
/// type. <see cref="Instance"/> loads it once; without a stored record it makes a default one.
/// </summary>
public abstract class SingletonAsset<T> where T : SingletonAsset<T>, new()
{
    static T? instance;

    public static T Instance
    {
        get
        {
            if (instance == null)
            {
                string name = typeof(T).Name;
                instance = Resources.Load<T>(name);
                if (instance == null)
                {
                    Log.Info("Creating Resources/" + name + ".asset");
                    instance = new T();
                }
            }
            return instance;
        }
    }

    /// <summary>Forgets the loaded record (tests).</summary>
    internal static void ResetInstance() => instance = null;
}
