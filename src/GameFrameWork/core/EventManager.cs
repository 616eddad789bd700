namespace GameFrameWork;

/// <summary>
/// The process-wide publish/subscribe bus. Events are plain strings; a send calls every matching
/// registration of the name at once, on the sender's thread, in registration order. The bus is used
/// from the main thread only and takes no lock.
/// </summary>
public class EventManager
{
    /// <summary>A bus callback: the registration's parmSelf, the event name as sent, the sender's arguments.</summary>
    public delegate void EventHandler(object? pSelf, string type, object?[]? parms);

    // Names with fewer registrations than this dispatch through the reusable snapshot buffer.
    private const int SNAPSHOT_BUFFER_SIZE = 20;

    /// <summary>The one bus.</summary>
    public static EventManager instance { get; } = new EventManager();

    private Dictionary<string, List<EventData>> _dataMap = new(StringComparer.Ordinal);

    // Reusable snapshot for dispatches of names with fewer than 20 registrations. Only one dispatch
    // at a time owns it (in practice the outermost); a dispatch that starts while it is owned, i.e.
    // a send made from inside a handler, takes its own copy so the running snapshot stays intact.
    private readonly EventData[] _handlerList = new EventData[SNAPSHOT_BUFFER_SIZE];
    private bool _handlerListInUse;

    public EventManager()
    {
    }

    /// <summary>The registrations on the bus, over all names (what a scene switch must leave behind it unchanged).</summary>
    internal int registrationCount => _dataMap.Values.Sum(list => list.Count);

    /// <summary>Appends a new registration of <paramref name="handler"/> for the name and returns it.</summary>
    public EventData AddHandler(string eventType, EventHandler handler, object? instance, object? parmSelf)
    {
        var data = new EventData { handler = handler, instance = instance, parmSelf = parmSelf };
        if (eventType == null)
        {
            // No name can reach such a registration; hand back a record that belongs to no list.
            LogManager.instance.LogError("EventManager.AddHandler: the event name is null");
            return data;
        }
        if (!_dataMap.TryGetValue(eventType, out List<EventData>? list))
        {
            list = new List<EventData>();
            _dataMap[eventType] = list;
        }
        list.Add(data);
        return data;
    }

    /// <summary>Removes the very record <paramref name="delData"/> from the name's registrations.</summary>
    public void DelHandler(string eventType, EventData delData)
    {
        if (eventType == null || delData == null || !_dataMap.TryGetValue(eventType, out List<EventData>? list))
        {
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], delData))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>
    /// True when the name has a registration with this very filter object (two nulls match) and an
    /// equal handler; parmSelf is not compared.
    /// </summary>
    public bool IsRegister(string eventType, EventHandler handler, object? instance, object? parmSelf)
    {
        if (eventType == null || !_dataMap.TryGetValue(eventType, out List<EventData>? list))
        {
            return false;
        }
        foreach (EventData data in list)
        {
            if (ReferenceEquals(data.instance, instance) && Equals(data.handler, handler))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Calls every registration of the name over a snapshot taken before the first call. A null
    /// <paramref name="instance"/> reaches every registration; otherwise only those registered with
    /// that very object. A failure inside a handler ends the dispatch and reaches the sender.
    /// </summary>
    public void SendEvent(string eventType, object? instance, object?[]? args)
    {
        if (eventType == null || !_dataMap.TryGetValue(eventType, out List<EventData>? list))
        {
            return;
        }
        int count = list.Count;
        if (count == 0)
        {
            return;
        }
        EventData[] snapshot;
        bool ownsBuffer = count < SNAPSHOT_BUFFER_SIZE && !_handlerListInUse;
        if (ownsBuffer)
        {
            snapshot = _handlerList;
            _handlerListInUse = true;
        }
        else
        {
            snapshot = new EventData[count];
        }
        list.CopyTo(0, snapshot, 0, count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                EventData? data = snapshot[i];
                EventHandler? handler = data?.handler;
                if (handler == null)
                {
                    continue;
                }
                if (instance == null || ReferenceEquals(data!.instance, instance))
                {
                    handler(data!.parmSelf, eventType, args);
                }
            }
        }
        finally
        {
            if (ownsBuffer)
            {
                Array.Clear(_handlerList, 0, count);
                _handlerListInUse = false;
            }
        }
    }

    /// <summary>Drops every registration; records held by their owners become stale.</summary>
    public void Init()
    {
        _dataMap = new Dictionary<string, List<EventData>>(StringComparer.Ordinal);
    }
}
