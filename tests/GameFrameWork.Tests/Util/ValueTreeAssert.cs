/*
 * Walks two trees of Hashtable and ArrayList nodes in step and fails at the first difference. Same
 * calls itself for each child and extends the where path, for example value[a][0], so that most
 * failure messages name the place.
 */
using System.Collections;

namespace GameFrameWork.Tests.Util;

/// <summary>Deep comparison of value trees that also compares the kind of every value.</summary>
internal static class ValueTreeAssert
{
    public static void Same(object? expected, object? actual, string where = "value")
    {
        if (expected == null)
        {
            Assert.True(actual == null, where + ": expected null, got " + actual);
            return;
        }
        Assert.True(actual != null, where + ": expected " + expected + ", got null");
        // Must come before the switch, whose casts of actual rely on equal types; it also tells
        // int 1 from long 1.
        Assert.True(expected.GetType() == actual!.GetType(), where + ": expected a " + expected.GetType().Name + ", got a " + actual.GetType().Name);
        switch (expected)
        {
            case Hashtable table:
                var other = (Hashtable)actual;
                Assert.True(table.Count == other.Count, where + ": table sizes differ");
                // With equal counts, finding each expected key rules out surplus ones, so one
                // direction is enough.
                foreach (DictionaryEntry pair in table)
                {
                    Assert.True(other.ContainsKey(pair.Key), where + ": key " + pair.Key + " is missing");
                    // Fetches the stored key itself, because a lookup by equality does not show
                    // its type.
                    object key = other.Keys.Cast<object>().First(k => k.Equals(pair.Key));
                    Assert.True(key.GetType() == pair.Key.GetType(), where + ": key " + pair.Key + " changed kind");
                    Same(pair.Value, other[pair.Key], where + "[" + pair.Key + "]");
                }
                break;
            case ArrayList list:
                var items = (ArrayList)actual;
                Assert.True(list.Count == items.Count, where + ": list lengths differ");
                for (int i = 0; i < list.Count; i++)
                {
                    Same(list[i], items[i], where + "[" + i + "]");
                }
                break;
            case double d:
                // Comparing bits tells 0.0 from -0.0 and lets identical NaN values match.
                Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits((double)actual));
                break;
            case float f:
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)actual));
                break;
            default:
                Assert.Equal(expected, actual);
                break;
        }
    }
}
