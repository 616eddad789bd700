using System.Reflection;

namespace GameFrameWork;

public static class EnumHelper
{
    /// <summary>
    /// The description of the member that the value names, or the value's own text when that member
    /// has no description (or the value names no single member); empty for a missing value.
    /// </summary>
    public static string GetEnumDescription(Enum? value)
    {
        if (value == null)
        {
            return "";
        }
        string name = value.ToString();
        FieldInfo? member = value.GetType().GetField(name, BindingFlags.Public | BindingFlags.Static);
        EnumDescriptionAttribute? attribute = member?.GetCustomAttributes<EnumDescriptionAttribute>(false).FirstOrDefault();
        return attribute?.description ?? name;
    }
}
