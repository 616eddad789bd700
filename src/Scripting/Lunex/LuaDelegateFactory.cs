using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Lunex;

/// <summary>
/// Makes native delegates of any type from script functions: the delegate's arguments are passed
/// in order, its result (when it has one) is the script's first result converted with
/// <see cref="LuaConvert.ChangeType"/>. A delegate called on a thread other than the interpreter's is
/// refused like any call and returns the default value. The delegate keeps its function handle
/// alive; when the delegate is collected, the handle is released at the interpreter's next step.
/// </summary>
public static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    private static readonly MethodInfo InvokeMethod =
        typeof(LuaDelegateFactory).GetMethod(nameof(InvokeFirst), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo ChangeTypeMethod =
        typeof(LuaConvert).GetMethod(nameof(LuaConvert.ChangeType), 1, new[] { typeof(object) })!;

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
}
