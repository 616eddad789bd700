/*
 * Serves the scripts' reads, assignments, calls and comparisons of managed objects, as well as
 * script loading, printing, file access and exit. An unmanaged stub hands its Do method to Guard,
 * which finds the state, makes the calling thread active and turns exceptions into the error
 * marker; the garbage collection callback does its own guarding. Bodies read their arguments from
 * stack indexes and return how many values on top of the stack are results. Method, type and
 * module closures carry a number in their first upvalue, which finds the managed counterpart,
 * while object arguments are found through the state's object table.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lunex.Native;
using static Lunex.Native.LuaNative;

namespace Lunex;

/// <summary>
/// The native functions the scripts reach. None of them raises an interpreter error itself: a
/// failure (a native exception included) is returned as the error marker and its message, and the
/// script-side wrapper raises it, so no interpreter error ever jumps over managed frames.
/// </summary>
internal static unsafe class LuaCallbacks
{
    /// <summary>The error of a use of an object the host destroyed (<see cref="LuaState.isDestroyedObject"/>).</summary>
    internal const string DestroyedMessage = "the object was destroyed";

    /// <summary>
    /// The one member a destroyed object still answers (true), so scripts can test what they hold
    /// before they use it, as they would test a live object.
    /// </summary>
    internal const string DestroyedFlag = "isDestroyed";

    /// <summary>
    /// These are raw function pointers, so no delegate has to be kept alive while the interpreter
    /// holds them. The target must stay a static cdecl function from IntPtr to int, the shape of a
    /// Lua C function.
    /// </summary>
    public static readonly IntPtr MethodPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Method;
    public static readonly IntPtr CtorPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Ctor;
    public static readonly IntPtr StaticGetPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StaticGet;
    public static readonly IntPtr StaticSetPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StaticSet;
    public static readonly IntPtr ObjGetPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjGet;
    public static readonly IntPtr ObjSetPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjSet;
    public static readonly IntPtr ObjGcPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjGc;
    public static readonly IntPtr ObjToStringPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjToString;
    public static readonly IntPtr ObjEqPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjEq;
    public static readonly IntPtr ObjCallPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjCall;
    public static readonly IntPtr SearcherPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Searcher;
    public static readonly IntPtr FileLoaderPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FileLoader;
    public static readonly IntPtr PrintPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Print;
    public static readonly IntPtr PreloadPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Preload;
    public static readonly IntPtr ResolveFilePtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ResolveFile;
    public static readonly IntPtr ExitPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Exit;

    /// <summary>
    /// Keeps one invoker per delegate type. A MethodGroup takes a number in a table that has no
    /// removal, so making a new one for each call would grow that table without end.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MethodGroup> DelegateInvokers = new();

    /// <summary>Runs a callback body with the calling thread's stack active and every exception turned into the error marker.</summary>
    internal static int Guard(IntPtr l, delegate*<LuaState, IntPtr, int> body)
    {
        // The state is found from the thread pointer, because a callback may run on a coroutine
        // whose pointer differs from the main thread's.
        LuaState? s = LuaState.FromPtr(l);
        if (s == null)
        {
            // With no state there is nowhere to build an error, so the call gives no results.
            return 0;
        }
        // Callbacks nest when a native method runs a script that calls back. The earlier thread is
        // kept here and put back in the finally block, so the outer call goes on using its own
        // stack.
        IntPtr previous = s.ActiveL;
        s.ActiveL = l;
        try
        {
            return body(s, l);
        }
        catch (Exception e)
        {
            // PushError reads the message safely: nothing may escape into the interpreter.
            return s.PushError(l, e);
        }
        finally
        {
            s.ActiveL = previous;
        }
    }

    /// <summary>
    /// Reads the number bound to the running closure. Use it only from closures pushed with an
    /// integer upvalue, since a missing number reads as 0 instead of failing.
    /// </summary>
    private static int UpvalueInt(IntPtr l) => (int)lua_tointegerx(l, UpvalueIndex(1), null);

    /// <summary>
    /// Managed code cannot call an UnmanagedCallersOnly method directly, and no exception may leave
    /// one. The stub therefore only forwards, and the work sits in an ordinary method that Guard
    /// can call by pointer.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Method(IntPtr l) => Guard(l, &DoMethod);

    private static int DoMethod(LuaState s, IntPtr l)
    {
        MethodGroup g = MethodGroup.ById(UpvalueInt(l));
        if (g.IsStatic)
        {
            // A static method has no self, so its script arguments start at index 1.
            return g.Invoke(s, l, 1, null);
        }
        // The owner is checked as well as the reference, because a script can write a.Method(b)
        // with b of another type; invoking on that target would fail inside reflection with a less
        // useful message.
        if (!s.Objects.TryGet(l, 1, out object? target, out _) || !g.Owner.IsInstanceOfType(target))
        {
            // A released object also fails the lookup above, so it is told apart here to report
            // the destruction and not a wrong argument.
            if (s.Objects.IsReleased(l, 1))
            {
                return s.PushError(l, "method '" + g.Name + "': " + DestroyedMessage);
            }
            return s.PushError(l, "method '" + g.Name + "' needs an object of " + TypeBinding.ScriptName(g.Owner)
                + " as its first argument (got " + LuaState.TypeName(l, 1) + "); call it with ':'");
        }
        // Index 1 was the target, so the arguments proper start at 2.
        return g.Invoke(s, l, 2, target);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Ctor(IntPtr l) => Guard(l, &DoCtor);

    /// <summary>
    /// Serves both the New function and the call of a class table. Arguments are read from index 1,
    /// so the class table itself must not be among them.
    /// </summary>
    private static int DoCtor(LuaState s, IntPtr l)
    {
        TypeBinding b = TypeBinding.ById(UpvalueInt(l));
        if (b.Constructors == null)
        {
            return s.PushError(l, b.DisplayName + " has no public constructor");
        }
        return b.Constructors.Invoke(s, l, 1, null);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StaticGet(IntPtr l) => Guard(l, &DoStaticGet);

    private static int DoStaticGet(LuaState s, IntPtr l)
    {
        TypeBinding b = TypeBinding.ById(UpvalueInt(l));
        // Only a real string key can name a member. Numbers are left out because converting them
        // to text would let a key such as 1 be looked up as "1".
        string? name = lua_type(l, 2) == LuaType.String ? ToText(l, 2) : null;
        if (name != null && b.StaticMethod(name) is { } sm)
        {
            // Index 1 is the class table. Storing the wrapper there lets the next lookup of this
            // name find it without coming back here.
            s.Bindings.PushLookedUpMethod(l, 1, sm);
            return 1;
        }
        if (name != null && b.StaticMember(name) is { } m)
        {
            // Fields and properties are read anew on each lookup and not stored in the class
            // table, since their values can change.
            return ReadMember(s, l, b, m, null);
        }
        if (name != null && b.InstanceMethod(name) is { } im)
        {
            // the instance method called with an explicit object: Class.Method(obj, ...)
            lua_rawgeti(l, LUA_REGISTRYINDEX, s.Bindings.MetaFor(b).MethodsRef);
            // The wrapper goes into the instance method table, which obj:Method() lookups share.
            // Two values are now on the stack, the table and the wrapper above it; returning 1
            // hands over just the wrapper.
            s.Bindings.PushLookedUpMethod(l, -1, im);
            return 1;
        }
        return s.PushError(l, "'" + (name ?? ToText(l, 2) ?? LuaState.TypeName(l, 2)) + "' is not a static member of " + b.DisplayName);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StaticSet(IntPtr l) => Guard(l, &DoStaticSet);

    /// <summary>
    /// The stack holds the class table, the key and the new value at indexes 1 to 3. Methods are
    /// not looked up here, so assigning to a method name ends in the error below.
    /// </summary>
    private static int DoStaticSet(LuaState s, IntPtr l)
    {
        TypeBinding b = TypeBinding.ById(UpvalueInt(l));
        string? name = lua_type(l, 2) == LuaType.String ? ToText(l, 2) : null;
        if (name == null || b.StaticMember(name) is not { } m)
        {
            return s.PushError(l, "'" + (name ?? LuaState.TypeName(l, 2)) + "' is not a static field or property of " + b.DisplayName);
        }
        return AssignMember(s, l, b, m, null);
    }

    /// <summary>Pushes the member's value of <paramref name="target"/> (null for a static member), or the error when it cannot be read.</summary>
    private static int ReadMember(LuaState s, IntPtr l, TypeBinding b, MemberAccessor m, object? target)
    {
        // A property without a public getter lands here and gets an error that names it, before
        // reflection is tried.
        if (!m.CanRead)
        {
            return s.PushError(l, b.DisplayName + "." + m.Name + " cannot be read");
        }
        s.Push(l, m.Get(target));
        return 1;
    }

    /// <summary>Assigns the value at index 3 to the member of <paramref name="target"/> (null for a static member), or gives the error.</summary>
    private static int AssignMember(LuaState s, IntPtr l, TypeBinding b, MemberAccessor m, object? target)
    {
        if (!m.CanWrite)
        {
            return s.PushError(l, b.DisplayName + "." + m.Name + " cannot be assigned");
        }
        // A negative score means the value does not fit. Testing it before converting gives an
        // error that names the script type, the member and the member's type.
        if (m.Converter.Score(s, l, 3) < 0)
        {
            return s.PushError(l, "cannot assign a " + LuaState.TypeName(l, 3) + " value to " + b.DisplayName + "." + m.Name + " (" + m.MemberType.Name + ")");
        }
        m.Set(target, m.Converter.Convert(s, l, 3));
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ObjGet(IntPtr l) => Guard(l, &DoObjGet);

    private static int DoObjGet(LuaState s, IntPtr l)
    {
        // The slot leads to the binding chosen for this object, which may belong to a base class
        // or interface of its real type. That binding decides what is visible.
        if (!s.Objects.TryGet(l, 1, out object? obj, out int slot) || s.Objects.BindingOf(slot) is not { } sb)
        {
            if (!s.Objects.IsReleased(l, 1))
            {
                return s.PushError(l, "invalid object reference");
            }
            // This answer is given just for released objects. On a live object the same name goes
            // through the ordinary member lookup below.
            if (lua_type(l, 2) == LuaType.String && ToText(l, 2) == DestroyedFlag)
            {
                lua_pushboolean(l, 1);
                return 1;
            }
            return s.PushError(l, DestroyedMessage);
        }
        TypeBinding b = sb.Binding;
        LuaType kt = lua_type(l, 2);
        if (kt == LuaType.String)
        {
            string name = ToText(l, 2)!;
            if (b.InstanceMethod(name) is { } g)
            {
                // The lookup order is method, field or property, array length, array element, then
                // indexer. A wrapper found here is stored in the method table, so later lookups of
                // the name can skip this callback.
                lua_rawgeti(l, LUA_REGISTRYINDEX, sb.MethodsRef);
                // PushLookedUpMethod makes -1 absolute before pushing anything, so the relative
                // index still means the method table.
                s.Bindings.PushLookedUpMethod(l, -1, g);
                return 1;
            }
            if (b.InstanceMember(name) is { } m)
            {
                return ReadMember(s, l, b, m, obj);
            }
            if (b.Kind == BindingKind.Array && name == "Length")
            {
                lua_pushinteger(l, ((Array)obj!).Length);
                return 1;
            }
        }
        // Script indexes into native arrays start at 0, as in native code, and not at 1 as in
        // script tables.
        if (b.Kind == BindingKind.Array && kt == LuaType.Number)
        {
            var array = (Array)obj!;
            s.Push(l, array.GetValue(ArrayIndex(l, array)));
            return 1;
        }
        // The indexer comes after named members, so a string key equal to a member's name reads
        // the member. The score test lets a key of an unsuitable type fall through to the errors
        // below.
        if (b.Indexer != null && b.IndexerKey!.Score(s, l, 2) >= 0)
        {
            s.Push(l, b.Indexer.GetValue(obj, new[] { b.IndexerKey.Convert(s, l, 2) }));
            return 1;
        }
        if (b.Kind == BindingKind.Opaque)
        {
            // The message names the object's real type, since the opaque binding is shared by
            // many. A nested type shows as Outer.Inner because '+' becomes '.'.
            return s.PushError(l, "an object of the unregistered type " + (obj!.GetType().FullName ?? "?").Replace('+', '.')
                + " exposes no member '" + (ToText(l, 2) ?? LuaState.TypeName(l, 2)) + "'");
        }
        return s.PushError(l, "'" + (ToText(l, 2) ?? LuaState.TypeName(l, 2)) + "' is not a member of " + b.DisplayName);
    }

    private static int ArrayIndex(IntPtr l, Array array)
    {
        double d = ToNumber(l, 2);
        // Whole numbers from 0 to Length - 1 pass. With length 3, the index 2 is accepted, while
        // 3, -1 and 1.5 throw; NaN also throws because it never equals its own floor. Guard turns
        // the exception into a script error.
        if (d < 0 || d >= array.Length || Math.Floor(d) != d)
        {
            throw new LuaBindingException("array index " + LuaNumber.ToText(d) + " is out of range (length " + array.Length + ")");
        }
        return (int)d;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ObjSet(IntPtr l) => Guard(l, &DoObjSet);

    private static int DoObjSet(LuaState s, IntPtr l)
    {
        if (!s.Objects.TryGet(l, 1, out object? obj, out int slot) || s.Objects.BindingOf(slot) is not { } sb)
        {
            // Unlike reading, assignment makes no exception for the destroyed flag: any write to a
            // released object is an error.
            return s.PushError(l, s.Objects.IsReleased(l, 1) ? DestroyedMessage : "invalid object reference");
        }
        TypeBinding b = sb.Binding;
        LuaType kt = lua_type(l, 2);
        // Methods are not consulted, so an object's method cannot be replaced from a script. Named
        // members come before array elements and the indexer, in the same order as reading.
        if (kt == LuaType.String && b.InstanceMember(ToText(l, 2)!) is { } m)
        {
            return AssignMember(s, l, b, m, obj);
        }
        if (b.Kind == BindingKind.Array && kt == LuaType.Number)
        {
            var array = (Array)obj!;
            int index = ArrayIndex(l, array);
            // The converter comes from the array's own element type, so the value is converted for
            // the array actually held. A failed conversion throws and leaves the element
            // unchanged.
            array.SetValue(ArgConverter.For(array.GetType().GetElementType()!).Convert(s, l, 3), index);
            return 0;
        }
        // An indexer without a public setter is passed over, and the assignment ends in the error
        // below even when reading through it works.
        if (b.Indexer != null && b.Indexer.SetMethod?.IsPublic == true && b.IndexerKey!.Score(s, l, 2) >= 0)
        {
            b.Indexer.SetValue(obj, b.IndexerValue!.Convert(s, l, 3), new[] { b.IndexerKey.Convert(s, l, 2) });
            return 0;
        }
        return s.PushError(l, "'" + (ToText(l, 2) ?? LuaState.TypeName(l, 2)) + "' is not an assignable member of " + b.DisplayName);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ObjGc(IntPtr l)
    {
        // Collection does not go through Guard: ActiveL stays as it was, and a failure is reported
        // to the host because a finalizer has no caller to take an error marker.
        LuaState? s = LuaState.FromPtr(l);
        if (s == null)
        {
            return 0;
        }
        try
        {
            // Gives up the state's hold on the object behind the collected userdata at index 1.
            s.Objects.Free(l, 1);
        }
        catch (Exception e)
        {
            // The host's error handler is itself managed code that can throw, so it needs its own
            // catch.
            try
            {
                LuaState.errorDelegate("object release failed: " + LuaState.MessageOf(e));
            }
            catch (Exception)
            {
                // nothing may escape into the interpreter
            }
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ObjToString(IntPtr l) => Guard(l, &DoObjToString);

    private static int DoObjToString(LuaState s, IntPtr l)
    {
        // The lookup result is ignored on purpose of the output: a reference that no longer
        // resolves leaves obj null and prints as "null" without raising an error.
        s.Objects.TryGet(l, 1, out object? obj, out _);
        PushString(l, obj?.ToString() ?? "null");
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ObjEq(IntPtr l) => Guard(l, &DoObjEq);

    private static int DoObjEq(LuaState s, IntPtr l)
    {
        // Both operands must resolve, so a released object compares as unequal here. Equals makes
        // two separately boxed copies of the same value equal.
        bool equal = s.Objects.TryGet(l, 1, out object? a, out _) && s.Objects.TryGet(l, 2, out object? b, out _)
            && (ReferenceEquals(a, b) || Equals(a, b));
        lua_pushboolean(l, equal ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ObjCall(IntPtr l) => Guard(l, &DoObjCall);

    private static int DoObjCall(LuaState s, IntPtr l)
    {
        // Only delegates can be called. The second lookup in the error branch tells a live object
        // of another type, named in the message, from a reference that does not resolve.
        if (!s.Objects.TryGet(l, 1, out object? obj, out _) || obj is not Delegate d)
        {
            return s.PushError(l, "attempt to call a " + (s.Objects.TryGet(l, 1, out object? o, out _) ? o!.GetType().Name : "userdata") + " value");
        }
        // The group holds the delegate type's single Invoke method, so script arguments get the
        // same conversion and error messages as any bound method.
        MethodGroup g = DelegateInvokers.GetOrAdd(d.GetType(),
            t => new MethodGroup(t, "Invoke", false, new List<System.Reflection.MethodBase> { t.GetMethod("Invoke")! }));
        // The delegate is the target of its own Invoke, and index 1 holds it, so arguments start
        // at 2.
        return g.Invoke(s, l, 2, d);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Searcher(IntPtr l) => Guard(l, &DoSearcher);

    private static int DoSearcher(LuaState s, IntPtr l)
    {
        string name = ToText(l, 1) ?? "";
        string absolute = name;
        byte[]? bytes = s.loadFile(name, ref absolute);
        if (bytes == null)
        {
            // A searcher that finds nothing returns a text, which require adds to its list of
            // places tried; raising an error would keep later searchers from running.
            PushString(l, "\n\tno script '" + name + "' from the script loader");
            return 1;
        }
        // Mode "t" accepts source text and refuses precompiled chunks. The "@" prefix makes the
        // interpreter treat the name as a file name in messages and tracebacks.
        if (LoadBuffer(l, bytes, "@" + name, "t") != LUA_OK)
        {
            // The compile message is on top of the stack and is copied before anything else is
            // pushed. A script that exists but does not compile stops the search with an error.
            string message = ToText(l, -1) ?? "compile error";
            LuaState.warningDelegate("lua实例化错误,请检查：" + name);
            return s.PushError(l, message);
        }
        // The compiled chunk lies below the name, so the results are the loader function and the
        // extra value require passes to it.
        PushString(l, name);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int FileLoader(IntPtr l) => Guard(l, &DoFileLoader);

    /// <summary>
    /// Reports failure as nil and a message, where the searcher raises an error for a chunk that
    /// does not compile; callers can test the first result.
    /// </summary>
    private static int DoFileLoader(LuaState s, IntPtr l)
    {
        string name = ToText(l, 1) ?? "";
        string absolute = name;
        byte[]? bytes = s.loadFile(name, ref absolute);
        if (bytes == null)
        {
            lua_pushnil(l);
            PushString(l, "cannot open " + name);
            return 2;
        }
        if (LoadBuffer(l, bytes, "@" + name, "t") != LUA_OK)
        {
            lua_pushnil(l);
            // The load left its message on top. Pushing nil gives message, nil, and the insert
            // turns that into nil, message, the order callers expect.
            lua_insert(l, -2);
            return 2;
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Print(IntPtr l) => Guard(l, &DoPrint);

    private static int DoPrint(LuaState s, IntPtr l)
    {
        // Only the first argument is logged, so several values must be joined into one text before
        // the call. A value with no text form logs an empty line.
        LuaState.logDelegate(ToText(l, 1) ?? "");
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ResolveFile(IntPtr l) => Guard(l, &DoResolveFile);

    /// <summary>(path, writes, function name) → the file path to use, or nil and the refusal "function: reason".</summary>
    private static int DoResolveFile(LuaState s, IntPtr l)
    {
        string path = ToText(l, 1) ?? "";
        LuaFileAccess access = lua_toboolean(l, 2) != 0 ? LuaFileAccess.Write : LuaFileAccess.Read;
        string function = ToText(l, 3) ?? "?";
        string? full = null;
        // This refusal stands when the host has set no resolver, so without one every path is
        // denied. A resolver replaces it with its own reason.
        string refusal = "no file access is given to the scripts";
        LuaFileResolver? resolver = LuaState.fileResolver;
        if (resolver != null)
        {
            full = resolver(path, access, out refusal);
        }
        if (full == null)
        {
            lua_pushnil(l);
            PushString(l, function + ": " + refusal);
            return 2;
        }
        PushString(l, full);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Exit(IntPtr l) => Guard(l, &DoExit);

    /// <summary>os.exit (code): hands the exit code to the host's quit.</summary>
    private static int DoExit(LuaState s, IntPtr l)
    {
        Action<int>? exit = LuaState.exitDelegate;
        if (exit == null)
        {
            return s.PushError(l, "os.exit: the scripts cannot end the program here");
        }
        // No argument, nil and true give 0, and false gives 1. Numbers are clamped to the int
        // range and lose their fraction, so 3.7 gives 3 and 1e12 gives int.MaxValue.
        int code = lua_type(l, 1) switch
        {
            LuaType.None or LuaType.Nil => 0,
            LuaType.Boolean => lua_toboolean(l, 1) != 0 ? 0 : 1,
            LuaType.Number => (int)Math.Clamp(ToNumber(l, 1), int.MinValue, int.MaxValue),
            _ => throw new LuaBindingException("bad argument #1 to 'exit' (number or boolean expected, got " + LuaState.TypeName(l, 1) + ")"),
        };
        exit(code);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Preload(IntPtr l) => Guard(l, &DoPreload);

    private static int DoPreload(LuaState s, IntPtr l)
    {
        // The upvalue is the opener's number within this state, so the closure must be used only
        // in the state that made it.
        Func<LuaState, object?> opener = s.Opener(UpvalueInt(l));
        object? module = opener(s);
        s.Push(l, module);
        if (module is LuaVar v)
        {
            // The module is pushed first, so the stack holds the value before the LuaVar gives up
            // its own reference to it.
            v.Dispose();
        }
        return 1;
    }
}
