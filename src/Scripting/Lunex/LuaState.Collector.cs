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
/// </summary>
public sealed partial class LuaState
{
    private const int LUA_GCCOUNT = 3;
    private const int LUA_GCSTEP = 5;

    /// <summary>Native objects held beyond those held after the last collection that start a collection at the latest.</summary>
    public static int collectorObjectSlack = 128;

    /// <summary>
    /// Steps after which a collection counts as done even though the collector has not reported the
    /// end of a cycle (in generational mode it never does).
    /// </summary>
    public static int collectorMaxSteps = 2000;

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
            int held = Objects.Count;
            // The interpreter's own collections free objects too: the smallest count seen is the baseline.
            _objectsAfterCollection = Math.Min(_objectsAfterCollection, held);
            if (held <= Math.Max(_objectsAfterCollection * 2, _objectsAfterCollection + collectorObjectSlack))
            {
                return;
            }
            _collecting = true;
            _collectorSteps = 0;
        }
        // A basic step; 1 when it ended the cycle.
        if (lua_gc(MainL, LUA_GCSTEP, 0) != 0 || ++_collectorSteps >= collectorMaxSteps)
        {
            _collecting = false;
            _objectsAfterCollection = Objects.Count;
        }
    }
}
