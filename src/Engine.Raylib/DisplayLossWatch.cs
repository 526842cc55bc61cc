using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorbit.Engine.Desktop;

/// <summary>
/// Saves the game when the X server goes away. Xlib reports a lost connection to one process-wide
/// handler and ends the process as soon as that handler returns, so nothing after the main loop
/// would run: the handler pauses the scene (the pause hooks save, as when the window goes to the
/// background) and flushes the preferences and the log. It runs on the thread that talked to the
/// server, the main thread, between two frames of the scene.
/// </summary>
internal sealed partial class DisplayLossWatch : IDisposable
{
    static Scene? watched;
    static int fired;

    DisplayLossWatch() { }

    /// <summary>Watches the connection on Linux; elsewhere, or without Xlib, does nothing.</summary>
    public static DisplayLossWatch? Install(Scene scene)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            unsafe { XSetIOErrorHandler(&OnConnectionLost); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        watched = scene;
        return new DisplayLossWatch();
    }

    public void Dispose() => watched = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnConnectionLost(IntPtr display)
    {
        if (Interlocked.Exchange(ref fired, 1) == 0 && watched is { } scene)
        {
            try
            {
                Log.Error("The connection to the display was lost; saving before the end.");
                scene.Pause(true);
            }
            catch (Exception e)
            {
                Log.Error("Could not save after the display was lost: " + e.Message);
            }
            finally
            {
                PlatformServices.Flush();
            }
        }
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
