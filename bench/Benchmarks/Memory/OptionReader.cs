using System.Globalization;

namespace Benchmarks.Memory;

/// <summary>
/// Reads the options of a benchmark run's command line one by one: <see cref="Next"/> gives each word,
/// and the value readers take the word after an option. The first wrong or missing value, or an
/// unknown word, sets <see cref="error"/> and ends the reading; the values read then are meaningless.
/// </summary>
public sealed class OptionReader
{
    private readonly IReadOnlyList<string> _args;
    private int _next;
    private string _option = "";

    public OptionReader(IReadOnlyList<string> args) => _args = args;

    /// <summary>What was wrong with the command line, or null while it is right.</summary>
    public string? error { get; private set; }

    /// <summary>The next word, false at the end or after an error.</summary>
    public bool Next(out string option)
    {
        if (error != null || _next >= _args.Count)
        {
            option = "";
            return false;
        }
        option = _option = _args[_next++];
        return true;
    }

    /// <summary>The word after the option, or null (an error) when there is none.</summary>
    public string? Text(string what)
    {
        if (_next < _args.Count)
        {
            return _args[_next++];
        }
        Fail(_option + " needs " + what);
        return null;
    }

    /// <summary>A number (invariant culture) of at least <paramref name="least"/>, above it when <paramref name="above"/>.</summary>
    public double Number(double least, bool above = false)
    {
        string what = above ? $"a number above {least.ToString(CultureInfo.InvariantCulture)}" : $"a number of at least {least.ToString(CultureInfo.InvariantCulture)}";
        string? text = Text(what);
        if (text != null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) && double.IsFinite(n)
            && (above ? n > least : n >= least))
        {
            return n;
        }
        if (text != null)
        {
            Fail(_option + " needs " + what + ", not " + text);
        }
        return least;
    }

    /// <summary>A whole number of at least <paramref name="least"/>.</summary>
    public int Whole(int least = int.MinValue)
    {
        string what = least == int.MinValue ? "a whole number" : $"a whole number of at least {least.ToString(CultureInfo.InvariantCulture)}";
        string? text = Text(what);
        if (text != null && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= least)
        {
            return n;
        }
        if (text != null)
        {
            Fail(_option + " needs " + what + ", not " + text);
        }
        return least;
    }

    /// <summary>The word was none of the known ones.</summary>
    public void Unknown() => Fail("unknown argument " + _option);

    /// <summary>Ends the reading with the message (the first one stays).</summary>
    public void Fail(string message) => error ??= message;
}
