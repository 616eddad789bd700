using System.Globalization;

namespace Lunex;

/// <summary>Converts values that came from the scripts (doubles, texts, booleans, handles, objects) to a native type.</summary>
public static class LuaConvert
{
    /// <summary>The value as <typeparamref name="T"/>; null or an impossible conversion gives the default value.</summary>
    public static T ChangeType<T>(object? value) => (T)ChangeType(value, typeof(T))!;

    /// <summary>The value as the type; null or an impossible conversion gives the type's default value (logged).</summary>
    public static object? ChangeType(object? value, Type type)
    {
        if (value == null || type == typeof(object) || type.IsInstanceOfType(value))
        {
            return value ?? Default(type);
        }
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (target.IsEnum)
            {
                return Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
            }
            if (target == typeof(string))
            {
                return value is double d ? LuaNumber.ToText(d) : Convert.ToString(value, CultureInfo.InvariantCulture);
            }
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            {
                if (value is double n && Type.GetTypeCode(target) is >= TypeCode.SByte and <= TypeCode.UInt64)
                {
                    value = Math.Truncate(n);
                }
                return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            LuaState.errorDelegate("cannot convert a script value of type " + value.GetType().Name + " to " + type.Name + ": " + e.Message);
            return Default(type);
        }
        LuaState.errorDelegate("cannot convert a script value of type " + value.GetType().Name + " to " + type.Name);
        return Default(type);
    }

    private static object? Default(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
