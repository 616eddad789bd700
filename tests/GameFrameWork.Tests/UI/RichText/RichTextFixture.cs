/*
 * Replaces the static RichLabelManager.rowSource with Row for the length of one test and puts the
 * previous source back on disposal. Both ends also clear the shared manager, so nothing cached
 * from one source is used with another.
 */
namespace GameFrameWork.Tests.UI.RichText;

/// <summary>
/// A UI world with the scripts' chat tables served from memory: colours [#C1]..[#C9] are "#1111C1".."#1111C9"
/// (C5 has no colour), emoji [#1]..[#9] are 30 × 24 sprites "e1".."e9", [#7] has an unusable size.
/// </summary>
internal sealed class RichTextFixture : IDisposable
{
    /// <summary>
    /// Read by the field initialiser, before the constructor overwrites the source.
    /// </summary>
    private readonly Func<string, string, string, IReadOnlyDictionary<string, object?>?> _before = RichLabelManager.rowSource;

    public RichTextFixture()
    {
        Ui = new UiWorld();
        RichLabelManager.rowSource = Row;
        RichLabelManager.intance.ClearAllCache();
    }

    public UiWorld Ui { get; }

    public List<string> Queries { get; } = new();

    /// <summary>
    /// Records the query, then answers by the form of the value; null means no such row. Only one
    /// digit is accepted, so [#99] and #C77 are unknown.
    /// </summary>
    private IReadOnlyDictionary<string, object?>? Row(string table, string attribute, string value)
    {
        Queries.Add(table + ":" + attribute + "=" + value);
        if (table == "ChatColor" && value.Length == 3 && value.StartsWith("#C", StringComparison.Ordinal) && char.IsDigit(value[2]))
        {
            return new Dictionary<string, object?> { ["color"] = value == "#C5" ? "" : "#1111C" + value[2] };
        }
        if (table == "ChatEmojiSetting" && value.Length == 4 && value.StartsWith("[#", StringComparison.Ordinal) && char.IsDigit(value[2]))
        {
            return new Dictionary<string, object?>
            {
                ["baseKey"] = "k" + value[2], ["spriteName"] = "e" + value[2], ["emojiSize"] = value[2] == '7' ? "[x,y]" : "[30,24]",
            };
        }
        return null;
    }

    public void Dispose()
    {
        // The source is restored before the manager is cleared and the UI world goes down.
        RichLabelManager.rowSource = _before;
        RichLabelManager.intance.ClearAll();
        Ui.Dispose();
    }
}
