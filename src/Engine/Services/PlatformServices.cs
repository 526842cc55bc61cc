namespace Quorbit.Engine;

/// <summary>
/// Brings the buffered platform services to disk: the preferences (when changed) and the log
/// files. A scene with <see cref="PlatformServicesSystem"/> does it at the end of every frame;
/// the host also calls <see cref="Flush"/> when the application pauses and before it exits.
/// </summary>
public static class PlatformServices
{
    public static void Flush()
    {
        Prefs.Flush();
        FileLogSink.FlushAll();
    }
}

/// <summary>Flushes the platform services once per frame, after the frame hooks and routines.</summary>
public sealed class PlatformServicesSystem : ISceneSystem
{
    public int Order => SystemOrder.Services;

    public void BeforeUpdate(Scene scene) { }
    public void AfterUpdate(Scene scene) => PlatformServices.Flush();
}
