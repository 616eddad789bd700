/*
 * Turns chat markup into an ordered list of pieces. ParsePieces normalises the text and expands
 * keywords, ColorRegions cuts the result at colour tags, and RegionPieces appends each region's
 * plain and link pieces to one shared list, which is split at line breaks last. A pattern timeout
 * at any of these steps lands in the one catch.
 */
using System.Text.RegularExpressions;

namespace GameFrameWork;

public partial class RichLabelManager
{
    /// <summary>
    /// A chat text as pieces (<see cref="RichColorTextVO"/>, <see cref="RichLinkTextVO"/>) split at line
    /// breaks. Emoji tokens stay in the piece texts. A text the patterns give up on is shown as one plain piece.
    /// </summary>
    public List<object> ParsePieces(string text)
    {
        text = Cap(text);
        try
        {
            if (sharpReg.IsMatch(text))
            {
                text = sharpReg.Replace(text, "#");
            }
            // Toolkit codes go before the keywords are expanded, so codes that a substitution
            // brings in survive.
            text = FormatTessraCode(text);
            text = TransString(text, null);
            var pieces = new List<object>();
            foreach (string region in ColorRegions(text))
            {
                RegionPieces(region, pieces);
            }
            return RichLabel.DoBrHandler(pieces);
        }
        catch (RegexMatchTimeoutException e)
        {
            LogManager.instance.LogWarning("RichLabelManager: markup not read (" + e.Message + ")");
            // Here text is the result of the last assignment that finished, so the piece may still
            // show tags.
            return new List<object> { new RichColorTextVO { content = text } };
        }
    }

    /// <summary>
    /// Cuts before an opening tag and drops the closing one: "a[#C1]b[#CEND]c" gives "a", "[#C1]b"
    /// and "c". An unclosed colour runs to the end of the text.
    /// </summary>
    private static List<string> ColorRegions(string text)
    {
        var regions = new List<string>();
        while (text.Length > 0)
        {
            Match tag = colorReg.Match(text);
            if (tag.Success && tag.Index > 0)
            {
                regions.Add(text[..tag.Index]);
                text = text[tag.Index..];
            }
            Match end = colorEndReg.Match(text);
            if (end.Success)
            {
                regions.Add(text[..end.Index]);
                text = text[(end.Index + end.Length)..];
            }
            else
            {
                regions.Add(text);
                text = "";
            }
        }
        return regions;
    }

    private static void RegionPieces(string region, List<object> pieces)
    {
        Match tag = colorReg.Match(region);
        string color = "";
        if (tag.Success)
        {
            color = tag.Value;
            // Takes out each copy of this tag; a different colour tag in the region stays as text.
            region = region.Replace(color, "", StringComparison.Ordinal);
        }
        Match link = linkReg.Match(region);
        if (!link.Success)
        {
            pieces.Add(new RichColorTextVO { content = region, color = color });
            return;
        }
        int start = region.IndexOf("[#LINK", StringComparison.Ordinal);
        // Added even when empty, as when the link opens the region; the piece after the link is
        // not.
        pieces.Add(new RichColorTextVO { content = region[..Math.Max(0, start)], color = color });
        pieces.Add(new RichLinkTextVO
        {
            source = link.Value, linkId = link.Groups[1].Value, content = link.Groups[2].Value, color = color,
        });
        int end = region.IndexOf("[#LEND]", StringComparison.Ordinal);
        string after = end < 0 ? "" : region[(end + "[#LEND]".Length)..];
        if (after.Length > 0)
        {
            pieces.Add(new RichColorTextVO { content = after, color = color });
        }
    }
}
