using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// A typed event bus. Each event id has a fixed list of data types; events sent with other data
/// are refused with an error. Events sent before the bus's first frame are queued and delivered
/// on that frame, to the handlers registered by then.
/// </summary>
public abstract class EventManager<T> : SingletonComponent<T> where T : EventManager<T>
{
    public delegate void EventHandler(string eventId, object[] data);

    /// <summary>An event sent before the bus's first frame, kept until that frame.</summary>
    public sealed class EarlyEvent
    {
        public string eventId = "";
        public object[] data = Array.Empty<object>();
    }

    // Created with the bus rather than in its creation hook: another component may register or
    // send from its own creation hook before this one's has run, and must not be lost or fail.
    Dictionary<string, List<Type>>? eventDataTypes;
    readonly Dictionary<string, List<EventHandler>> eventHandlers = new();
    readonly List<EarlyEvent> earlyEvents = new();
    bool updateLoopStarted;

    /// <summary>For each event id, the exact types of its data items, in order.</summary>
    protected abstract Dictionary<string, List<Type>> GetEventDataTypes();

    Dictionary<string, List<Type>> EventDataTypes => eventDataTypes ??= GetEventDataTypes();

    protected override void OnCreated()
    {
        base.OnCreated();
        updateLoopStarted = false;
        _ = EventDataTypes;
    }

    public void RegisterEventHandler(string eventId, EventHandler eventHandler)
    {
        if (!eventHandlers.TryGetValue(eventId, out var handlers))
            eventHandlers[eventId] = handlers = new List<EventHandler>();
        handlers.Add(eventHandler);
    }

    public void UnRegisterEventHandler(string eventId, EventHandler eventHandler)
    {
        if (eventHandlers.TryGetValue(eventId, out var handlers))
            handlers.Remove(eventHandler);
    }

    public void SendEvent(string eventId, params object[] data)
    {
        data ??= Array.Empty<object>();
        if (!eventHandlers.TryGetValue(eventId, out var handlers)) return;
        if (!Check(eventId, data)) return;
        if (!updateLoopStarted)
        {
            earlyEvents.Add(new EarlyEvent { eventId = eventId, data = data });
            return;
        }
        // A handler may register or unregister handlers while the event is being delivered.
        foreach (var handler in handlers.ToArray())
            handler(eventId, data);
    }

    bool Check(string eventId, object[] data)
    {
        if (!EventDataTypes.TryGetValue(eventId, out var types))
        {
            Log.Error(Log.Tagged("EventManager", "Event Id does not exists in the data types dictionary, eventId: " + eventId));
            return false;
        }
        if (data.Length != types.Count)
        {
            Log.Error(Log.Tagged("EventManager", "Number of data items does not match number of types the event is expecting, eventId: " + eventId));
            return false;
        }
        for (int i = 0; i < data.Length; i++)
        {
            if (data[i]?.GetType() != types[i])
            {
                Log.Error(Log.Tagged("EventManager", "Mismatched data type for event, eventId: " + eventId));
                return false;
            }
        }
        return true;
    }

    /// <summary>Subclasses that override this call <c>base.OnUpdate()</c>.</summary>
    protected override void OnUpdate()
    {
        if (updateLoopStarted) return;
        updateLoopStarted = true;
        var queued = earlyEvents.ToArray();
        earlyEvents.Clear();
        foreach (var e in queued)
            SendEvent(e.eventId, e.data);
    }
}
