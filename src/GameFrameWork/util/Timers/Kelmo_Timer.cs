using Engine;
using GameFrameWork;

/// <summary>
/// The frame-driven timer scheduler: runs callbacks after a delay, optionally repeated, on game
/// time or on unscaled time. All state is static (one scheduler per process); the one component
/// lives on the object "Timers", made at the first scheduling and kept across scene loads, and
/// visits at most <see cref="MaxEventsPerFrame"/> events per frame, walking the active list from
/// its end towards its start and carrying on next frame where it stopped. Cancelling marks an
/// event with id 0; it is recycled at its next visit. Main thread only.
/// </summary>
public partial class Kelmo_Timer : Behaviour
{
    public delegate void Callback();

    public delegate void ArgCallback(object? args);

    /// <summary>Figures of the scheduler's lists.</summary>
    public struct Stats
    {
        public int Created;
        public int Inactive;
        public int Active;
    }

    /// <summary>The name of the object that carries the scheduler.</summary>
    public const string MainObjectName = "Timers";

    /// <summary>The delay of <see cref="Start(Handle)"/>'s stopwatch event: ten years.</summary>
    public const float StopwatchDelay = 315360000f;

    /// <summary>The most events visited in one frame; the scripts may change it.</summary>
    public static int MaxEventsPerFrame = 500;

    internal static GameObject? m_MainObject;
    internal static List<Event> m_Active = new();
    internal static List<Event> m_Pool = new();
    internal static Event? m_NewEvent;
    internal static int m_EventCount;
    internal static int m_EventBatch;
    internal static int m_EventIterator;

    /// <summary>True when the game runs and this component is the one on the "Timers" object.</summary>
    public bool WasAddedCorrectly => Application.isPlaying && m_MainObject is not null && ReferenceEquals(gameObject, m_MainObject);

    public override void Awake()
    {
        if (!WasAddedCorrectly)
        {
            Destroy(this);
        }
    }

    public override void Update()
    {
        if (!WasAddedCorrectly)
        {
            return;
        }
        RunFrame();
    }

    // ----- scheduling -----

    public static void In(float delay, Callback? callback, Handle? timerHandle, bool isIgnoreTimeScale) =>
        Schedule(delay, callback, null, null, timerHandle, 1, -1f, isIgnoreTimeScale);

    public static void In(float delay, Callback? callback, int iterations, Handle? timerHandle, bool isIgnoreTimeScale) =>
        Schedule(delay, callback, null, null, timerHandle, iterations, -1f, isIgnoreTimeScale);

    /// <summary>Runs <paramref name="iterations"/> times, <paramref name="interval"/> apart; <paramref name="flag"/> has no effect.</summary>
    public static void In(float delay, Callback? callback, int iterations, float interval, Handle? timerHandle, bool isIgnoreTimeScale, bool flag) =>
        Schedule(delay, callback, null, null, timerHandle, iterations, interval, isIgnoreTimeScale);

    public static void In(float delay, ArgCallback? callback, object? arguments, Handle? timerHandle, bool isIgnoreTimeScale) =>
        Schedule(delay, null, callback, arguments, timerHandle, 1, -1f, isIgnoreTimeScale);

    public static void In(float delay, ArgCallback? callback, object? arguments, int iterations, Handle? timerHandle, bool isIgnoreTimeScale) =>
        Schedule(delay, null, callback, arguments, timerHandle, iterations, -1f, isIgnoreTimeScale);

    public static void In(float delay, ArgCallback? callback, object? arguments, int iterations, float interval, Handle? timerHandle, bool isIgnoreTimeScale) =>
        Schedule(delay, null, callback, arguments, timerHandle, iterations, interval, isIgnoreTimeScale);

    /// <summary>A stopwatch: an event that does nothing for ten years of unscaled time, whose figures the handle reports.</summary>
    public static void Start(Handle? timerHandle) =>
        Schedule(StopwatchDelay, Nothing, null, null, timerHandle, 1, -1f, true);

    private static void Nothing()
    {
    }

    private static void Schedule(float time, Callback? function, ArgCallback? argFunction, object? arguments,
        Handle? handle, int iterations, float interval, bool isIgnoreTimeScale)
    {
        if (function == null && argFunction == null)
        {
            Debug.LogError("Error: (Kelmo_Timer) Aborted event because function is null.");
            return;
        }
        if (!m_MainObject)
        {
            m_MainObject = new GameObject(MainObjectName);
            m_MainObject.AddComponent<Kelmo_Timer>();
            DontDestroyOnLoad(m_MainObject);
        }

        time = Math.Max(0f, time);
        iterations = Math.Max(0, iterations);
        interval = interval == -1f ? time : Math.Max(0f, interval);

        Event e;
        if (m_Pool.Count > 0)
        {
            e = m_Pool[0];
            m_Pool.RemoveAt(0);
        }
        else
        {
            e = new Event();
        }
        m_NewEvent = e;
        m_EventCount++;
        e.Id = m_EventCount;
        if (function != null)
        {
            e.Function = function;
        }
        else
        {
            e.ArgFunction = argFunction;
            e.Arguments = arguments;
        }
        e.isIgnoreTimeScale = isIgnoreTimeScale;
        e.StartTime = e.ClockNow;
        e.DueTime = e.StartTime + time;
        e.Iterations = iterations;
        e.Interval = interval;
        e.LifeTime = 0f;
        e.Paused = false;
        m_Active.Add(e);

        if (handle != null)
        {
            if (handle.Active && handle.m_Event!.Id != 0)
            {
                Cancel(handle);
            }
            handle.Id = e.Id;
        }
        m_NewEvent = null;
    }

