using Engine;

namespace Game.Watch;

/// <summary>
/// Shows the watch session's script errors over the game, at the top of the window: for each, the
/// file and line with the message, then the first lines of its traceback. Nothing shows while there
/// is no error.
/// </summary>
public sealed class ErrorOverlay : Behaviour
{
    /// <summary>The colour of the overlay's text, a red that no screen of the sample game uses for text.</summary>
    public static readonly Color TextColor = new(1f, 0.25f, 0.3f, 1f);

    public const int FontSize = 18;

    /// <summary>Traceback lines shown under each error.</summary>
    public const int TracebackLines = 6;

    private readonly GUIStyle _heading = new() { fontSize = FontSize, normal = { textColor = TextColor } };
    private readonly GUIStyle _trace = new() { fontSize = FontSize - 4, normal = { textColor = TextColor } };

    // The lines shown, with their styles, as of that version of the errors (built when the errors change).
    private List<(string text, GUIStyle style)> _shown = new();
    private int _shownVersion = -1;
    private ScriptErrors? _errors;

    /// <summary>The errors shown; null shows none.</summary>
    public ScriptErrors? errors
    {
        get => _errors;
        set
        {
            _errors = value;
            _shownVersion = -1;
            _shown = new();
        }
    }

    /// <summary>The lines the overlay shows now, as it draws them (the title first).</summary>
    public static IReadOnlyList<string> Lines(IReadOnlyList<ScriptError> errors)
    {
        var lines = new List<string>();
        if (errors.Count == 0)
        {
            return lines;
        }
        lines.Add("Script error (the game goes on with the last good version; fix the file to clear this):");
        foreach (ScriptError error in errors)
        {
            lines.Add(error.Summary);
            lines.AddRange(error.traceback.Split('\n').Select(l => "    " + l.Trim()).Where(l => l.Trim().Length > 0).Take(TracebackLines));
        }
        return lines;
    }

    public override void OnGUI()
    {
        if (_errors == null)
        {
            return;
        }
        int version = _errors.version;
        if (version != _shownVersion)
        {
            _shown = Lines(_errors.Current()).Select(line => (line, line.StartsWith("    ", StringComparison.Ordinal) ? _trace : _heading)).ToList();
            _shownVersion = version;
        }
        float y = 8f;
        foreach ((string text, GUIStyle style) in _shown)
        {
            GUI.Label(new Rect(12f, y, Screen.width - 24f, style.fontSize + 6f), text, style);
            y += style.fontSize + 6f;
        }
    }
}
