using static Lunex.Native.LuaNative;

namespace Lunex;

/// <summary>
/// A handle of a script value (table, function, userdata or thread) that keeps the value alive
/// through a registry reference until it is disposed. <see cref="Dispose"/> on the interpreter's
/// thread releases the reference at once; a handle disposed on another thread, or collected without
/// being disposed, is queued and released at the interpreter's next step on its own thread (the
/// finaliser never calls into the interpreter).
/// Two handles are equal when they refer to the same script value (and hash alike, so they can be
/// dictionary keys); with <see cref="customCompare"/> set, a handle equals only itself.
/// </summary>
public class LuaVar : IDisposable
{
    private LuaState? _state;
    private int _reference;
    private readonly IntPtr _identity;

    /// <summary>When true this handle is equal only to itself; the hash code is unaffected.</summary>
    public bool customCompare;

    internal LuaVar(LuaState state, int reference, IntPtr identity)
    {
        _state = state;
        _reference = reference;
        _identity = identity;
    }

    ~LuaVar()
    {
        LuaState? s = _state;
        if (s != null && _reference > 0)
        {
            s.Release(_reference, fromFinalizer: true);
        }
    }

    /// <summary>The interpreter state the value lives in (null after disposal).</summary>
    public LuaState? state => _state;

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool isDisposed => _state == null;

    internal int reference => _reference;

    /// <summary>Releases the script value (see the class remarks for the thread rule).</summary>
    public void Dispose()
    {
        LuaState? s = _state;
        int r = _reference;
        _state = null;
        _reference = 0;
        if (s != null && r > 0)
        {
            s.Release(r, fromFinalizer: false);
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Checks that the handle may be used now: not disposed, the interpreter open, the caller on the
    /// interpreter's thread. Refusals are logged.
    /// </summary>
    internal bool Enter(string operation, out LuaState state)
    {
        LuaState? s = _state;
        if (s == null)
        {
            state = null!;
            LuaState.errorDelegate("Lua call refused (" + operation + "): the handle was disposed");
            return false;
        }
        state = s;
        return s.Enter(operation);
    }

    internal void PushTo(IntPtr l, LuaState target)
    {
        LuaState? s = _state;
        if (s == null || s != target)
        {
            LuaState.errorDelegate(s == null
                ? "a disposed script handle was passed to the interpreter; nil used"
                : "a script handle of another interpreter was passed; nil used");
            lua_pushnil(l);
            return;
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, _reference);
    }

    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj))
        {
            return true;
        }
        if (customCompare || obj is not LuaVar other || other.customCompare)
        {
            return false;
        }
        return other._identity == _identity && _identity != IntPtr.Zero && other._state == _state && _state != null;
    }

    public override int GetHashCode() => _identity.GetHashCode();

    public override string ToString() => GetType().Name + ": 0x" + _identity.ToString("x");
}
