/*
 * Tests an object pool that copies a prefab, parks unused copies and hands them out again, in two
 * modes: switched off under a container, or left on and hidden through a group alpha. Tests take
 * and return copies, then check their order, parent, placement or visibility. Marker numbers the
 * copies as they are created, which tells a reused copy from a new one. The constructor resets
 * that number and starts the scene before it makes the container that the pools share.
 */
using System.Numerics;
using Corvane;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.Game.Tests.Framework;

public sealed class ObjectPoolTests : IDisposable
{
    sealed class Marker : Component
    {
        public static int Made;
        public int Serial;
        public readonly List<string> Hooks = new();
        protected override void OnCreated() { Serial = ++Made; Hooks.Add("created"); }
        protected override void OnDisabled() => Hooks.Add("disabled");
    }

    /// <summary>
    /// Placement values away from the defaults, so that a lost or reset transform shows up in the
    /// comparison.
    /// </summary>
    static readonly Vector3 LocalPosition = new(1, 2, 3);
    static readonly Quaternion LocalRotation = Transform.FromEuler(0, 0, 30);
    static readonly Vector3 LocalScale = new(2, 2, 2);

    static readonly Prefab Template = new("ball", root =>
    {
        root.AddComponent<Marker>();
        root.AddChild("shine");
        root.Transform.LocalPosition = LocalPosition;
        root.Transform.LocalRotation = LocalRotation;
        root.Transform.LocalScale = LocalScale;
    });

    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();
    readonly Scene scene = new();
    readonly SceneObject container;

    public ObjectPoolTests()
    {
        Marker.Made = 0;
        new HeadlessHost(scene).Start();
        container = ObjectPool.CreatePoolContainer(null, "pool");
    }

    public void Dispose()
    {
        // The log capture ends after the scene, so lines logged during shutdown still go to it.
        scene.Shutdown();
        log.Dispose();
    }

    static int Serial(SceneObject o) => o.GetComponent<Marker>()!.Serial;

    [Fact]
    public void CopiesAreHandedOutInCreationOrderThenNewOnesAreMade()
    {
        var pool = new ObjectPool(Template, 3, container, PoolBehaviour.SceneObject);
        Assert.Equal(3, container.ChildCount);
        Assert.All(container.Children, c =>
        {
            Assert.False(c.ActiveSelf);
            // Each copy's own creation hook ran before it was parked.
            Assert.Equal(new[] { "created", "disabled" }, c.GetComponent<Marker>()!.Hooks);
        });

        var taken = new List<(int Serial, bool Instantiated)>();
        for (int i = 0; i < 4; i++)
        {
            var o = pool.GetObject(out bool instantiated);
            Assert.True(o.ActiveSelf);
            taken.Add((Serial(o), instantiated));
        }
        // The three parked copies come out as 1, 2, 3. The fourth request finds none left, makes
        // number 4 and reports it as instantiated; the pool tracks that one too, hence 4 pool
        // objects.
        Assert.Equal(new[] { (1, false), (2, false), (3, false), (4, true) }, taken);
        Assert.Equal(4, pool.PoolObjects.Count);
    }

    [Fact]
    public void ReturningAllParksEveryCopyUnderThePoolParentAndTheFirstMadeComesOutFirst()
    {
        var pool = new ObjectPool(Template, 0, container, PoolBehaviour.SceneObject);
        var holder = scene.CreateObject("level");
        var a = pool.GetObject(holder);
        var b = pool.GetObject(holder);
        // Returned alone first, so that returning all of them meets a copy that is already parked.
        // It must stay there once, and it still comes out before b, although b was returned later.
        pool.ReturnObjectToPool(a.GetComponent<PoolObject>()!);

        pool.ReturnAllObjectsToPool();
        Assert.Equal(0, holder.ChildCount);
        Assert.Equal(new[] { a, b }, container.Children);
        Assert.All(pool.PoolObjects, p => Assert.True(p.isInPool));

        Assert.Same(a, pool.GetObject(out bool instantiated));
        Assert.False(instantiated);
    }

