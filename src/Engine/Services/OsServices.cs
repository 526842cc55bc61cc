using System.Diagnostics;

namespace Quorbit.Engine;

/// <summary>Services of the operating system the application asks for.</summary>
public interface IOsServices
{
    /// <summary>
    /// Hands a web or mail address (http, https, mailto) to the system, which opens it in the
    /// browser or the mail program. Other addresses are refused with a warning. Returns whether
    /// the address was handed over.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>Asks the application to quit; the host reads <see cref="QuitRequested"/> and ends the loop.</summary>
    void Quit();

    bool QuitRequested { get; }

    /// <summary>Calls a method on the platform's current activity, where there is one; null elsewhere.</summary>
    object? CallActivityMethod(string method, params object?[] args);
}

/// <summary>The operating-system services the application uses; tests replace it.</summary>
public static class Os
{
    public static IOsServices Current { get; set; } = new DesktopOsServices();

    static readonly string[] openableSchemes = ["http", "https", "mailto"];

    /// <summary>Whether an address may be handed to the system: absolute, one of the web and mail schemes, no control characters.</summary>
    public static bool IsOpenable(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return false; }
        if (url.Any(char.IsControl)) { reason = "control characters in the address"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (!openableSchemes.Contains(uri.Scheme)) { reason = "scheme " + uri.Scheme + " is not opened"; return false; }
        if (uri.Scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
        reason = "";
        return true;
    }
}

/// <summary>The desktop's services: addresses go to xdg-open, open or the Windows shell.</summary>
public sealed class DesktopOsServices : IOsServices
{
    readonly Func<ProcessStartInfo, bool> launch;
    volatile bool quitRequested;

    public DesktopOsServices() : this(Launch) { }

    /// <summary>With the process launch replaced; tests see what would be started.</summary>
    internal DesktopOsServices(Func<ProcessStartInfo, bool> launch) { this.launch = launch; }

    public bool QuitRequested => quitRequested;

    public bool OpenUrl(string url)
    {
        if (!Os.IsOpenable(url, out var reason))
        {
            Log.Warning(Log.Tagged("Os", "Refused to open address (" + reason + "): " + url));
            return false;
        }
        try
        {
            if (launch(StartInfoFor(url))) return true;
            Log.Warning(Log.Tagged("Os", "Could not open address: " + url));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning(Log.Tagged("Os", "Could not open address: " + url + " (" + e.Message + ")"));
        }
        return false;
    }

    /// <summary>
    /// The address is always one argument of its own, never part of a command line that a shell
    /// parses. On Windows the shell opens it by its scheme, which <see cref="Os.IsOpenable"/> checked.
    /// </summary>
    internal static ProcessStartInfo StartInfoFor(string url)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    static bool Launch(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null || info.UseShellExecute;
    }

    public void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        Log.Info(Log.Tagged("Os", "Quit requested."));
    }

    public object? CallActivityMethod(string method, params object?[] args)
    {
        Log.Info(Log.Tagged("Os", "No platform activity for " + method + "."));
        return null;
    }
}

/// <summary>Records what the application asked for; opens nothing and quits nothing.</summary>
public sealed class TestOsServices : IOsServices
{
    readonly List<string> opened = new();
    readonly List<string> refused = new();
    readonly List<(string Method, object?[] Args)> activityCalls = new();

    /// <summary>Addresses that would have been opened, in order.</summary>
    public IReadOnlyList<string> OpenedUrls { get { lock (opened) return opened.ToArray(); } }
    /// <summary>Addresses that were refused, in order.</summary>
    public IReadOnlyList<string> RefusedUrls { get { lock (opened) return refused.ToArray(); } }
    public IReadOnlyList<(string Method, object?[] Args)> ActivityCalls { get { lock (opened) return activityCalls.ToArray(); } }
    public int QuitCalls { get; private set; }
    public bool QuitRequested => QuitCalls > 0;
    /// <summary>What <see cref="CallActivityMethod"/> answers.</summary>
    public Func<string, object?[], object?> ActivityResult { get; set; } = (_, _) => null;

    public bool OpenUrl(string url)
    {
        bool ok = Os.IsOpenable(url, out var reason);
        lock (opened) (ok ? opened : refused).Add(url);
        if (!ok) Log.Warning(Log.Tagged("Os", "Refused to open address (" + reason + "): " + url));
        return ok;
    }

    public void Quit() => QuitCalls++;

    public object? CallActivityMethod(string method, params object?[] args)
    {
        lock (opened) activityCalls.Add((method, args));
        return ActivityResult(method, args);
    }
}
