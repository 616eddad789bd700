using System.Reflection;
using Engine;

/// <summary>
/// A callback that can live in a template: either a code delegate, or a target component and a method
/// name (with optional parameters read from objects or their fields). Lists of them are executed by
/// <see cref="Execute(List{EventDelegate}?)"/>; a one-shot delegate is removed after it ran.
/// </summary>
[Serializable]
public sealed class EventDelegate
{
    public delegate void Callback();

    /// <summary>One argument of a method called by name: an object, or a field or property of it.</summary>
    [Serializable]
    public sealed class Parameter
    {
        public EngineObject? obj;
        public string? field;

        [NonSerialized] private object? _value;
        [NonSerialized] private bool _hasValue;

        public Parameter()
        {
        }

        public Parameter(EngineObject? obj, string? field)
        {
            this.obj = obj;
            this.field = field;
        }

        /// <summary>A fixed value.</summary>
        public Parameter(object? value)
        {
            _value = value;
            _hasValue = true;
        }

        public object? value
        {
            get
            {
                if (_hasValue)
                {
                    return _value;
                }
                string? member = this.field;
                if (obj != null && !string.IsNullOrEmpty(member))
                {
                    Type t = obj.GetType();
                    FieldInfo? f = t.GetField(member, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                    if (f != null)
                    {
                        return f.GetValue(obj);
                    }
                    PropertyInfo? p = t.GetProperty(member, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                    return p?.GetValue(obj);
                }
                return obj;
            }
            set
            {
                _value = value;
                _hasValue = true;
            }
        }
    }

    [SerializeField] private Behaviour? mTarget;
    [SerializeField] private string? mMethodName;
    [SerializeField] private Parameter[]? mParameters;

    /// <summary>Removed from its list after it ran once.</summary>
    public bool oneShot;

    /// <summary>
    /// The script table that owns the callback of a script callback attached to a list; kept for the
    /// scripts, never read when the delegate runs.
    /// </summary>
    [NonSerialized] public object? luaTableObject;

    [NonSerialized] private Callback? _callback;
    [NonSerialized] private MethodInfo? _method;

    public EventDelegate()
    {
    }

    public EventDelegate(Callback callback)
    {
        _callback = callback;
    }

    public EventDelegate(Behaviour target, string methodName)
    {
        mTarget = target;
        mMethodName = methodName;
    }

    public Behaviour? target
    {
        get => mTarget;
        set
        {
            mTarget = value;
            _method = null;
        }
    }

    public string? methodName
    {
        get => mMethodName;
        set
        {
            mMethodName = value;
            _method = null;
        }
    }

    public Parameter[] parameters
    {
        get => mParameters ??= Array.Empty<Parameter>();
        set => mParameters = value;
    }

    public Callback? callback => _callback;

    public bool isValid => _callback != null || (mTarget != null && !mTarget.isDestroyed && !string.IsNullOrEmpty(mMethodName));

    /// <summary>Valid, and its target component (if any) is enabled.</summary>
    public bool isEnabled => isValid && (mTarget == null || mTarget.enabled);

    /// <summary>Runs the callback; false when there is nothing to run.</summary>
    public bool Execute()
    {
        if (_callback != null)
        {
            _callback();
            return true;
        }
        if (mTarget == null || mTarget.isDestroyed || string.IsNullOrEmpty(mMethodName))
        {
            return false;
        }
        Parameter[] ps = parameters;
        if (_method == null)
        {
            _method = mTarget.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(m => m.Name == mMethodName && m.GetParameters().Length == ps.Length);
            if (_method == null)
            {
                Debug.LogError($"Could not find method '{mMethodName}' with {ps.Length} parameters on {mTarget.GetType().Name}");
                return false;
            }
        }
        object?[] args = ps.Select(p => p.value).ToArray();
        try
        {
            _method.Invoke(mTarget, args.Length == 0 ? null : args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Debug.LogException(e.InnerException);
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"Failed to call {mTarget.GetType().Name}.{mMethodName}: {e.Message}");
        }
        return true;
    }

    public void Clear()
    {
        _callback = null;
        mTarget = null;
        mMethodName = null;
        mParameters = null;
        _method = null;
    }

    public override bool Equals(object? obj) => obj switch
    {
        null => !isValid,
        Callback cb => _callback != null && _callback.Equals(cb),
        EventDelegate d => ReferenceEquals(this, d) || (_callback != null ? _callback.Equals(d._callback) : d._callback == null && mTarget == d.mTarget && mMethodName == d.mMethodName),
        _ => false,
    };

    public override int GetHashCode() => _callback?.GetHashCode() ?? HashCode.Combine(mTarget, mMethodName);

    public override string ToString() => _callback != null ? _callback.Method.Name : mTarget != null ? mTarget.GetType().Name + "/" + mMethodName : "[delegate]";

    // ----- lists -----

    /// <summary>Runs every enabled delegate of the list in order (one-shot ones are removed afterwards).</summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list == null)
        {
            return;
        }
        foreach (EventDelegate del in list.ToArray())
        {
            if (del == null)
            {
                continue;
            }
            try
            {
                if (del.isEnabled)
                {
                    del.Execute();
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            if (del.oneShot)
            {
                list.Remove(del);
            }
        }
    }

    public static bool IsValid(List<EventDelegate>? list) => list != null && list.Any(d => d != null && d.isValid);

    /// <summary>Replaces the list's contents with one callback.</summary>
    public static EventDelegate Set(List<EventDelegate> list, Callback callback)
    {
        list.Clear();
        var d = new EventDelegate(callback);
        list.Add(d);
        return d;
    }

    public static void Set(List<EventDelegate> list, EventDelegate del)
    {
        list.Clear();
        list.Add(del);
    }

    /// <summary>Adds a callback unless the list already holds it; returns the list's delegate for it.</summary>
    public static EventDelegate? Add(List<EventDelegate>? list, Callback callback, bool oneShot = false)
    {
        if (list == null)
        {
            Debug.LogWarning("Attempting to add a callback to a list that's null");
            return null;
        }
        int found = IndexOf(list, callback);
        if (found >= 0)
        {
            return list[found];
        }
        var ed = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(ed);
        return ed;
    }

    public static void Add(List<EventDelegate>? list, EventDelegate ev, bool oneShot = false)
    {
        if (list == null)
        {
            Debug.LogWarning("Attempting to add a callback to a list that's null");
            return;
        }
        if (IndexOf(list, ev) >= 0)
        {
            return;
        }
        ev.oneShot = ev.oneShot || oneShot;
        list.Add(ev);
    }

    public static bool Remove(List<EventDelegate>? list, Callback callback) => RemoveFirst(list, callback);

    public static bool Remove(List<EventDelegate>? list, EventDelegate ev) => RemoveFirst(list, ev);

    /// <summary>Removes the first delegate of the list equal to <paramref name="match"/> (a callback or a delegate).</summary>
    private static bool RemoveFirst(List<EventDelegate>? list, object match)
    {
        if (list == null)
        {
            return false;
        }
        int found = IndexOf(list, match);
        if (found < 0)
        {
            return false;
        }
        list.RemoveAt(found);
        return true;
    }

    /// <summary>The index of the first delegate of the list equal to <paramref name="match"/>, or -1.</summary>
    private static int IndexOf(List<EventDelegate> list, object match)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != null && list[i].Equals(match))
            {
                return i;
            }
        }
        return -1;
    }
}
