/*
 * Tests an event bus that checks the data sent with an event against a list of types and then
 * calls the handlers registered for its id. Events sent before the first frame are queued if they
 * have a handler, and later ones are delivered inside SendEvent. Handlers and creation hooks write
 * to one static trace, which the constructor clears and the tests compare as a sequence. StartLive
 * gives a bus already past its first frame, while the early event test builds the scene itself to
 * control the order of creation.
 */
using Corvane;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Framework;

public sealed class EventManagerTests : IDisposable
{
    public sealed class TestBus : EventManager<TestBus>
    {
        protected override Dictionary<string, List<Type>> GetEventDataTypes() => new()
        {
            ["pair"] = new() { typeof(int), typeof(string) },
            ["any"] = new() { typeof(object) },
            ["none"] = new(),
        };
    }

    /// <summary>
    /// Static because the components are created by the scene and have no reference to the test.
    /// </summary>
    static readonly List<string> trace = new();

    static void Record(string eventId, object[] data) => trace.Add(eventId + "(" + string.Join(",", data) + ")");

    /// <summary>Registers and sends from its creation hook; placed before the bus, so it runs first.</summary>
    sealed class EarlySender : Component
    {
        protected override void OnCreated()
        {
            trace.Add("created sender");
            // No handler is registered yet, so this event is dropped and not queued. Instance must
            // already resolve, although the bus is placed later in the scene.
            TestBus.Instance!.SendEvent("pair", 0, "lost");
            TestBus.Instance!.RegisterEventHandler("pair", Record);
            TestBus.Instance!.SendEvent("pair", 1, "early");
        }
    }

    sealed class LateListener : Component
    {
        protected override void OnCreated()
        {
            trace.Add("created listener");
            TestBus.Instance!.RegisterEventHandler("pair", (id, data) => trace.Add("late " + id));
        }
    }

    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();
    readonly Scene scene = new();
    readonly HeadlessHost host;

    public EventManagerTests()
    {
        trace.Clear();
        host = new HeadlessHost(scene);
    }

    public void Dispose()
    {
        scene.Shutdown();
        log.Dispose();
    }

    TestBus StartLive()
    {
        var bus = scene.CreateObject("bus").AddComponent<TestBus>();
        host.Start();
        // The first frame ends the queueing, so events sent on the returned bus are delivered at
        // once.
        host.Step();
        return bus;
    }

    public static TheoryData<string, object[], string?> Checks => new()
    {
        { "pair", new object[] { 3, "x" }, null },
        { "none", new object[0], null },
        { "pair", new object[] { 3 }, "[EventManager] Number of data items does not match number of types the event is expecting, eventId: pair" },
        { "pair", new object[] { 3, "x", 4 }, "[EventManager] Number of data items does not match number of types the event is expecting, eventId: pair" },
        { "pair", new object[] { "x", 3 }, "[EventManager] Mismatched data type for event, eventId: pair" },
        { "pair", new object[] { 3L, "x" }, "[EventManager] Mismatched data type for event, eventId: pair" },
        // Exact types only: a string is not accepted where object is listed.
        { "any", new object[] { "x" }, "[EventManager] Mismatched data type for event, eventId: any" },
        { "unknown", new object[] { 3, "x" }, "[EventManager] Event Id does not exists in the data types dictionary, eventId: unknown" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void DataIsCheckedAgainstTheEventsTypes(string eventId, object[] data, string? error)
    {
        var bus = StartLive();
        // Without a handler the event would be dropped before its data is checked, and the error
        // rows would log nothing.
        bus.RegisterEventHandler(eventId, Record);
        // The array is passed as the list of data items, so 3 and "x" count as two items, not as
        // one array.
        bus.SendEvent(eventId, data);

        if (error == null)
        {
            Assert.Equal(new[] { eventId + "(" + string.Join(",", data) + ")" }, trace);
            Assert.Empty(log.Sink.Lines);
        }
        else
        {
            Assert.Empty(trace);
            Assert.Equal(new[] { (LogLevel.Error, error) }, log.Sink.Lines);
        }
    }

    [Fact]
    public void AnEventWithoutHandlersIsDroppedSilentlyEvenWhenItsDataIsWrong()
    {
        var bus = StartLive();
        bus.SendEvent("pair", 3);
        bus.SendEvent("unknown");
        Assert.Empty(log.Sink.Lines);
    }

    [Fact]
    public void EarlyEventsAreDeliveredOnTheFirstFrameAfterEveryCreationHook()
    {
        scene.CreateObject("sender").AddComponent<EarlySender>();
        scene.CreateObject("bus").AddComponent<TestBus>();
        scene.CreateObject("listener").AddComponent<LateListener>();

        host.Start();
        Assert.Equal(new[] { "created sender", "created listener" }, trace);

        host.Step();
        // The event sent before any handler existed is lost; the queued one reaches the handler
        // lists as they stand at the first frame, including one registered after it was sent.
        Assert.Equal(new[] { "created sender", "created listener", "pair(1,early)", "late pair" }, trace);

        trace.Clear();
        TestBus.Instance!.SendEvent("pair", 2, "live");
        Assert.Equal(new[] { "pair(2,live)", "late pair" }, trace);
        // A further frame must not deliver again: the trace stays at its two entries.
        host.Step();
        Assert.Equal(2, trace.Count);
        Assert.Empty(log.Sink.Lines);
    }

    [Fact]
    public void HandlersRunInOrderAndUnregisteringRemovesTheFirstOccurrence()
    {
        var bus = StartLive();
        TestBus.EventHandler a = (id, _) => trace.Add("a");
        TestBus.EventHandler b = (id, _) => trace.Add("b");
        TestBus.EventHandler selfRemoving = null!;
        // Removes itself while the bus is calling the handlers. The b and a after it must still
        // run in the same send.
        selfRemoving = (id, _) => { trace.Add("once"); bus.UnRegisterEventHandler(id, selfRemoving); };
        bus.RegisterEventHandler("none", a);
        bus.RegisterEventHandler("none", selfRemoving);
        bus.RegisterEventHandler("none", b);
        bus.RegisterEventHandler("none", a);

        bus.SendEvent("none");
        // The list is now a, b, a, since the self-removing handler has gone. Removing the first a
        // leaves b, a, so the second send adds b, a. Removing the last one would have added a, b.
        bus.UnRegisterEventHandler("none", a);
        bus.UnRegisterEventHandler("unknown", a);
        bus.SendEvent("none");

        Assert.Equal(new[] { "a", "once", "b", "a", "b", "a" }, trace);
    }
}
