using static Lunex.Native.LuaNative;

namespace Lunex;

/// <summary>
/// The interpreter's collector and the native objects it keeps alive. A native object handed to the
/// scripts stays alive until the interpreter collects its userdata, but the interpreter paces its
/// collector by its own allocations only, and a userdata is a few bytes however large the object
/// behind it (a whole window, a scene object with its components). Scripts that allocate little
/// would keep every dropped object for a long time. So the host's step also watches the objects held:
/// once they are twice as many as after the last collection (and at least
/// <see cref="collectorObjectSlack"/> more), it runs collector steps, one a frame, until the cycle
/// ends and the objects the scripts dropped are let go.
/// <para>
/// A dropped object can also be kept by a cycle through both heaps: a native component holds a script
/// function (a click handler), the function's closure holds a script table, the table holds the
/// component's userdata. Neither collector can break it. So the step also lets go of the native
/// objects the host reports destroyed (<see cref="isDestroyedObject"/>), every
/// <see cref="collectorSweepInterval"/> steps and before each collection: the native side of such a
/// cycle is then free, its finalisers release the script function, and the script side follows.
/// </para>
/// </summary>
public sealed partial class LuaState
{
    private const int LUA_GCCOUNT = 3;
    private const int LUA_GCSTEP = 5;
    private const int LUA_GCINC = 11;

    /// <summary>
    /// The collector's pause in percent: a new cycle starts once the interpreter's memory has grown to this
    /// share of what the last cycle left. With the interpreter's own defaults (200, and a step multiplier
    /// of 100 that lets the scripts allocate as much again while a cycle runs) the heap sits at up to
    /// twice what is live. Set on each new interpreter.
    /// </summary>
    public static int collectorPause = 125;

    /// <summary>The collector's step multiplier in percent: its work for each unit the scripts allocate, so that a cycle ends before the heap has grown much.</summary>
    public static int collectorStepMultiplier = 400;

    /// <summary>Gives a new interpreter's incremental collector its pause and step multiplier (its step size left as it is).</summary>
    private static void SetCollectorPace(IntPtr l) => lua_gc(l, LUA_GCINC, collectorPause, collectorStepMultiplier, 0);

    /// <summary>Native objects held beyond those held after the last collection that start a collection at the latest.</summary>
    public static int collectorObjectSlack = 128;

    /// <summary>
    /// Steps after which a collection counts as done even though the collector has not reported the
    /// end of a cycle (in generational mode it never does).
    /// </summary>
    public static int collectorMaxSteps = 2000;

    /// <summary>
    /// The host's test of a native object it has destroyed (a destroyed scene object or component), or
    /// null. Such objects are let go by the interpreter: a script's use of one is an error, and it
    /// reaches native code as nil.
    /// </summary>
    public static Func<object, bool>? isDestroyedObject;

    /// <summary>Steps between two looks for destroyed objects.</summary>
    public static int collectorSweepInterval = 30;

    private int _stepsSinceSweep;
    private int _objectsAfterCollection;
    private bool _collecting;
    private int _collectorSteps;

    /// <summary>Native objects the scripts hold (or dropped and the collector has not freed yet).</summary>
    public int heldObjectCount => Objects.Count;

    /// <summary>The interpreter's own memory in bytes.</summary>
    public long memoryBytes
    {
        get
        {
            if (_closed || _closing || !IsOwnerThread)
            {
                return 0;
            }
            return (long)lua_gc(MainL, LUA_GCCOUNT, 0) * 1024 + lua_gc(MainL, LUA_GCCOUNT + 1, 0);
        }
    }

    /// <summary>
    /// Once per frame (the server's step): starts a collection when the native objects held have grown
    /// past the limit since the last one, and carries a running one on by one step. Owner thread only.
    /// </summary>
    public void StepCollector()
    {
        if (_closed || _closing || _depth > 0 || !IsOwnerThread)
        {
            return;
        }
        if (!_collecting)
        {
            if (++_stepsSinceSweep >= collectorSweepInterval)
            {
                ReleaseDestroyedObjects();
            }
            int held = Objects.Count;
            // The interpreter's own collections free objects too: the smallest count seen is the baseline.
            _objectsAfterCollection = Math.Min(_objectsAfterCollection, held);
            if (held <= Math.Max(_objectsAfterCollection * 2, _objectsAfterCollection + collectorObjectSlack))
            {
                return;
            }
            _collecting = true;
            _collectorSteps = 0;
            ReleaseDestroyedObjects();
        }
        // A basic step; 1 when it ended the cycle.
        if (lua_gc(MainL, LUA_GCSTEP, 0) != 0 || ++_collectorSteps >= collectorMaxSteps)
        {
            _collecting = false;
            _objectsAfterCollection = Objects.Count;
        }
    }

    /// <summary>Lets go of the objects the host reports destroyed; the count let go.</summary>
    public int ReleaseDestroyedObjects()
    {
        _stepsSinceSweep = 0;
        Func<object, bool>? test = isDestroyedObject;
        return test == null || _closed || !IsOwnerThread ? 0 : Objects.ReleaseDestroyed(test);
    }
}
