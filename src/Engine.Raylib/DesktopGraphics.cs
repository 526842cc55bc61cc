using System.Runtime.InteropServices;

namespace Quorbit.Engine.Desktop;

/// <summary>Whether a window can be opened, and what the OpenGL driver says about itself once it is.</summary>
public static class DesktopGraphics
{
    const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    /// <summary>
    /// Checks that a window can be opened here: the window library crashes the process instead of
    /// failing when it finds no display, so the host asks first. On Linux the window goes through
    /// X11 (XWayland under Wayland). Keep the returned probe until the window is open: an X server
    /// may reset when its last client leaves, and would then refuse the window for a moment.
    /// </summary>
    public static DisplayProbe ProbeDisplay() => DisplayProbe.Open();

    /// <summary>The result of <see cref="ProbeDisplay"/>; holds its display connection until disposed.</summary>
    public sealed unsafe class DisplayProbe : IDisposable
    {
        nint library, connection;
        delegate* unmanaged<nint, int> close;

        /// <summary>Why no window can be opened, or null when it can.</summary>
        public string? Problem { get; private set; }

        internal static DisplayProbe Open()
        {
            var probe = new DisplayProbe();
            if (!OperatingSystem.IsLinux()) return probe;
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) { probe.Problem = "no X display (DISPLAY is not set)"; return probe; }
            if (!NativeLibrary.TryLoad("libX11.so.6", out probe.library)) { probe.Problem = "the X11 library (libX11.so.6) is not installed"; return probe; }
            if (!NativeLibrary.TryGetExport(probe.library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(probe.library, "XCloseDisplay", out var closeAddress))
                return probe;
            probe.close = (delegate* unmanaged<nint, int>)closeAddress;
            probe.connection = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (probe.connection == 0) probe.Problem = $"cannot connect to the X display {display}";
            return probe;
        }

        public void Dispose()
        {
            if (connection != 0) close(connection);
            connection = 0;
            if (library != 0) NativeLibrary.Free(library);
            library = 0;
        }
    }

    /// <summary>The renderer's, the vendor's and the version's names; empty texts when the driver cannot be asked.</summary>
    public static unsafe (string Renderer, string Vendor, string Version) Describe()
    {
        var getString = LoadGetString();
        if (getString == null) return ("", "", "");
        return (Read(getString, GlRenderer), Read(getString, GlVendor), Read(getString, GlVersion));
    }

    static unsafe string Read(delegate* unmanaged<uint, byte*> getString, uint name)
    {
        var text = getString(name);
        return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    static unsafe delegate* unmanaged<uint, byte*> LoadGetString()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glGetString", out var address))
                return (delegate* unmanaged<uint, byte*>)address;
        }
        return null;
    }
}
