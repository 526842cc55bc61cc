using System.Runtime.InteropServices;

namespace Quorbit.Engine.Desktop;

/// <summary>Whether a window can be opened, and what the OpenGL driver says about itself once it is.</summary>
public static class DesktopGraphics
{
    /// <summary>
    /// Why no window can be opened here, or null when it can. The window library crashes the
    /// process instead of failing when it finds no display, so the host asks first. On Linux the
    /// window goes through X11 (XWayland under Wayland).
    /// </summary>
    public static unsafe string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no X display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11.so.6) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (connection == 0) return $"cannot connect to the X display {display}";
            ((delegate* unmanaged<nint, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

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
