using Lunex.Native;
using static Lunex.Native.LuaNative;

namespace Lunex;

/// <summary>
/// The native objects a state has handed to the scripts. Each lives in a slot; its userdata holds a
/// marker and the slot number. A reference-type object keeps one userdata while the scripts hold it
/// (a weak registry table maps slots to userdata), so the same object is the same script value.
/// The userdata's finaliser frees the slot. An object the host has destroyed can be let go before
/// that (<see cref="ReleaseDestroyed"/>): its userdata stays, refers to nothing and reads as nil when
/// it comes back to native code.
/// </summary>
internal sealed unsafe class ObjectTable
{
    private const int Magic = 0x584E554C;

    // Stands in a slot whose object was let go while its userdata lives on.
    private static readonly object Released = new();

    private object?[] _objects = new object?[256];
    private StateBinding?[] _bindings = new StateBinding?[256];
    private readonly Stack<int> _free = new();
    private int _next = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count => _ids.Count;

    public void Push(LuaState state, IntPtr l, object value)
    {
        bool byReference = !value.GetType().IsValueType;
        if (byReference && _ids.TryGetValue(value, out int existing))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, state.RefUdCache);
            if (lua_rawgeti(l, -1, existing) == LuaType.UserData)
            {
                lua_remove(l, -2);
                return;
            }
            lua_pop(l, 2);
        }

        StateBinding binding = state.Bindings.ForRuntimeType(value.GetType());
        int slot = Allocate();
        _objects[slot] = value;
        _bindings[slot] = binding;
        int* block = (int*)lua_newuserdatauv(l, (UIntPtr)8, 0);
        block[0] = Magic;
        block[1] = slot;
        lua_rawgeti(l, LUA_REGISTRYINDEX, binding.MetaRef);
        lua_setmetatable(l, -2);
        if (byReference)
        {
            _ids[value] = slot;
            lua_rawgeti(l, LUA_REGISTRYINDEX, state.RefUdCache);
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, slot);
            lua_pop(l, 1);
        }
    }

    /// <summary>The object of a userdata made by this table; false for any other value.</summary>
    public bool TryGet(IntPtr l, int idx, out object? value, out int slot)
    {
        value = null;
        slot = 0;
        int* block = BlockOf(l, idx);
        if (block == null)
        {
            return false;
        }
        slot = block[1];
        if (slot <= 0 || slot >= _next)
        {
            return false;
        }
        value = _objects[slot];
        if (value == Released)
        {
            value = null;
        }
        return value != null;
    }

    /// <summary>Whether the value is a userdata of this table whose object was let go (<see cref="ReleaseDestroyed"/>).</summary>
    public bool IsReleased(IntPtr l, int idx)
    {
        int* block = BlockOf(l, idx);
        if (block == null)
        {
            return false;
        }
        int slot = block[1];
        return slot > 0 && slot < _next && _objects[slot] == Released;
    }

    /// <summary>
    /// Lets go of every held object that <paramref name="isDestroyed"/> reports destroyed: its slot keeps
    /// its userdata (freed by the finaliser as usual) but no longer keeps the object alive. The count let go.
    /// </summary>
    public int ReleaseDestroyed(Func<object, bool> isDestroyed)
    {
        int released = 0;
        for (int slot = 1; slot < _next; slot++)
        {
            object? value = _objects[slot];
            if (value == null || value == Released || !isDestroyed(value))
            {
                continue;
            }
            if (_ids.TryGetValue(value, out int current) && current == slot)
            {
                _ids.Remove(value);
            }
            _objects[slot] = Released;
            released++;
        }
        return released;
    }

    /// <summary>The marker-and-slot block of a userdata made by this table (and not yet freed); null for any other value.</summary>
    private static int* BlockOf(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LuaType.UserData || lua_rawlen(l, idx) != 8)
        {
            return null;
        }
        int* block = (int*)lua_touserdata(l, idx);
        return block != null && block[0] == Magic ? block : null;
    }

    public StateBinding? BindingOf(int slot) => slot > 0 && slot < _next ? _bindings[slot] : null;

    /// <summary>Called by the userdata's finaliser.</summary>
    public void Free(IntPtr l, int idx)
    {
        int* block = BlockOf(l, idx);
        if (block == null)
        {
            return;
        }
        int slot = block[1];
        block[0] = 0;
        if (slot <= 0 || slot >= _next || _objects[slot] == null)
        {
            return;
        }
        object value = _objects[slot]!;
        if (value != Released && _ids.TryGetValue(value, out int current) && current == slot)
        {
            _ids.Remove(value);
        }
        _objects[slot] = null;
        _bindings[slot] = null;
        _free.Push(slot);
    }

    public void Clear()
    {
        Array.Clear(_objects);
        Array.Clear(_bindings);
        _ids.Clear();
        _free.Clear();
        _next = 1;
    }

    private int Allocate()
    {
        if (_free.Count > 0)
        {
            return _free.Pop();
        }
        if (_next == _objects.Length)
        {
            Array.Resize(ref _objects, _objects.Length * 2);
            Array.Resize(ref _bindings, _bindings.Length * 2);
        }
        return _next++;
    }
}
