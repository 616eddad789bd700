namespace GameFrameWork;

/// <summary>A run of link text; <see cref="source"/> is the whole link markup it came from.</summary>
public class RichLinkTextVO
{
    public bool isNewLine;
    /// <summary>The link's JSON payload followed by the closing parenthesis of the tag.</summary>
    public string linkId = "";
    public string content = "";
    public string color = "";
    public string source = "";
}