    [Fact]
    public void TakingUnderAParentShowsTheCopyAndKeepsItsLocalPlacement()
    {
        var pool = new ObjectPool(Template, 1, container, PoolBehaviour.SceneObject);
        var parent = scene.CreateObject("parent");
        // The parent's offset and scale tell local from world placement: keeping the world
        // position would turn the copy's local X into (1 - 10) / 3 = -3 instead of 1.
        parent.Transform.LocalPosition = new Vector3(10, -5, 0);
        parent.Transform.LocalScale = new Vector3(3, 3, 3);

        var marker = pool.GetObject<Marker>(parent, out bool instantiated)!;
        var o = marker.Owner;
        Assert.False(instantiated);
        Assert.Same(parent, o.Parent);
        Assert.True(o.ActiveInHierarchy);
        Assert.Equal(LocalPosition, o.Transform.LocalPosition);
        Assert.Equal(LocalRotation, o.Transform.LocalRotation);
        Assert.Equal(LocalScale, o.Transform.LocalScale);
    }

    [Fact]
    public void GroupAlphaCopiesStayOnAndAreHiddenThroughTheirGroupAlpha()
    {
        // The pool must reuse this group, not add a second. Its own alpha of 0.5 is not restored:
        // a parked copy has 0 and a taken one has 1.
        var withOwn = new Prefab("row", root => root.AddComponent<CanvasGroup>().Alpha = 0.5f);
        var pool = new ObjectPool(withOwn, 1, null, PoolBehaviour.GroupAlpha);
        var parked = pool.PoolObjects[0];
        var group = parked.groupAlpha!;
        Assert.Single(parked.Owner.GetComponents<CanvasGroup>());
        Assert.True(parked.Owner.ActiveInHierarchy);
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));

        var taken = pool.GetObject();
        Assert.Same(parked.Owner, taken);
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));

        ObjectPool.ReturnObjectToPool(taken);
        Assert.True(parked.isInPool);
        Assert.True(taken.ActiveInHierarchy);
        Assert.Equal(0f, group.Alpha);

        // A template without one gets a group alpha added.
        var plain = new ObjectPool(Template, 1, null, PoolBehaviour.GroupAlpha);
        Assert.NotNull(plain.PoolObjects[0].groupAlpha);
        Assert.Same(plain.PoolObjects[0].groupAlpha, plain.PoolObjects[0].Owner.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void ReturningAnObjectNoPoolMadeWarnsAndChangesNothing()
    {
        var stranger = scene.CreateObject("stranger");
        ObjectPool.ReturnObjectToPool(stranger);
        Assert.True(stranger.ActiveSelf);
        Assert.Null(stranger.Parent);
        // Single also demands that building the scene and the container logged nothing.
        var line = Assert.Single(log.Sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("[ObjectPool] ", line.Message);
        Assert.Contains("stranger", line.Message);
    }

    [Fact]
    public void APoolContainerIsSwitchedOffAndKeepsItsWorldPlacement()
    {
        var holder = scene.CreateObject("holder");
        holder.Transform.LocalPosition = new Vector3(4, 0, 0);
        var box = ObjectPool.CreatePoolContainer(holder, "balls-pool");
        Assert.Equal("balls-pool", box.Name);
        Assert.Same(holder, box.Parent);
        Assert.False(box.ActiveSelf);
        // The container stands at the world origin, so under a holder at X 4 its local X must be 0
        // - 4 = -4.
        Assert.Equal(new Vector3(-4, 0, 0), box.Transform.LocalPosition);
    }

    [Fact]
    public void ACopyDestroyedWithAContainerIsNeverHandedOutAgain()
    {
        var pool = new ObjectPool(Template, 0, container, PoolBehaviour.SceneObject);
        var level = scene.CreateObject("level");
        var lost = pool.GetObject(level);
        level.Destroy();
        // Runs a frame after Destroy, so the pool is asked only once the copy is gone. Returning
        // all must cope with the destroyed copy, and the next request makes a new one, which is
        // then the pool's single object.
        new HeadlessHost(scene).Step();

        pool.ReturnAllObjectsToPool();
        var next = pool.GetObject(out bool instantiated);
        Assert.True(instantiated);
        Assert.False(next.IsDestroyed);
        Assert.NotSame(lost, next);
        Assert.Single(pool.PoolObjects);
    }
}
