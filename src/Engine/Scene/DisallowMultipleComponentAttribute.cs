namespace Engine;

/// <summary>Marks a component type of which an object may carry only one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute
{
}
