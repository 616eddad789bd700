// temporary: removed when the platform facade lands

/// <summary>The members of the platform facade that the window framework calls, with their desktop answers.</summary>
public partial class PlatformManager
{
    /// <summary>The one facade, made on first use of the class.</summary>
    public static PlatformManager instance { get; } = new();

    /// <summary>A low-end iPhone disposes every closed window at once; never one here.</summary>
    public bool IsLowIphone() => false;
}
