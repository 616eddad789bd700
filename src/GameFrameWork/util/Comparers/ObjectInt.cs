using System.Globalization;

namespace GameFrameWork;

/// <summary>
/// The general reading of an object as a 32-bit integer used by the comparers: null gives 0,
/// whole numbers of any width convert (out of range raises), fractions round to the nearest
/// integer with ties to even, texts are decimal integers, booleans give 0 or 1.
/// </summary>
internal static class ObjectInt
{
    public static int Read(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);
}
