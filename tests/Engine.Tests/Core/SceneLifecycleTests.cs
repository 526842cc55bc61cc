using System.Collections;
using Quorbit.Engine;

namespace Quorbit.Engine.Tests.Core;

public class SceneLifecycleTests
{
    sealed class Recorder : Component
    {
        public static readonly List<string> Events = new();
        public string Id = "";
        protected override void OnCreated() => Events.Add(Id + ":created");
        protected override void OnEnabled() => Events.Add(Id + ":enabled");
        protected override void OnStart() => Events.Add(Id + ":start");
        protected override void OnUpdate() => Events.Add(Id + ":update");
        protected override void OnDisabled() => Events.Add(Id + ":disabled");
        protected override void OnDestroyed() => Events.Add(Id + ":destroyed");
        protected internal override void OnPause(bool paused) => Events.Add(Id + ":pause " + paused);
    }

    static Recorder Add(SceneObject o, string id)
    {
        var r = o.AddComponent<Recorder>();
        r.Id = id;
        return r;
    }

    [Fact]
    public void StartUpRunsEveryCreatedHookBeforeAnyFirstRunHook()
    {
        Recorder.Events.Clear();
        var scene = new Scene();
        Add(scene.CreateObject("a"), "a");
        var b = scene.CreateObject("b");
        Add(b, "b");
        Add(b.AddChild("c"), "c");
        var host = new HeadlessHost(scene);
        host.Start();
        host.Step();

        var created = Recorder.Events.FindAll(e => e.EndsWith(":created"));
        Assert.Equal(new[] { "a:created", "b:created", "c:created" }, created);
        int lastCreated = Recorder.Events.FindLastIndex(e => e.EndsWith(":created"));
        int firstStart = Recorder.Events.FindIndex(e => e.EndsWith(":start"));
        Assert.True(lastCreated < firstStart);
        int lastStart = Recorder.Events.FindLastIndex(e => e.EndsWith(":start"));
        int firstUpdate = Recorder.Events.FindIndex(e => e.EndsWith(":update"));
        Assert.True(lastStart < firstUpdate);
    }

    [Fact]
    public void TemplateCopyGetsCreatedAtOnceAndFirstRunBeforeItsFirstFrame()
    {
        Recorder.Events.Clear();
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var host = new HeadlessHost(scene);
        host.Start();
        host.Step();

        var prefab = new Prefab("copy", o =>
        {
            Add(o, "parent");
            Add(o.AddChild("child"), "child");
        });
        var copy = prefab.Instantiate(root);
        // Created for the whole copy at once, each component enabled after every created hook.
        Assert.Equal(new[] { "parent:created", "child:created", "parent:enabled", "child:enabled" }, Recorder.Events);
        Recorder.Events.Clear();
        host.Step();
        Assert.Equal(new[] { "parent:start", "child:start", "parent:update", "child:update" }, Recorder.Events);
        Assert.Equal("child", copy.GetChild(0).Name);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        Recorder.Events.Clear();
        var scene = new Scene();
        var victim = scene.CreateObject("victim");
        Add(victim, "v");
        var killer = scene.CreateObject("killer").AddComponent<Killer>();
        killer.Target = victim;
        var host = new HeadlessHost(scene);
        host.Start();
        host.Step();
        Assert.Contains("v:update", Recorder.Events);
        Assert.True(killer.TargetStillThereAfterDestroyCall);
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(scene.RootObjects, o => o.Name == "victim");
        Assert.EndsWith("v:destroyed", Recorder.Events.Last());
    }

    sealed class Killer : Component
    {
        public SceneObject? Target;
        public bool TargetStillThereAfterDestroyCall;
        protected override void OnUpdate()
        {
            if (Target == null || Target.IsDestroyed) return;
            Target.Destroy();
            TargetStillThereAfterDestroyCall = !Target.IsDestroyed && Target.Scene != null;
        }
    }

    [Fact]
    public void DeactivationStopsFramesAndPauseReachesActiveComponents()
    {
        Recorder.Events.Clear();
        var scene = new Scene();
        var parent = scene.CreateObject("p");
        var child = parent.AddChild("c");
        Add(child, "c");
        var host = new HeadlessHost(scene);
        host.Start();
        host.Step();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Recorder.Events.Clear();
        host.Step();
        scene.Pause(true);
        Assert.Empty(Recorder.Events);
        parent.SetActive(true);
        scene.Pause(true);
        Assert.Equal(new[] { "c:enabled", "c:pause True" }, Recorder.Events);
        scene.Shutdown();
        Assert.Equal(new[] { "c:disabled", "c:destroyed" }, Recorder.Events.Skip(2));
    }

