namespace GameFrameWork;

/// <summary>A run of chat text in one colour region; <see cref="color"/> is the colour tag, or empty for the default colour.</summary>
public class RichColorTextVO
{
    /// <summary>Starts a new line before the piece.</summary>
    public bool isNewLine;
    public string content = "";
    public string color = "";
}
