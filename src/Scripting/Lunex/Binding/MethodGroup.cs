/*
 * Calls managed methods and constructors with arguments taken from the script stack. Creating a
 * group records its methods, works out the shape its script wrapper needs and gives it a number
 * that closures carry. The first Invoke builds the overload data; it then picks an overload by
 * argument count and score, converts the arguments, calls through a cached invoker and pushes the
 * results. A lone overload with simple parameters takes a shorter path without an argument array.
 * Score and BuildArgs walk the parameters in the same way and must be changed together.
 */
using System.Reflection;
using System.Text;
using static Lunex.Native.LuaNative;

namespace Lunex;

/// <summary>
/// The overloads of one method name (or the constructors) of a type. A call picks the overload whose
/// parameters fit the script arguments best; out and ref parameters come back as extra results.
/// </summary>
internal sealed class MethodGroup
{
    /// <summary>
    /// Shared by all states, and numbers are not given back, so a group stays reachable for as long
    /// as the program runs.
    /// </summary>
    private static readonly IdTable<MethodGroup> Ids = new(256);

    public readonly int Id;
    public readonly Type Owner;
    public readonly string Name;
    public readonly bool IsStatic;

    private sealed class Overload
    {
        public readonly MethodBase Method;
        public readonly ParameterInfo[] Parameters;
        /// <summary>
        /// Parallel to Parameters. An entry is null for an out parameter, which takes no script
        /// argument.
        /// </summary>
        public readonly ArgConverter?[] Converters;
        /// <summary>
        /// Counts script arguments, not parameters, so out parameters are left out.
        /// </summary>
        public readonly int Required;
        public readonly int MaxArgs;
        public readonly ArgConverter? ParamsElement;
        public readonly bool HasByRef;
        public readonly bool ReturnsValue;
        private MethodInvoker? _invoker;
        private ConstructorInvoker? _ctorInvoker;
        public readonly bool IsConstructor;

        // Made on the first call: of the thousands of methods the bound types have, the scripts call a few hundred.
        public MethodInvoker Invoker => _invoker ??= MethodInvoker.Create(Method);

        public ConstructorInvoker CtorInvoker => _ctorInvoker ??= ConstructorInvoker.Create((ConstructorInfo)Method);
        public readonly bool Direct;

        public Overload(MethodBase method)
        {
            Method = method;
            IsConstructor = method is ConstructorInfo;
            Parameters = method.GetParameters();
            Converters = new ArgConverter?[Parameters.Length];
            Shape shape = ShapeOf(method, Parameters);
            for (int i = 0; i < Parameters.Length; i++)
            {
                ParameterInfo p = Parameters[i];
                Type pt = p.ParameterType;
                // A by-reference type is unwrapped to the type it points to. A ref parameter still
                // takes a script argument and gets a converter; an out parameter keeps a null one.
                if (pt.IsByRef)
                {
                    pt = pt.GetElementType()!;
                    if (p.IsOut)
                    {
                        continue;
                    }
                }
                Converters[i] = ArgConverter.For(pt);
                if (shape.IsParams && i == Parameters.Length - 1)
                {
                    // A params parameter has two converters: the one above for a whole array
                    // passed as is, and this one for loose elements.
                    ParamsElement = ArgConverter.For(pt.GetElementType()!);
                }
            }
            HasByRef = shape.HasByRef;
            Required = shape.Required;
            MaxArgs = shape.MaxArgs;
            ReturnsValue = shape.ReturnsValue;
            // Direct calls need one script argument for each parameter and nothing to hand back
            // but the return value. The limit of four matches the invoker calls in InvokeDirect.
            Direct = !HasByRef && ParamsElement == null && Parameters.Length <= 4 && Required == Parameters.Length;
        }
    }

    /// <summary>What a call of one overload takes and gives, read from its parameters without keeping them.</summary>
    private readonly record struct Shape(int Count, int Required, int MaxArgs, bool HasByRef, bool IsParams, bool ReturnsValue);

