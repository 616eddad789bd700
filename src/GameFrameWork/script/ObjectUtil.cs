using System.Reflection;

namespace GameFrameWork;

/// <summary>Reflection helpers.</summary>
public static class ObjectUtil
{
    /// <summary>
    /// The value of the public field <paramref name="name"/> of <paramref name="obj"/>, found by its
    /// run-time type. An object without such a field is an error.
    /// </summary>
    public static object? GetFiled(object obj, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        FieldInfo field = obj.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            ?? throw new MissingFieldException(obj.GetType().FullName, name);
        return field.GetValue(obj);
    }
}