    /// <summary>Counts its frames; pauses itself after a number of them, or is paused and resumed from outside.</summary>
    sealed class Napper : Component
    {
        public readonly List<int> Frames = new();
        public int PauseAfter = int.MaxValue;
        public Napper? Wakes;
        public bool Paused { get => UpdatesPaused; set => UpdatesPaused = value; }
        protected override void OnUpdate()
        {
            Frames.Add(Time.FrameCount);
            if (Frames.Count >= PauseAfter) UpdatesPaused = true;
            if (Wakes != null) { Wakes.Paused = false; Wakes = null; }
        }
    }

    [Fact]
    public void PausedFrameHooksRunNoMoreUntilResumedAndStayPausedThroughSwitchingOff()
    {
        var scene = new Scene();
        var o = scene.CreateObject("o");
        var napper = o.AddComponent<Napper>();
        napper.PauseAfter = 2;
        var host = new HeadlessHost(scene);
        host.Start();
        var ticks = 0;
        napper.StartRoutine(Tick());
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        for (int i = 0; i < 5; i++) host.Step();
        Assert.Equal(2, napper.Frames.Count);
        // Routines go on while the frame hook is paused.
        Assert.True(ticks >= 5, $"{ticks} routine steps");

        // Switched off and on again while paused: still paused.
        o.SetActive(false);
        o.SetActive(true);
        host.Step();
        Assert.Equal(2, napper.Frames.Count);

        napper.PauseAfter = int.MaxValue;
        napper.Paused = false;
        host.Step();
        host.Step();
        Assert.Equal(4, napper.Frames.Count);

        // One resumed by another's frame hook runs from the next frame on, once a frame.
        var sleeper = scene.CreateObject("s").AddComponent<Napper>();
        sleeper.Paused = true;
        host.Step();
        napper.Wakes = sleeper;
        int woken = Time.FrameCount + 1;
        host.Step();
        host.Step();
        host.Step();
        Assert.Equal(new[] { woken + 1, woken + 2 }, sleeper.Frames);
    }

    [Fact]
    public void LookupsCoverObjectParentsChildrenAndScene()
    {
        var scene = new Scene();
        var a = scene.CreateObject("a");
        var b = a.AddChild("b");
        var c = b.AddChild("c");
        var ra = Add(a, "a");
        var rc = Add(c, "c");
        new HeadlessHost(scene).Start();
        Assert.Same(rc, c.GetComponentInParent<Recorder>());
        Assert.Same(ra, b.GetComponentInParent<Recorder>());
        Assert.Same(rc, b.GetComponentInChildren<Recorder>());
        Assert.Same(ra, scene.FindObjectOfType<Recorder>());
        a.SetActive(false);
        Assert.Null(scene.FindObjectOfType<Recorder>());
        Assert.Null(b.GetComponentInChildren<Recorder>());
        Assert.Same(rc, b.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(c, a.Find("b/c"));
    }
}

public class ActivationAllocationTests
{
    sealed class Probe : Component
    {
        public int EnabledCount, DisabledCount;
        protected override void OnEnabled() => EnabledCount++;
        protected override void OnDisabled() => DisabledCount++;
    }

