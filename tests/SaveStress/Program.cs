// Child process for the crash tests, killed by its parent at random moments.
//
//   Quorbit.SaveStress <folder>        saves through the real save manager as fast as it can.
//   Quorbit.SaveStress play <folder>   the whole game, headless, played by the autoplay player
//                                      from the save in the folder, as fast as the machine allows.
//
// Both print "ready" once the kill lands among the writes, and stop by themselves after a while
// if the parent died before killing them.
using System.Globalization;
using Corvane;
using Corvane.Quorbit;
using Quorbit.App;
using Quorbit.App.Autoplay;
using Quorbit.Engine;
using Quorbit.SaveStress;

if (args.Length == 2 && args[0] == "play") return PlayMode.Run(args[1]);
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Quorbit.SaveStress [play] <data folder>");
    return 2;
}
DataFolder.Path = args[0];

var scene = new Scene("save-stress");
scene.CreateObject("save-manager").AddComponent<SaveManager>();
var saver = scene.CreateObject("saver").AddComponent<StressSaveable>();
var host = new HeadlessHost(scene);
host.Start();
host.Step();

scene.Pause(true);
Console.Out.WriteLine("ready");
Console.Out.Flush();
var limit = System.Diagnostics.Stopwatch.StartNew();
while (limit.Elapsed < TimeSpan.FromSeconds(30))
{
    saver.Round++;
    scene.Pause(true);
}
return 0;

namespace Quorbit.SaveStress
{
    /// <summary>
    /// The game as a player runs it, minus the window: the data folder lock, the real scene, the
    /// autoplay player's mouse. After every frame in which the progress moved it prints
    /// "progress {mazes cleared} {level index} {coins} {score}"; the game has saved by then, so
    /// whatever the parent read last must be in the file however the process ends.
    /// </summary>
    static class PlayMode
    {
        public static int Run(string folder)
        {
            DataFolder.Path = folder;
            Log.AddSink(new StderrProblems());
            if (DataFolderLock.TryAcquire(folder, out var held, out var problem) != DataFolderLock.Outcome.Acquired)
            {
                Console.Error.WriteLine("lock: " + problem);
                return 3;
            }
            using var folderLock = held;
            var main = MainScene.Compose(new AppSettings { DataDir = folder });
            var host = new HeadlessHost(main.Scene, 1f / 60f, 540, 960);
            host.Start();
            var game = main.Game;
            var player = new Autoplayer();
            string last = Describe(game);
            Console.Out.WriteLine("start " + last);
            Console.Out.WriteLine("ready");
            var limit = System.Diagnostics.Stopwatch.StartNew();
            while (limit.Elapsed < TimeSpan.FromSeconds(60))
            {
                player.Think(host.Input, 1f / 60f);
                host.Step();
                string now = Describe(game);
                if (now == last) continue;
                last = now;
                Console.Out.WriteLine("progress " + now);
            }
            main.Scene.Shutdown();
            return 0;
        }

        static string Describe(GameManager game) => string.Join(' ',
            game.MazesCleared.ToString(CultureInfo.InvariantCulture),
            game.ActiveLevelListIndex.ToString(CultureInfo.InvariantCulture),
            game.Coins.ToString(CultureInfo.InvariantCulture),
            game.Score.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Warnings and errors of the game go to standard error, where the parent looks for them.</summary>
    sealed class StderrProblems : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Info) Console.Error.WriteLine(level + ": " + message);
        }
    }

    /// <summary>A state that changes size and content on every round, large enough that writes take a while.</summary>
    sealed class StressSaveable : Component, ISaveable
    {
        public const int PayloadLength = 20000;
        public int Round;
        int previous = -1;

        public string SaveId => "stress";

        protected override void OnCreated()
        {
            SaveManager.Instance!.Register(this);
            var loaded = SaveManager.Instance.LoadSave(this);
            if (loaded != null) previous = loaded["round"].AsInt;
        }

        public Dictionary<string, object> Save()
        {
            var payload = new int[PayloadLength];
            for (int i = 0; i < payload.Length; i++) payload[i] = unchecked(Round * 7919 + i * 31) % 100000;
            return new Dictionary<string, object>
            {
                ["round"] = Round,
                ["previous"] = previous,
                ["payload"] = payload,
                ["tail"] = new string('x', Round % 4096),
                ["complete"] = true,
            };
        }
    }
}
