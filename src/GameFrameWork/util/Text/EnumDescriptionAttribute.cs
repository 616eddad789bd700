namespace GameFrameWork;

/// <summary>A description text for an enumeration member, read by <see cref="EnumHelper.GetEnumDescription"/>.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class EnumDescriptionAttribute : Attribute
{
    private readonly string _description;

    public EnumDescriptionAttribute(string desc)
    {
        _description = desc;
    }

    public string description => _description;
}