    [Fact]
    public void SwitchingPooledObjectsOnAndOffAllocatesNothing()
    {
        var scene = new Scene();
        var rows = new List<SceneObject>();
        var root = scene.CreateObject("list");
        for (int i = 0; i < 20; i++)
        {
            var row = root.AddChild("row" + i);
            row.AddComponent<Probe>();
            row.AddChild("label").AddComponent<Probe>();
            rows.Add(row);
        }
        var host = new HeadlessHost(scene);
        host.Start();
        host.Step();
        // One round per frame, as a scrolling list or a ball pool does.
        void Cycle() { foreach (var r in rows) { r.SetActive(false); r.SetActive(true); } host.Step(); }
        for (int i = 0; i < 10; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(61, rows[0].GetComponent<Probe>()!.EnabledCount);
        Assert.Equal(60, rows[0].GetChild(0).GetComponent<Probe>()!.DisabledCount);
    }

    sealed class OrderedSystem(string id, int order, List<string> log) : ISceneSystem
    {
        public int Order => order;
        public void BeforeUpdate(Scene scene) => log.Add(id + ":before");
        public void AfterUpdate(Scene scene) => log.Add(id + ":after");
    }

    sealed class FrameMark : Component
    {
        public List<string> Log = null!;
        protected override void OnUpdate() => Log.Add("hooks");
    }

    [Theory]
    [InlineData("probe ui physics tweens services")]
    [InlineData("services tweens physics ui probe")]
    [InlineData("physics services probe tweens ui")]
    public void SystemsRunInTheirDeclaredOrderWhateverOrderTheyJoinedIn(string joining)
    {
        var orders = new Dictionary<string, int>
        {
            ["probe"] = SystemOrder.Probe, ["ui"] = SystemOrder.Ui, ["physics"] = SystemOrder.Physics,
            ["tweens"] = SystemOrder.Tweens, ["services"] = SystemOrder.Services,
        };
        var log = new List<string>();
        var scene = new Scene();
        scene.CreateObject("mark").AddComponent<FrameMark>().Log = log;
        var host = new HeadlessHost(scene);
        host.Start();
        host.Step();
        // Systems join at any time (the physics system with the first body, tweens with the first tween).
        foreach (var id in joining.Split(' ')) scene.AddSystem(new OrderedSystem(id, orders[id], log));
        log.Clear();
        host.Step();

        Assert.Equal(new[]
        {
            "probe:before", "ui:before", "physics:before", "tweens:before", "services:before", "hooks",
            "probe:after", "ui:after", "physics:after", "tweens:after", "services:after",
        }, log);
    }

    [Fact]
    public void SystemsOfOneOrderKeepTheOrderTheyJoinedIn()
    {
        var log = new List<string>();
        var scene = new Scene();
        foreach (var id in new[] { "b", "a", "c" }) scene.AddSystem(new OrderedSystem(id, SystemOrder.Default, log));
        scene.AddSystem(new OrderedSystem("first", SystemOrder.Ui, log));
        var host = new HeadlessHost(scene);
        host.Start();
        host.Step();

        Assert.Equal(new[] { "first:before", "b:before", "a:before", "c:before" }, log.Where(e => e.EndsWith(":before")));
    }

    sealed class Starter : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        protected override void OnStart() => Log.Add(Id + ":start");
    }

    sealed class Updater : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        protected override void OnStart() => Log.Add(Id + ":start");
        protected override void OnUpdate() => Log.Add(Id + ":update");
        protected override void OnLateUpdate() => Log.Add(Id + ":late");
    }

    /// <summary>Switches objects on from its before-hook once, as the physics system's triggers do.</summary>
    sealed class Waker(params SceneObject[] objects) : ISceneSystem
    {
        public bool Armed;
        public void BeforeUpdate(Scene scene)
        {
            if (!Armed) return;
            Armed = false;
            foreach (var o in objects) o.SetActive(true);
        }
        public void AfterUpdate(Scene scene) { }
    }

    [Fact]
    public void ComponentsSwitchedOnByASystemStartInTheirTurnOfThatFrame()
    {
        var log = new List<string>();
        var scene = new Scene();
        var early = scene.CreateObject("early");
        early.AddComponent(new Updater { Log = log, Id = "early" });
        // Hookless components in between, coming and going, leave holes the walk must step over.
        var quiet = Enumerable.Range(0, 100).Select(i => scene.CreateObject("quiet" + i)).ToList();
        foreach (var q in quiet) q.AddComponent(new Starter { Log = new List<string>() });
        var starter = scene.CreateObject("starter");
        starter.AddComponent(new Starter { Log = log, Id = "starter" });
        var late = scene.CreateObject("late");
        late.AddComponent(new Updater { Log = log, Id = "late" });
        starter.SetActive(false);
        late.SetActive(false);
        var waker = new Waker(starter, late);
        scene.AddSystem(waker);
        var host = new HeadlessHost(scene);
        host.Start();
        host.Step();
        foreach (var q in quiet.Take(80)) q.SetActive(false);
        host.Step();

        log.Clear();
        waker.Armed = true;
        host.Step();
        Assert.Equal(new[] { "early:update", "starter:start", "late:start", "late:update", "early:late", "late:late" }, log);

        log.Clear();
        host.Step();
        Assert.Equal(new[] { "early:update", "late:update", "early:late", "late:late" }, log);
    }
}
