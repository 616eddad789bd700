namespace GameFrameWork;

/// <summary>A run of text on one line of a rich label, cut from one parsed piece.</summary>
public class RichStringVO
{
    public string str = "";
    public int startIndex;
    public int endIndex;
    /// <summary>The piece the run came from: <see cref="RichColorTextVO"/> or <see cref="RichLinkTextVO"/>.</summary>
    public object? otherInfo;
    public int startX;
    public int startY;
    public int width;
    public int height;

    public bool IsLink() => otherInfo is RichLineVO;

    /// <summary>The run's text in the toolkit's label markup: coloured, and as a link region for link pieces.</summary>
    public string GetStringInfo(string defaultColor, object? addInfo)
    {
        switch (otherInfo)
        {
            case RichColorTextVO c:
                return "[" + ColorOf(c.color, defaultColor) + "]" + str + "[-]";
            case RichLinkTextVO l:
                string link = "[" + ColorOf(l.color, defaultColor) + "][url=" + l.linkId + "]" + str + "[/url][-]";
                return addInfo != null ? "[u]" + link + "[/u]" : link;
            default:
                return str;
        }
    }

    private static string ColorOf(string color, string defaultColor) =>
        string.IsNullOrEmpty(color) ? defaultColor : RichLabelManager.intance.GetColorById(color);
}
