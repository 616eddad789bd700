/*
 * Wraps a field or property behind one Get and Set through reflection, with the converter for its
 * type chosen once on creation; callers check CanRead or CanWrite first.
 */
using System.Reflection;

namespace Lunex;

/// <summary>A public field or property the scripts can read and, when writable, assign.</summary>
internal sealed class MemberAccessor
{
    /// <summary>
    /// Exactly one of these two is set, by the constructor used.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public readonly string Name;
    public readonly Type MemberType;
    public readonly ArgConverter Converter;
    public readonly bool CanRead;
    public readonly bool CanWrite;

    public MemberAccessor(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        MemberType = field.FieldType;
        Converter = ArgConverter.For(field.FieldType);
        CanRead = true;
        // Readonly fields and constants cannot be assigned.
        CanWrite = !field.IsInitOnly && !field.IsLiteral;
    }

    public MemberAccessor(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        MemberType = property.PropertyType;
        Converter = ArgConverter.For(property.PropertyType);
        CanRead = property.GetMethod?.IsPublic == true;
        // A property with a private setter is readable but not writable.
        CanWrite = property.SetMethod?.IsPublic == true;
    }

    /// <summary>
    /// The target is null for a static member.
    /// </summary>
    public object? Get(object? target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object? target, object? value)
    {
        if (_field != null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }
}
