using System.Globalization;

namespace GameFrameWork.Tests.Json;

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
