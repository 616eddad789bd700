namespace Engine;

/// <summary>Marks a non-public field as part of a component's stored state (templates fill it, copies copy it).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
