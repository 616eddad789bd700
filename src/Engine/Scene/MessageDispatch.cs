/*
 * Calls a component's method by name through reflection, keeping the matching methods per runtime
 * type and name. The result is true once a method was called, even if it threw, and false when the
 * component is destroyed or nothing fits.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Calls a component method by name (the message form of <see cref="GameObject.SendMessage"/>).</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static bool Invoke(Component c, string methodName, object? value)
    {
        if (c.isDestroyed)
        {
            return false;
        }
        // An empty match is cached too. Private methods declared in a base class are not among
        // those reflection returns here.
        MethodInfo[] methods = Cache.GetOrAdd((c.GetType(), methodName), key =>
            key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy)
                .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                .ToArray());
        if (methods.Length == 0)
        {
            return false;
        }
        MethodInfo? chosen = null;
        foreach (MethodInfo m in methods)
        {
            ParameterInfo[] ps = m.GetParameters();
            // Null fits only a parameter that is no value type, so it passes over one of type int.
            if (ps.Length == 1 && (value == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value)))
            {
                chosen = m;
                break;
            }
        }
        // Without a fitting one-parameter method, a parameterless one is called and the value is
        // dropped.
        chosen ??= methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (chosen == null)
        {
            return false;
        }
        try
        {
            chosen.Invoke(c, chosen.GetParameters().Length == 0 ? null : new[] { value });
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Debug.LogException(e.InnerException);
        }
        return true;
    }
}
