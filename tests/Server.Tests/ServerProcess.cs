using System.Diagnostics;

namespace Quorbit.Server.Tests;

/// <summary>
/// The real server as its own process (`dotnet Quorbit.Server.dll`), on 127.0.0.1 with a port the
/// system picks, in a temporary data folder unless one is given. Free of other test code, so any
/// test project can link this one file. The dll is found beside the test assembly (a project
/// reference to src/Server puts it there), else through QUORBIT_SERVER_DLL, else in src/Server's
/// own build output.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    readonly Process process;
    readonly bool ownsDataDir;
    readonly List<string> output = [];

    public Uri BaseAddress { get; }
    public string DataDir { get; }
    public int ProcessId => process.Id;
    /// <summary>What the server printed so far (both streams), for failure messages.</summary>
    public string Output { get { lock (output) return string.Join("\n", output); } }

    ServerProcess(Process process, Uri baseAddress, string dataDir, bool ownsDataDir, List<string> output)
    {
        this.process = process;
        BaseAddress = baseAddress;
        DataDir = dataDir;
        this.ownsDataDir = ownsDataDir;
        this.output = output;
    }

    /// <summary>Starts the server and waits until it listens. <paramref name="environment"/> entries
    /// with a null value are removed from the child's environment.</summary>
    public static async Task<ServerProcess> StartAsync(string? dataDir = null, IEnumerable<string>? args = null,
        IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var ownsDataDir = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("quorbit-server-").FullName;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(LocateDll());
        foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }) info.ArgumentList.Add(a);
        foreach (var a in args ?? []) info.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) info.Environment.Remove(key);
            else info.Environment[key] = value;
        }

        var output = new List<string>();
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server exited"));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        void OnLine(string? line)
        {
            if (line is null) return;
            lock (output) output.Add(line);
            const string marker = "listening on ";
            var at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) listening.TrySetResult(new Uri(line[(at + marker.Length)..].Trim()));
        }

        try
        {
            var address = await listening.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(60));
            return new ServerProcess(process, address, dataDir, ownsDataDir, output);
        }
        catch (Exception e)
        {
            try { process.Kill(true); } catch (InvalidOperationException) { }
            string text;
            lock (output) text = string.Join("\n", output);
            throw new InvalidOperationException($"the server did not start ({e.Message}):\n{text}");
        }
    }

    /// <summary>Runs the server to its exit (for start-up failures) and returns its code and output.</summary>
    public static async Task<(int ExitCode, string Output)> RunToExitAsync(IEnumerable<string> args, TimeSpan timeout)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(LocateDll());
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(true);
            throw new TimeoutException("the server did not exit");
        }
        return (process.ExitCode, (await stdout) + (await stderr));
    }

    /// <summary>Ends the server at once, as a power cut would (SIGKILL on Linux).</summary>
    public void Kill()
    {
        try { process.Kill(true); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        process.Dispose();
        if (ownsDataDir)
        {
            await Task.Yield();
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    public static string LocateDll()
    {
        var fromEnv = Environment.GetEnvironmentVariable("QUORBIT_SERVER_DLL");
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        var beside = Path.Combine(AppContext.BaseDirectory, "Quorbit.Server.dll");
        if (File.Exists(beside) && File.Exists(Path.ChangeExtension(beside, ".runtimeconfig.json"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "src", "Server", "bin");
            if (!Directory.Exists(bin)) continue;
            var found = Directory.GetFiles(bin, "Quorbit.Server.dll", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
            if (found is not null) return found;
        }
        throw new FileNotFoundException("Quorbit.Server.dll not found: build src/Server or set QUORBIT_SERVER_DLL");
    }
}
