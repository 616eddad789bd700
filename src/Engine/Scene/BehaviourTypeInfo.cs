using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame steps a component type overrides, so that only those are called.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private BehaviourTypeInfo(Type type)
    {
        hasUpdate = Overrides(type, nameof(Behaviour.Update));
        hasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        hasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        hasOnGUI = Overrides(type, nameof(Behaviour.OnGUI));
    }

    public bool hasOnGUI { get; }

    public bool hasUpdate { get; }

    public bool hasLateUpdate { get; }

    public bool hasFixedUpdate { get; }

    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
