using System.Diagnostics;
using System.Text;

namespace Quorbit.App.Tests;

public sealed record AppRunResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>
/// Runs the built app (quorbit.dll, copied beside the tests) as its own process. Window runs get a
/// private X server through xvfb-run, so they never open on the developer's display.
/// </summary>
public static class AppRunner
{
    /// <summary>Why window tests cannot run here; null when they can.</summary>
    public static readonly string? NoDisplayReason = FindXvfbRun() == null
        ? "xvfb-run is not installed, so no X server can be started (install xvfb and xauth; .ci/run does)"
        : null;

    /// <summary>Set by CI, where a missing X server is a failure and not a reason to skip.</summary>
    public static bool DisplayRequired => Environment.GetEnvironmentVariable("QUORBIT_TEST_REQUIRE_DISPLAY") == "1";

    /// <summary>The skip reason for a window test: none when it can run, or when it must (and then fails).</summary>
    public static string? WindowSkipReason => DisplayRequired ? null : NoDisplayReason;

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "quorbit.dll");

    /// <summary>Runs the app in a virtual display to its end; kills it and fails after the timeout.</summary>
    public static AppRunResult Run(IReadOnlyList<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        AppRunResult result = null!;
        // xvfb-run -a picks a free display by looking for lock files, which races with other runs
        // starting at the same moment; each run starts its search elsewhere, and retries if Xvfb lost.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            using var app = Start(args, environment);
            result = app.WaitForExit(timeout);
            if (!(result.ExitCode != 0 && result.Stderr.Contains("Xvfb failed to start"))) break;
        }
        return result;
    }

    /// <summary>Starts the app in a virtual display and returns at once.</summary>
    public static RunningApp Start(IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var xvfbRun = FindXvfbRun() ?? throw new InvalidOperationException(NoDisplayReason);
        var command = new List<string>
        {
            "-a", "-n", Random.Shared.Next(100, 30000).ToString(),
            "-s", "-screen 0 1920x1200x24 -nolisten tcp",
            DotnetHost(), AppPath,
        };
        command.AddRange(args);
        return new RunningApp(xvfbRun, command, environment);
    }

    /// <summary>Runs the app without a display (command-line errors, tool commands).</summary>
    public static AppRunResult RunWithoutDisplay(IReadOnlyList<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var command = new List<string> { AppPath };
        command.AddRange(args);
        using var app = new RunningApp(DotnetHost(), command, environment);
        return app.WaitForExit(timeout);
    }

    /// <summary>The dotnet host that runs these tests, so the app runs on the same runtime.</summary>
    static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    static string? FindXvfbRun()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "xvfb-run");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A started app: its output so far, a way to stop it as the system would, its end.</summary>
public sealed class RunningApp : IDisposable
{
    readonly Process process;
    readonly StringBuilder stdout = new(), stderr = new();
    readonly string description;

    internal RunningApp(string file, IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        if (!File.Exists(AppRunner.AppPath)) throw new FileNotFoundException("The app was not built beside the tests", AppRunner.AppPath);
        description = string.Join(' ', args);
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The run sees only what the test gives it, not the settings of whoever runs the tests.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("QUORBIT_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        info.Environment.Remove("DISPLAY");
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;

        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>Waits until standard error holds a text (the app logs there); false on timeout or exit.</summary>
    public bool WaitForStderr(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Stderr.Contains(text)) return true;
            if (process.HasExited) return Stderr.Contains(text);
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>
    /// Sends SIGTERM to the app itself (not to xvfb-run around it), as a system shutting down or a
    /// terminal closing would.
    /// </summary>
    public void Terminate() => Signal(15);

    /// <summary>Sends a signal (by number: 1 SIGHUP, 15 SIGTERM, 9 SIGKILL) to the app itself.</summary>
    public void Signal(int signal)
    {
        int pid = FindApp(process.Id) ?? throw new InvalidOperationException("the app process was not found under " + process.Id);
        if (Kill(pid, signal) != 0) throw new InvalidOperationException("could not signal " + pid);
    }

    /// <summary>Kills the X server that xvfb-run started for the app, as a display that goes away.</summary>
    public void KillDisplay()
    {
        int pid = FindDescendant(process.Id, args => args.Length > 0 && Path.GetFileName(args[0]) == "Xvfb")
            ?? throw new InvalidOperationException("no X server was found under " + process.Id);
        if (Kill(pid, 9) != 0) throw new InvalidOperationException("could not kill the X server " + pid);
    }

    public AppRunResult WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
            throw new TimeoutException($"quorbit {description} did not finish within {timeout.TotalSeconds:0} s\n--- stderr\n{Stderr}");
        }
        process.WaitForExit();
        return new AppRunResult(process.ExitCode, Stdout, Stderr);
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.Dispose();
    }

    /// <summary>The process running quorbit.dll: the started one or one of its descendants.</summary>
    static int? FindApp(int pid) => FindDescendant(pid, args =>
        args.Any(a => a.EndsWith("quorbit.dll", StringComparison.Ordinal)) && !args.Any(a => a.Contains("xvfb-run")));

    /// <summary>The first of a process and its descendants whose command line matches.</summary>
    static int? FindDescendant(int pid, Func<string[], bool> matches)
    {
        try
        {
            var cmdline = File.ReadAllText($"/proc/{pid}/cmdline");
            if (matches(cmdline.Split('\0', StringSplitOptions.RemoveEmptyEntries))) return pid;
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                var children = File.ReadAllText(Path.Combine(task, "children"));
                foreach (var child in children.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    if (FindDescendant(int.Parse(child), matches) is int found) return found;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);
}

/// <summary>A test that needs a window; skipped with the reason when no X server can be started.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (AppRunner.WindowSkipReason is { } reason) Skip = reason; }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (AppRunner.WindowSkipReason is { } reason) Skip = reason; }
}

/// <summary>A test of the Linux desktop; skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute() { if (!OperatingSystem.IsLinux()) Skip = "Linux only"; }
}

/// <summary>A temporary folder removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("quorbit-test-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