    // ----- cancelling -----

    /// <summary>Cancels the handle's event when the handle is active.</summary>
    public static void Cancel(Handle? handle)
    {
        if (handle != null && handle.Active)
        {
            handle.Id = 0;
        }
    }

    /// <summary>Cancels every active event; each is recycled at its next visit without running.</summary>
    public static void CancelAll()
    {
        for (int i = m_Active.Count - 1; i >= 0; i--)
        {
            m_Active[i].Id = 0;
        }
    }

    /// <summary>Cancels every active event whose callback runs the named method.</summary>
    public static void CancelAll(string? methodName)
    {
        for (int i = m_Active.Count - 1; i >= 0; i--)
        {
            Event e = m_Active[i];
            if (e.MethodName == methodName)
            {
                e.Id = 0;
            }
        }
    }

    /// <summary>Forgets every event, active and pooled; handles to them simply stop being visited.</summary>
    public static void DestroyAll()
    {
        m_Active.Clear();
        m_Pool.Clear();
    }

    // ----- inspection -----

    public static Stats EditorGetStats() => new()
    {
        Created = m_Active.Count + m_Pool.Count,
        Inactive = m_Pool.Count,
        Active = m_Active.Count,
    };

    public static string EditorGetMethodInfo(int eventIndex) =>
        eventIndex < 0 || eventIndex >= m_Active.Count ? "Argument out of range." : m_Active[eventIndex].MethodInfo;

    public static int EditorGetMethodId(int eventIndex) =>
        eventIndex < 0 || eventIndex >= m_Active.Count ? 0 : m_Active[eventIndex].Id;

    /// <summary>The active event of that id, searched from the end of the list (where new events are).</summary>
    internal static Event? FindActive(int id)
    {
        for (int i = m_Active.Count - 1; i >= 0; i--)
        {
            if (m_Active[i].Id == id)
            {
                return m_Active[i];
            }
        }
        return null;
    }

    // ----- the frame's pass -----

    /// <summary>Visits events from where the last frame stopped towards the start of the list.</summary>
    internal static void RunFrame()
    {
        m_EventBatch = 0;
        while (m_Active.Count > 0)
        {
            if (m_EventBatch >= MaxEventsPerFrame)
            {
                return;
            }
            if (m_EventIterator < 0)
            {
                m_EventIterator = m_Active.Count - 1;
                return;
            }
            if (m_EventIterator > m_Active.Count - 1)
            {
                m_EventIterator = m_Active.Count - 1;
            }
            Event e = m_Active[m_EventIterator];
            if (e.Id == 0 || e.ClockNow >= e.DueTime)
            {
                Execute(e, m_EventIterator);
            }
            else if (e.Paused)
            {
                e.DueTime += e.FrameTime;
            }
            else
            {
                e.LifeTime += e.FrameTime;
            }
            m_EventIterator--;
            m_EventBatch++;
        }
    }

    private static void Execute(Event e, int index)
    {
        // Only the id marks a cancelled event: a due time of 0 is a real time (an event scheduled
        // at the very start with no delay).
        if (e.Id == 0)
        {
            Recycle(e, index);
            return;
        }
        if (e.Function == null && e.ArgFunction == null)
        {
            Debug.LogError("Error: (Kelmo_Timer.Event) Aborted event because function is null.");
            Recycle(e, index);
            return;
        }
        try
        {
            if (e.Function != null)
            {
                e.Function();
            }
            else
            {
                e.ArgFunction!(e.Arguments);
            }
        }
        catch (Exception ex)
        {
            // A failing callback counts as run: it is not retried at every visit.
            LogManager.instance.LogError("Error: (Kelmo_Timer.Event) " + e.MethodInfo + " failed: " + ex.Message + "\n" + ex.StackTrace);
        }
        if (e.Iterations >= 1)
        {
            e.Iterations--;
            if (e.Iterations == 0)
            {
                Recycle(e, index);
                return;
            }
        }
        e.DueTime = e.ClockNow + e.Interval;
    }

    private static void Recycle(Event e, int index)
    {
        e.Clear();
        int at = index >= 0 && index < m_Active.Count && ReferenceEquals(m_Active[index], e) ? index : m_Active.IndexOf(e);
        if (at >= 0)
        {
            m_Active.RemoveAt(at);
            m_Pool.Add(e);
        }
    }

    /// <summary>Forgets the whole scheduler, the "Timers" object included (a fresh engine in tests).</summary>
    internal static void ResetForTests()
    {
        m_MainObject = null;
        m_Active = new List<Event>();
        m_Pool = new List<Event>();
        m_NewEvent = null;
        m_EventCount = 0;
        m_EventBatch = 0;
        m_EventIterator = 0;
        MaxEventsPerFrame = 500;
    }
}