    /// <summary>
    /// For (int a, out int b, string c = null) this gives Count 3, Required 1 and MaxArgs 2,
    /// because b takes no script argument and c may be left out.
    /// </summary>
    private static Shape ShapeOf(MethodBase method, ParameterInfo[] parameters)
    {
        int luaArgs = 0;
        int required = 0;
        bool hasByRef = false;
        bool isParams = false;
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterInfo p = parameters[i];
            Type pt = p.ParameterType;
            if (pt.IsByRef)
            {
                hasByRef = true;
                pt = pt.GetElementType()!;
                if (p.IsOut)
                {
                    continue;
                }
            }
            // A params array ends the count: MaxArgs becomes unlimited and Required keeps what
            // came before, so (string f, params object[] rest) requires 1.
            if (i == parameters.Length - 1 && pt.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                isParams = true;
                luaArgs = int.MaxValue;
                break;
            }
            luaArgs++;
            if (!p.IsOptional)
            {
                // Takes the position and not a running count, so an optional parameter that stands
                // before a required one must be passed too.
                required = luaArgs;
            }
        }
        // A constructor counts as returning a value, the new object.
        bool returns = method is MethodInfo mi ? mi.ReturnType != typeof(void) : true;
        return new Shape(parameters.Length, required, luaArgs, hasByRef, isParams, returns);
    }

    // The overloads' parameters and converters are made when a script first calls the group: of the
    // thousands of methods the bound types have, the scripts call a few hundred. Registration only
    // needs the wrapper's shape (FixedArity, ResultKind), read once here.
    private readonly MethodBase[] _methods;
    private readonly object _gate = new();
    private Overload[]? _overloads;

    public MethodGroup(Type owner, string name, bool isStatic, List<MethodBase> methods)
    {
        Owner = owner;
        Name = name;
        IsStatic = isStatic;
        _methods = methods.ToArray();
        (FixedArity, ResultKind) = WrapperShape(_methods, isStatic);
        // Adding comes last, so a group found by its number already has its shape set.
        Id = Ids.Add(this);
    }

    /// <summary>The overloads, made once even when two threads ask at the same time.</summary>
    private Overload[] Overloads
    {
        get
        {
            // Once the overloads exist, calls take no lock.
            Overload[]? made = Volatile.Read(ref _overloads);
            if (made != null)
            {
                return made;
            }
            lock (_gate)
            {
                // Checked again under the lock, since another thread may have built the array
                // while this one waited.
                made = _overloads;
                if (made == null)
                {
                    made = Array.ConvertAll(_methods, m => new Overload(m));
                    // The array is published only when complete, so the lock-free read above never
                    // sees one that is partly filled.
                    Volatile.Write(ref _overloads, made);
                }
                return made;
            }
        }
    }

    /// <summary>Whether this group's overloads have been made.</summary>
    internal bool HasOverloads => Volatile.Read(ref _overloads) != null;

    /// <summary>Makes the overloads when not yet made and answers them (the same array for every caller).</summary>
    internal object EnsureOverloads() => Overloads;

    private static (int Arity, int Kind) WrapperShape(MethodBase[] methods, bool isStatic)
    {
        if (methods.Length == 0)
        {
            // An empty group promises nothing: varying arguments and varying results.
            return (-1, 2);
        }
        // Here -2 means no overload seen yet and -1 means the count varies; once -1, it stays.
        int arity = -2;
        bool anyByRef = false, allReturn = true, noneReturn = true;
        foreach (MethodBase m in methods)
        {
            Shape s = ShapeOf(m, m.GetParameters());
            anyByRef |= s.HasByRef;
            allReturn &= s.ReturnsValue;
            noneReturn &= !s.ReturnsValue;
            // The arity is settled, but the loop goes on because the result flags above must cover
            // every overload.
            if (arity == -1)
            {
                continue;
            }
            // Optional, params, ref or out parameters, or a count that differs from an earlier
            // overload's, make the arity vary.
            if (s.HasByRef || s.IsParams || s.Required != s.Count || (arity >= 0 && s.Count != arity))
            {
                arity = -1;
            }
            else
            {
                arity = s.Count;
            }
        }
        // Ref and out parameters add results, so they force 2, as does a mix of void and
        // value-returning overloads.
        int kind = anyByRef ? 2 : noneReturn ? 0 : allReturn ? 1 : 2;
        // Instance methods count self: a single (int, int) overload gives 3, a static one 2.
        // Overloads (int) and (int, int) together give -1.
        return (arity < 0 ? -1 : arity + (isStatic ? 0 : 1), kind);
    }

    public static MethodGroup ById(int id) => Ids[id];

    public bool IsEmpty => _methods.Length == 0;

    /// <summary>The number of script arguments every call takes (self included), or -1 when it varies.</summary>
    public readonly int FixedArity;

    /// <summary>0 when no overload returns a value, 1 when each returns exactly one, 2 otherwise.</summary>
    public readonly int ResultKind;

    /// <summary>Calls the best overload with the arguments from <paramref name="first"/> to the top; returns the result count.</summary>
    public int Invoke(LuaState s, IntPtr l, int first, object? target)
    {
        int top = lua_gettop(l);
        // With self at index 1, first is 2, so a top of 3 means two arguments. A negative count is
        // taken as none.
        int nargs = top - first + 1;
        if (nargs < 0)
        {
            nargs = 0;
        }
        Overload? best = null;
        int bestScore = -1;
        Overload[] overloads = Overloads;
        // A lone overload is not scored. A wrong argument then fails in its converter with a
        // message naming that argument, which says more than "no overload".
        if (overloads.Length == 1)
        {
            Overload only = overloads[0];
            if (nargs >= only.Required && (nargs <= only.MaxArgs || only.ParamsElement != null))
            {
                best = only;
                if (only.Direct && nargs == only.Parameters.Length)
                {
                    return InvokeDirect(only, s, l, first, target);
                }
            }
        }
        else foreach (Overload o in overloads)
        {
            // Too few arguments rule an overload out, and so do too many unless it has a params
            // array.
            if (nargs < o.Required || nargs > o.MaxArgs && o.ParamsElement == null)
            {
                continue;
            }
            int score = Score(o, s, l, first, nargs);
            // The comparison is strict, so on a tie the earlier overload wins. A score of -1
            // cannot beat the starting value, which keeps overloads that do not fit from being
            // chosen, while a score of 0 is enough.
            if (score > bestScore)
            {
                bestScore = score;
                best = o;
            }
        }
        if (best == null)
        {
            // Reflection lists no constructor for a struct's implicit default, so a call without
            // arguments creates the value here.
            if (Name == ".ctor" && Owner.IsValueType && nargs == 0)
            {
                s.Push(l, Activator.CreateInstance(Owner));
                return 1;
            }
            throw new LuaBindingException(NoMatchMessage(l, first, nargs));
        }

        object?[] args = BuildArgs(best, s, l, first, nargs);
        object? result = best.IsConstructor ? best.CtorInvoker.Invoke(args) : best.Invoker.Invoke(target, args);

        int pushed = 0;
        if (best.ReturnsValue)
        {
            s.Push(l, result);
            pushed++;
        }
        // Ref and out values follow the return value in parameter order. A bool method with one
        // out parameter thus gives two results, the bool and then the out value.
        if (best.HasByRef)
        {
            for (int i = 0; i < best.Parameters.Length; i++)
            {
                if (best.Parameters[i].ParameterType.IsByRef)
                {
                    // Stack room is asked for on each turn because the number of results depends
                    // on the method.
                    lua_checkstack(l, 2);
                    s.Push(l, args[i]);
                    pushed++;
                }
            }
        }
        return pushed;
    }

    /// <summary>The fast path: one overload, no optional, params, out or ref parameters, at most four arguments.</summary>
    private int InvokeDirect(Overload o, LuaState s, IntPtr l, int first, object? target)
    {
        int n = o.Parameters.Length;
        // Arguments are converted in order, so the first bad one is reported, and they stay in
        // locals to spare an array per call.
        object? a0 = n > 0 ? Arg(o, 0, s, l, first) : null;
        object? a1 = n > 1 ? Arg(o, 1, s, l, first) : null;
        object? a2 = n > 2 ? Arg(o, 2, s, l, first) : null;
        object? a3 = n > 3 ? Arg(o, 3, s, l, first) : null;
        object? result;
        if (o.IsConstructor)
        {
            result = n switch
            {
                0 => o.CtorInvoker.Invoke(),
                1 => o.CtorInvoker.Invoke(a0),
                2 => o.CtorInvoker.Invoke(a0, a1),
                3 => o.CtorInvoker.Invoke(a0, a1, a2),
                _ => o.CtorInvoker.Invoke(a0, a1, a2, a3),
            };
        }
        else
        {
            // Direct allows at most four parameters, so the last arm stands for exactly four.
            result = n switch
            {
                0 => o.Invoker.Invoke(target),
                1 => o.Invoker.Invoke(target, a0),
                2 => o.Invoker.Invoke(target, a0, a1),
                3 => o.Invoker.Invoke(target, a0, a1, a2),
                _ => o.Invoker.Invoke(target, a0, a1, a2, a3),
            };
        }
        if (!o.ReturnsValue)
        {
            return 0;
        }
        s.Push(l, result);
        return 1;
    }

    /// <summary>
    /// Converts parameter i from stack index first + i, which holds only because direct overloads
    /// have no out parameters. The message counts from 1 and leaves out self.
    /// </summary>
    private object? Arg(Overload o, int i, LuaState s, IntPtr l, int first)
    {
        try
        {
            return o.Converters[i]!.Convert(s, l, first + i);
        }
        catch (LuaBindingException e)
        {
            throw new LuaBindingException("bad argument #" + (i + 1) + " to '" + Name + "' (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Adds up how well each argument fits, or gives -1 as soon as one does not. Needs an argument
    /// count already checked against the overload.
    /// </summary>
    private static int Score(Overload o, LuaState s, IntPtr l, int first, int nargs)
    {
        int total = 0;
        int arg = 0;
        for (int i = 0; i < o.Parameters.Length; i++)
        {
            ArgConverter? c = o.Converters[i];
            if (c == null)
            {
                continue;
            }
            if (o.ParamsElement != null && i == o.Parameters.Length - 1)
            {
                // A single remaining argument that scores 3 as the whole array is passed as that
                // array; otherwise each remaining argument is scored as an element.
                if (nargs - arg == 1 && o.Converters[i]!.Score(s, l, first + arg) == 3)
                {
                    return total + 3;
                }
                for (; arg < nargs; arg++)
                {
                    int ps = o.ParamsElement.Score(s, l, first + arg);
                    if (ps < 0)
                    {
                        return -1;
                    }
                    total += ps;
                }
                return total;
            }
            // The parameters left over are optional, since the caller has checked Required; they
            // add nothing to the score.
            if (arg >= nargs)
            {
                break;
            }
            int sc = c.Score(s, l, first + arg);
            if (sc < 0)
            {
                return -1;
            }
            total += sc;
            arg++;
        }
        return total;
    }

    /// <summary>
    /// Fills one slot per parameter. The index arg moves only when a script argument is used, so it
    /// falls behind i after an out parameter.
    /// </summary>
    private static object?[] BuildArgs(Overload o, LuaState s, IntPtr l, int first, int nargs)
    {
        var args = new object?[o.Parameters.Length];
        int arg = 0;
        for (int i = 0; i < o.Parameters.Length; i++)
        {
            ParameterInfo p = o.Parameters[i];
            ArgConverter? c = o.Converters[i];
            if (c == null)
            {
                continue; // out parameter
            }
            if (o.ParamsElement != null && i == o.Parameters.Length - 1)
            {
                if (nargs - arg == 1 && c.Score(s, l, first + arg) == 3)
                {
                    args[i] = c.Convert(s, l, first + arg);
                }
                else
                {
                    // With nothing left to pass, the method gets an empty array and not null. For
                    // (string f, params object[] rest) and three arguments, n is 2.
                    int n = Math.Max(0, nargs - arg);
                    Array rest = Array.CreateInstance(o.ParamsElement.Type, n);
                    for (int k = 0; k < n; k++)
                    {
                        rest.SetValue(o.ParamsElement.Convert(s, l, first + arg + k), k);
                    }
                    args[i] = rest;
                }
                break;
            }
            if (arg < nargs)
            {
                try
                {
                    args[i] = c.Convert(s, l, first + arg);
                }
                catch (LuaBindingException e) when (o.Parameters.Length > 0)
                {
                    throw new LuaBindingException("bad argument #" + (arg + 1) + " to '" + o.Method.Name + "' (" + e.Message + ")");
                }
                arg++;
            }
            else
            {
                // An omitted optional parameter gets its declared default. When it is optional but
                // declares none, Type.Missing stands for the missing argument.
                args[i] = p.HasDefaultValue ? p.DefaultValue : Type.Missing;
            }
        }
        return args;
    }

    /// <summary>
    /// Lists the script types that were passed, in the form "no overload of Owner.Name takes (a,
    /// b)". It also serves a lone overload called with the wrong number of arguments.
    /// </summary>
    private string NoMatchMessage(IntPtr l, int first, int nargs)
    {
        var sb = new StringBuilder();
        string owner = TypeBinding.ScriptName(Owner);
        sb.Append(Name == ".ctor" ? "no constructor of " + owner : "no overload of " + owner + "." + Name);
        sb.Append(" takes (");
        for (int i = 0; i < nargs; i++)
        {
            if (i > 0)
            {
                sb.Append(", ");
            }
            sb.Append(LuaState.TypeName(l, first + i));
        }
        sb.Append(')');
        return sb.ToString();
    }
}
