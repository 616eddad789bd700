using System.Globalization;

namespace GameFrameWork.Tests.Json;

/// <summary>Collects the engine console lines written while it is alive.</summary>
internal sealed class ConsoleCapture : IDisposable
{
    private readonly List<(Engine.LogLevel Level, string Text)> _lines = new();

    public ConsoleCapture() => Engine.Debug.MessageLogged += OnLogged;

    public IReadOnlyList<(Engine.LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public void Dispose() => Engine.Debug.MessageLogged -= OnLogged;

    private void OnLogged(Engine.LogLevel level, string text)
    {
        lock (_lines)
        {
            _lines.Add((level, text));
        }
    }
}

/// <summary>Runs a block under another current culture (for example one with a decimal comma).</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    public CultureScope(string name)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}

/// <summary>Sets <see cref="JSONNode.MaxDepth"/> for one test and puts the old value back.</summary>
internal sealed class MaxDepthScope : IDisposable
{
    private readonly int _old = JSONNode.MaxDepth;

    public MaxDepthScope(int depth) => JSONNode.MaxDepth = depth;

    public void Dispose() => JSONNode.MaxDepth = _old;
}
