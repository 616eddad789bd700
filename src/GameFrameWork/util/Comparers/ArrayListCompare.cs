using System.Collections;
using System.Reflection;

namespace GameFrameWork;

/// <summary>
/// Ascending order of list items by one public 32-bit integer property named <see cref="sortId"/>,
/// or of the items themselves read as integers when no property is named. A value that cannot be
/// read is reported on the engine console and the comparison answers what it read so far.
/// </summary>
public class ArrayListCompare : IComparer
{
    public string sortId = "";

    public static ArrayListCompare setSort(string sortId) => new() { sortId = sortId };

    public int Compare(object? x, object? y)
    {
        int first = 0;
        try
        {
            first = Read(x);
            int second = Read(y);
            return unchecked(first - second);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError("ArrayListCompare>>" + Unwrap(e).Message);
            return first;
        }
    }

    private int Read(object? item)
    {
        if (string.IsNullOrEmpty(sortId))
        {
            return ObjectInt.Read(item);
        }
        if (item == null)
        {
            throw new ArgumentNullException(nameof(item), "cannot read property '" + sortId + "' of a null item");
        }
        PropertyInfo? property = item.GetType().GetProperty(sortId, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        if (property == null)
        {
            throw new MissingMemberException("no public property '" + sortId + "' on " + item.GetType());
        }
        object? value = property.GetValue(property.GetMethod?.IsStatic == true ? null : item);
        if (value is not int number)
        {
            throw new InvalidCastException("property '" + sortId + "' of " + item.GetType() + " does not hold a 32-bit integer");
        }
        return number;
    }

    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;
}
