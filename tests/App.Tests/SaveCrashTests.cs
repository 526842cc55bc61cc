/*
 * Starts a separate saving program again and again, kills it after a short random delay and
 * inspects the save file it leaves behind. Several workers share the kills, and a worker keeps one
 * folder for all its runs, so a run picks up the file its predecessor left. KillOnce does one
 * start, kill and check, returning null or a description of the problem, and passes the last round
 * found on to the next call through lastRound.
 */
using System.Diagnostics;
using System.Text.Json;
using Quorbit.Engine;

namespace Quorbit.App.Tests;

/// <summary>
/// Kills a process that saves in a tight loop, many times, at random moments: the save file must
/// always hold a whole document, the last one written or the one before.
/// </summary>
public sealed class SaveCrashTests
{
    const int Kills = 200;
    const int PayloadLength = 20000;

    [Fact]
    public void KillingTheProcessWhileItSavesNeverLeavesATornFile()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Quorbit.SaveStress.dll");
        Assert.True(File.Exists(child), "the save stress program is built beside the tests: " + child);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

        // Half the processors, but from 2 to 8: 4 processors give 2 workers, 32 give 8.
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        var root = Directory.CreateTempSubdirectory("quorbit-crash-").FullName;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        try
        {
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, worker =>
            {
                var folder = Path.Combine(root, "w" + worker);
                Directory.CreateDirectory(folder);
                // A seed per worker gives it the same delays on every test run, though where in a
                // save the kill lands still varies.
                var random = new Random(1000 + worker);
                // The first run in an empty folder has to report -1 as its previous round.
                int lastRound = -1;
                // Striding by the worker count deals out the kill numbers without overlap: with 8
                // workers, worker 3 takes 3, 11, 19 and so on.
                for (int kill = worker; kill < Kills; kill += workers)
                {
                    var problem = KillOnce(dotnet, child, folder, random.Next(20, 81), ref lastRound);
                    if (problem != null) { failures.Enqueue($"kill {kill}: {problem}"); return; }
                }
            });
            Assert.Empty(failures);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // SIGKILL on Unix: no handler of the child runs.
    static void Stop(Process process)
    {
        try { process.Kill(); } catch (InvalidOperationException) { }
        // Waiting matters: the files are read next, and the following run writes to the same
        // folder.
        process.WaitForExit();
    }

    static string? KillOnce(string dotnet, string child, string folder, int delayMs, ref int lastRound)
    {
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        try
        {
            var ready = process.StandardOutput.ReadLineAsync();
            // The delay counts from this line of output, so the start-up time of the runtime does
            // not eat into it.
            if (!ready.Wait(TimeSpan.FromSeconds(20)) || ready.Result != "ready")
            {
                // Kill first: ReadToEnd waits for the stream to end and would hang on a child
                // still running.
                Stop(process);
                return "the child did not start: " + process.StandardError.ReadToEnd();
            }
            Thread.Sleep(delayMs);
        }
        finally
        {
            Stop(process);
        }

        // A kill in mid-save may leave a temporary file, which is allowed. Beside it there must be
        // save.json and nothing else, so a first save has to be finished before the shortest delay
        // ends.
        var saves = Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => !n!.EndsWith(FileStore.TempSuffix)).ToArray();
        if (saves.Length != 1 || saves[0] != "save.json") return "unexpected files: " + string.Join(", ", saves);

        var text = File.ReadAllText(Path.Combine(folder, "save.json"));
        try
        {
            using var doc = JsonDocument.Parse(text);
            var stress = doc.RootElement.GetProperty("stress");
            int round = stress.GetProperty("round").GetInt32();
            int previous = stress.GetProperty("previous").GetInt32();
            if (stress.GetProperty("payload").GetArrayLength() != PayloadLength) return "short payload";
            if (!stress.GetProperty("complete").GetBoolean()) return "not complete";
            // Each run starts from what the last one left, so the file never goes back in time.
            if (previous != lastRound) return $"the run started from round {previous}, the file before held {lastRound}";
            // Moves on after all checks have passed; the next run must name this round as its
            // previous one.
            lastRound = round;
            return null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return $"the file does not parse ({text.Length} chars): {e.Message}";
        }
    }
}
