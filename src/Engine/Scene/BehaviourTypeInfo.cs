/*
 * Finds by reflection which optional steps of Behaviour a component type overrides. Of takes the
 * answer from a shared cache or builds it on first request, and Behaviour.typeInfo then keeps it
 * per instance, so later reads need no reflection. The flags are set only in the constructor, so
 * one instance can serve all components of its type.
 */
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
        // One override of the pair is enough: a type with only OnBecameInvisible also gets true.
        hasVisibility = Overrides(type, nameof(Behaviour.OnBecameVisible)) || Overrides(type, nameof(Behaviour.OnBecameInvisible));
        hasWillRender = Overrides(type, nameof(Behaviour.OnWillRenderObject));
        hasPreRender = Overrides(type, nameof(Behaviour.OnPreRender));
        hasRenderImage = type.GetMethod(nameof(Behaviour.OnRenderImage), BindingFlags.Instance | BindingFlags.Public, new[] { typeof(RenderTexture), typeof(RenderTexture) })?.DeclaringType != typeof(Behaviour);
        // The parameter type is needed here: without it the lookup would seek a parameterless
        // overload, find none and report false.
        hasContactMessages = Overrides(type, nameof(Behaviour.OnCollisionEnter), typeof(Collision))
            || Overrides(type, nameof(Behaviour.OnCollisionStay), typeof(Collision))
            || Overrides(type, nameof(Behaviour.OnCollisionExit), typeof(Collision))
            || Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider))
            || Overrides(type, nameof(Behaviour.OnTriggerStay), typeof(Collider))
            || Overrides(type, nameof(Behaviour.OnTriggerExit), typeof(Collider));
    }

    public bool hasVisibility { get; }

    public bool hasWillRender { get; }

    public bool hasPreRender { get; }

    public bool hasRenderImage { get; }

    public bool hasUpdate { get; }

    public bool hasLateUpdate { get; }

    public bool hasFixedUpdate { get; }

    /// <summary>Overrides one of the collision or trigger messages.</summary>
    public bool hasContactMessages { get; }

    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        // Finds the most derived declaration, so an override inherited from an intermediate base
        // class counts too; DeclaringType is Behaviour when no class below it redeclares the step.
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, parameters);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
