namespace GameFrameWork;

/// <summary>The engine layer of the UI toolkit's objects ("Tessra"); objects made at run time go on it.</summary>
public static class TessraLayer
{
    public const string NAME = "Tessra";

    public const int value = 5;
}
