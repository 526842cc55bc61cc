// Child process for the save crash test. It saves through the real save manager into the data
// folder given as its only argument, as fast as it can, until it is killed. After the first save
// it prints "ready" so the parent knows a kill now lands among the writes.
using Corvane;
using Quorbit.Engine;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Quorbit.SaveStress <data folder>");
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
// An orphan (the parent died before killing it) stops by itself.
var limit = System.Diagnostics.Stopwatch.StartNew();
while (limit.Elapsed < TimeSpan.FromSeconds(30))
{
    saver.Round++;
    scene.Pause(true);
}
return 0;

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
