/*
 * Supplies the native types that tests expose to scripts, with members picked to exercise one
 * conversion or call form at a time: overloads, out and params arguments, optional values,
 * operators, delegates and events. Many members return a fixed or easily computed value, so a test
 * can tell from the result what was called. The static fields are shared by all tests in the
 * process.
 */
using Lunex;

namespace Scripting.Tests.Support;

/// <summary>Types the class-exposure tests register (or deliberately leave unregistered).</summary>
public class Counter
{
    public enum Mode
    {
        Idle,
        Busy = 5,
    }

    public static Counter instance = new();
    /// <summary>
    /// Holds what Record last received. It outlives a test, so a test should set it to a known
    /// value first.
    /// </summary>
    public static object? lastArg;

    public int count;
    public readonly int fixedValue = 3;
    public Mode mode;
    public Action<object?>? onChange;

    public Counter()
    {
    }

    public Counter(int start) => count = start;

    public string? label { get; set; }

    public int Add(int n) => count += n;

    /// <summary>
    /// Each overload returns a text naming its own parameters, so the result shows which one the
    /// call was resolved to.
    /// </summary>
    public string Describe(int n) => "int";

    public string Describe(double d) => "double";

    public string Describe(string s) => "string";

    public string Describe(bool b) => "bool";

    public string Describe(LuaTable t) => "table";

    public string Describe(Counter c) => "counter";

    public string Describe(int a, int b) => "two ints";

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public static int Divide(int a, int b) => a / b;

    public void Fail() => throw new InvalidOperationException("counter broke");

    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public static int Sum(int[] values) => values.Sum();

    public static void Record(object? value) => lastArg = value;

    public static object? Echo(object? value) => value;

    public static int Five() => 5;

    /// <summary>
    /// This is 2^53 + 1, the first whole number a double cannot hold; converted to double it
    /// becomes 9007199254740992.
    /// </summary>
    public static long Big() => 9007199254740993L;

    public static float Quarter() => 0.25f;

    public static double Three() => 3.0;

    /// <summary>
    /// Called with one argument it adds the default: Optional(1) is 11.
    /// </summary>
    public static int Optional(int a, int b = 10) => a + b;

    public void Fire(object? value) => onChange?.Invoke(value);

    /// <summary>
    /// Unlike the onChange field, an event can only be subscribed to or unsubscribed from outside
    /// the class, so RaiseChanged is needed to fire it.
    /// </summary>
    public event Action<object?>? changed;

    public void RaiseChanged(object? value) => changed?.Invoke(value);

    public Hidden MakeHidden() => new();

    public SubCounter MakeSub() => new();

    public static Counter operator +(Counter a, Counter b) => new(a.count + b.count);

    public static double Apply(Func<double, double, double> f, double a, double b) => f(a, b);
}

public class SubCounter : Counter
{
    public string Extra() => "extra";
}

public class Hidden
{
    public int secret = 1;
}

public static class StaticTools
{
    public static string Name => "tools";

    public static int Twice(int x) => x * 2;
}

public struct Point
{
    public float x;
    public float y;

    public Point(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly float Length => MathF.Sqrt(x * x + y * y);

    public static Point operator +(Point a, Point b) => new(a.x + b.x, a.y + b.y);

    public static Point operator -(Point a) => new(-a.x, -a.y);

    public override readonly string ToString() => "(" + x + ", " + y + ")";
}

public static class Closer
{
    /// <summary>
    /// Must be set before a script calls CloseInterpreter, which does nothing while it is null.
    /// </summary>
    public static LuaSvr? server;

    public static void CloseInterpreter() => server?.Close();
}
