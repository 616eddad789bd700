using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Lunex;

/// <summary>
/// Makes native delegates of any type from script functions: the delegate's arguments are passed
/// in order, its result (when it has one) is the script's first result converted with
/// <see cref="LuaConvert.ChangeType"/>. A delegate called on a thread other than the interpreter's is
/// refused like any call and returns the default value. The delegate keeps its function handle
/// alive; when the delegate is collected, the handle is released at the interpreter's next step.
/// <para>
/// A delegate of up to four parameters calls an instance of a small generic class made for its
/// parameter and result types; one of more is compiled from an expression tree, so that the
/// expression compiler is loaded only for such rare types.
/// </para>
/// </summary>
public static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    private static readonly MethodInfo InvokeMethod =
        typeof(LuaDelegateFactory).GetMethod(nameof(InvokeFirst), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo ChangeTypeMethod =
        typeof(LuaConvert).GetMethod(nameof(LuaConvert.ChangeType), 1, new[] { typeof(object) })!;

    /// <summary>The callers by parameter count, without and with a result.</summary>
    private static readonly Type[] Actions = { typeof(Caller), typeof(Caller<>), typeof(Caller<,>), typeof(Caller<,,>), typeof(Caller<,,,>) };

    private static readonly Type[] Funcs = { typeof(ResultCaller<>), typeof(ResultCaller<,>), typeof(ResultCaller<,,>), typeof(ResultCaller<,,,>), typeof(ResultCaller<,,,,>) };

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return Factories.GetOrAdd(delegateType, Build)(function);
    }

    public static T Create<T>(LuaFunction function) where T : Delegate => (T)Create(typeof(T), function);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.GetMethod("Invoke") is not { } invoke)
        {
            throw new ArgumentException(delegateType + " is not a delegate type", nameof(delegateType));
        }
        ParameterInfo[] ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef))
        {
            throw new NotSupportedException("delegates with ref or out parameters cannot call script functions: " + delegateType);
        }
        Type[] types = ps.Select(p => p.ParameterType).ToArray();
        bool returns = invoke.ReturnType != typeof(void);
        if (types.Length < Actions.Length && types.Append(invoke.ReturnType).All(CanBeTypeArgument))
        {
            Type caller = returns ? Funcs[types.Length].MakeGenericType(types.Append(invoke.ReturnType).ToArray())
                : types.Length == 0 ? Actions[0] : Actions[types.Length].MakeGenericType(types);
            MethodInfo call = caller.GetMethod("Invoke")!;
            var make = caller.GetMethod("New")!.CreateDelegate<Func<LuaFunction, object>>();
            return fn => Delegate.CreateDelegate(delegateType, make(fn), call);
        }
        return Compile(delegateType, invoke, ps);
    }

    private static bool CanBeTypeArgument(Type t) => t == typeof(void) || !(t.IsPointer || t.IsByRefLike || t.IsFunctionPointer);

    /// <summary>The factory compiled from an expression tree (apart, so that only it loads the expression compiler).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Func<LuaFunction, Delegate> Compile(Type delegateType, MethodInfo invoke, ParameterInfo[] ps)
    {
        ParameterExpression fn = Expression.Parameter(typeof(LuaFunction), "fn");
        ParameterExpression[] args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression array = Expression.NewArrayInit(typeof(object), args.Select(a => (Expression)Expression.Convert(a, typeof(object))));
        Expression call = Expression.Call(InvokeMethod, fn, array);
        Expression body = invoke.ReturnType == typeof(void)
            ? call
            : Expression.Call(ChangeTypeMethod.MakeGenericMethod(invoke.ReturnType), call);
        LambdaExpression inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    private static object? InvokeFirst(LuaFunction fn, object?[] args)
    {
        object? result = fn.call(args);
        return result is object?[] several ? several[0] : result;
    }

    private sealed class Caller(LuaFunction fn)
    {
        public static object New(LuaFunction fn) => new Caller(fn);

        public void Invoke() => InvokeFirst(fn, Array.Empty<object?>());
    }

    private sealed class Caller<T1>(LuaFunction fn)
    {
        public static object New(LuaFunction fn) => new Caller<T1>(fn);

        public void Invoke(T1 a) => InvokeFirst(fn, new object?[] { a });
    }

    private sealed class Caller<T1, T2>(LuaFunction fn)
    {
        public static object New(LuaFunction fn) => new Caller<T1, T2>(fn);

        public void Invoke(T1 a, T2 b) => InvokeFirst(fn, new object?[] { a, b });
    }

    private sealed class Caller<T1, T2, T3>(LuaFunction fn)
    {
        public static object New(LuaFunction fn) => new Caller<T1, T2, T3>(fn);

        public void Invoke(T1 a, T2 b, T3 c) => InvokeFirst(fn, new object?[] { a, b, c });
    }

    private sealed class Caller<T1, T2, T3, T4>(LuaFunction fn)
    {
        public static object New(LuaFunction fn) => new Caller<T1, T2, T3, T4>(fn);

        public void Invoke(T1 a, T2 b, T3 c, T4 d) => InvokeFirst(fn, new object?[] { a, b, c, d });
    }

    private sealed class ResultCaller<R>(LuaFunction fn)
    {
        public static object New(LuaFunction fn) => new ResultCaller<R>(fn);

        public R Invoke() => LuaConvert.ChangeType<R>(InvokeFirst(fn, Array.Empty<object?>()));
    }

    private sealed class ResultCaller<T1, R>(LuaFunction fn)
    {
        public static object New(LuaFunction fn) => new ResultCaller<T1, R>(fn);

        public R Invoke(T1 a) => LuaConvert.ChangeType<R>(InvokeFirst(fn, new object?[] { a }));
    }

    private sealed class ResultCaller<T1, T2, R>(LuaFunction fn)
    {
        public static object New(LuaFunction fn) => new ResultCaller<T1, T2, R>(fn);

        public R Invoke(T1 a, T2 b) => LuaConvert.ChangeType<R>(InvokeFirst(fn, new object?[] { a, b }));
    }

    private sealed class ResultCaller<T1, T2, T3, R>(LuaFunction fn)
    {
        public static object New(LuaFunction fn) => new ResultCaller<T1, T2, T3, R>(fn);

        public R Invoke(T1 a, T2 b, T3 c) => LuaConvert.ChangeType<R>(InvokeFirst(fn, new object?[] { a, b, c }));
    }

    private sealed class ResultCaller<T1, T2, T3, T4, R>(LuaFunction fn)
    {
        public static object New(LuaFunction fn) => new ResultCaller<T1, T2, T3, T4, R>(fn);

        public R Invoke(T1 a, T2 b, T3 c, T4 d) => LuaConvert.ChangeType<R>(InvokeFirst(fn, new object?[] { a, b, c, d }));
    }
}
