using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameFrameWork;

/// <summary>
/// Attaches a script callback to a UI toolkit event-delegate list (a button's click list, say). The
/// relay object keeps the callback and its parameter; the toolkit calls <see cref="EventCallBack"/>,
/// which calls the callback with the parameter. A list holds at most one callback added through this
/// class. Main thread only.
/// </summary>
public class LuaEventDelegate
{
    /// <summary>The warning for a missing list (the toolkit's own wording).</summary>
    public const string NULL_LIST_WARNING = "Attempting to add a callback to a list that's null";

    /// <summary>The toolkit callbacks made by <see cref="AddEvent"/>, one per delegate still attached to a list.</summary>
    internal static readonly List<EventDelegate.Callback> events = new();

    private Action<object?>? _callBack;
    private object? _parameter;

    /// <summary>The toolkit event delegate made by the two-argument constructor.</summary>
    public EventDelegate? evt;

    private LuaEventDelegate()
    {
    }

    /// <summary>A relay whose <see cref="evt"/> calls <paramref name="callBack"/> with <paramref name="parm"/>; nothing is added to any list.</summary>
    public LuaEventDelegate(Action<object?>? callBack, object? parm)
    {
        _callBack = callBack;
        _parameter = parm;
        evt = new EventDelegate(EventCallBack);
    }

    /// <summary>A relay added to <paramref name="list"/> (see <see cref="AddEvent"/>).</summary>
    public LuaEventDelegate(List<EventDelegate>? list, Action<object?>? callback, object? luaTable) => AddEvent(list, callback, luaTable);

    /// <summary>
    /// Adds a script callback to the list through a new relay, which is returned (also when the list
    /// already held a callback added through this class: then the list keeps that one and the new relay
    /// is never called). A null list logs the toolkit's warning and gives null.
    /// </summary>
    public static LuaEventDelegate? Add(List<EventDelegate>? list, Action<object?>? callback, object? luaTable)
    {
        if (list == null)
        {
            Debug.LogWarning(NULL_LIST_WARNING);
            return null;
        }
        var relay = new LuaEventDelegate();
        relay.AddEvent(list, callback, luaTable);
        return relay;
    }

    /// <summary>
    /// Removes from the list its callback added through this class, whatever <paramref name="callback"/>
    /// is; nothing for a null or empty list.
    /// </summary>
    public static void Remove(List<EventDelegate>? list, Action<object?>? callback)
    {
        if (list == null || list.Count == 0)
        {
            return;
        }
        if (FindRelayed(list, out EventDelegate? del, out EventDelegate.Callback? entry))
        {
            EventDelegate.Remove(list, del);
            events.Remove(entry);
        }
    }

    /// <summary>The first delegate of the list that calls a relay of this class, with that relay's callback.</summary>
    private static bool FindRelayed(List<EventDelegate> list, [NotNullWhen(true)] out EventDelegate? found,
        [NotNullWhen(true)] out EventDelegate.Callback? callback)
    {
        foreach (EventDelegate del in list)
        {
            if (del == null)
            {
                continue;
            }
            foreach (EventDelegate.Callback entry in events)
            {
                if (del.Equals(entry))
                {
                    found = del;
                    callback = entry;
                    return true;
                }
            }
        }
        found = null;
        callback = null;
        return false;
    }

    /// <summary>
    /// Appends to the list a new, not one-shot toolkit delegate that calls this relay, with the script
    /// table in its <see cref="EventDelegate.luaTableObject"/>, and returns it. When the list already
    /// holds a delegate of a relay, that delegate is returned and nothing changes. A null list logs the
    /// toolkit's warning and gives null.
    /// </summary>
    internal EventDelegate? AddEvent(List<EventDelegate>? list, Action<object?>? callback, object? luaTable)
    {
        if (list == null)
        {
            Debug.LogWarning(NULL_LIST_WARNING);
            return null;
        }
        if (FindRelayed(list, out EventDelegate? relayed, out _))
        {
            return relayed;
        }
        EventDelegate.Callback own = EventCallBack;
        _callBack = callback;
        _parameter = luaTable;
        var added = new EventDelegate(own) { luaTableObject = luaTable, oneShot = false };
        list.Add(added);
        events.Add(own);
        return added;
    }

    /// <summary>What the toolkit calls: the script callback with its parameter.</summary>
    internal void EventCallBack() => _callBack?.Invoke(_parameter);
}
