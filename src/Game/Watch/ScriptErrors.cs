using System.Text.RegularExpressions;

namespace Game.Watch;

/// <summary>One script error shown by the watch session: the file, the line, the message and the traceback.</summary>
public sealed record ScriptError(string file, int line, string message, string traceback)
{
    /// <summary>The first line of an interpreter error: "LuaScript/Some.lua:12: message".</summary>
    private static readonly Regex Head = new(@"(?<file>[A-Za-z0-9_./\-]+\.lua):(?<line>\d+): (?<message>[^\r\n]*)", RegexOptions.CultureInvariant);

    /// <summary>The error of an interpreter error text, or null when it names no script file and line.</summary>
    public static ScriptError? Parse(string text)
    {
        Match m = Head.Match(text);
        if (!m.Success)
        {
            return null;
        }
        int line = int.Parse(m.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture);
        int trace = text.IndexOf("stack traceback:", StringComparison.Ordinal);
        return new ScriptError(m.Groups["file"].Value, line, m.Groups["message"].Value.Trim(), trace < 0 ? "" : text[trace..].TrimEnd());
    }

    /// <summary>"file line N: message": the form of the session's log lines and of the overlay's heading.</summary>
    public string Summary => line > 0 ? $"{file} line {line.ToString(System.Globalization.CultureInfo.InvariantCulture)}: {message}" : $"{file}: {message}";
}

/// <summary>The script errors of a watch session, one at most per file (the last); safe on any thread.</summary>
public sealed class ScriptErrors
{
    private readonly List<ScriptError> _errors = new();
    private int _version;

    /// <summary>Counts the changes of the errors shown (what shows them reads them again when it moved).</summary>
    public int version => Volatile.Read(ref _version);

    /// <summary>Shows the error as its file's; true when the file showed none or another one (a different line or message).</summary>
    public bool Report(ScriptError error)
    {
        lock (_errors)
        {
            int shown = _errors.FindIndex(e => e.file == error.file);
            if (shown >= 0 && _errors[shown] == error)
            {
                return false;
            }
            bool changed = shown < 0 || _errors[shown].Summary != error.Summary;
            if (shown >= 0)
            {
                _errors.RemoveAt(shown);
            }
            _errors.Add(error);
            Interlocked.Increment(ref _version);
            return changed;
        }
    }

    /// <summary>Forgets the errors of a file (it loaded again without one); true when it had some.</summary>
    public bool Clear(string file)
    {
        lock (_errors)
        {
            if (_errors.RemoveAll(e => e.file == file) == 0)
            {
                return false;
            }
            Interlocked.Increment(ref _version);
            return true;
        }
    }

    public IReadOnlyList<ScriptError> Current()
    {
        lock (_errors)
        {
            return _errors.ToArray();
        }
    }
}
