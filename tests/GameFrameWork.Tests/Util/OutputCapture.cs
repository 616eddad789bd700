namespace GameFrameWork.Tests.Util;

/// <summary>Collects the lines written to the standard output and the engine console while it lives.</summary>
internal sealed class OutputCapture : IDisposable
{
    private readonly TextWriter _previousOut;
    private readonly StringWriter _out = new();
    private readonly List<(Engine.LogLevel Level, string Text)> _console = [];

    public OutputCapture()
    {
        _previousOut = Console.Out;
        Console.SetOut(_out);
        Engine.Debug.MessageLogged += OnLogged;
    }

    /// <summary>Lines of the standard output, without their line ends.</summary>
    public string[] OutLines => _out.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    public IReadOnlyList<(Engine.LogLevel Level, string Text)> ConsoleLines => _console;

    public IEnumerable<string> Errors => _console.Where(l => l.Level == Engine.LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        Engine.Debug.MessageLogged -= OnLogged;
        Console.SetOut(_previousOut);
    }

    private void OnLogged(Engine.LogLevel level, string text)
    {
        lock (_console)
        {
            _console.Add((level, text));
        }
    }
}
