/*
 * Checks LogManager.CheckString, which turns the stored text of a log period into LogVO entries,
 * and the two text forms that LogVO builds. Input is mostly put together by Entry in the stored
 * format, while one test lets LogManager write a period and parses that, which ties the parser to
 * the real writer. Tests that change the shared version stamp put it back in a finally block.
 */
using GameFrameWork;

namespace GameFrameWork.Tests.Core;

public sealed class LogCheckStringTests : IDisposable
{
    private readonly TempStore _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// The separator between type and message is the full-width colon U+FF1A, and a space, [END]
    /// and a line break close the entry; a parser change must keep to both.
    /// </summary>
    private static string Entry(string version, string time, string type, string message) =>
        "version:" + version + "   time:" + time + "," + type + "\uFF1A" + message + " [END]\n";

    [Fact]
    public void Three_stored_entries_come_back_in_stored_order_with_their_fields()
    {
        string text = Entry("1.0.3", "03/04/2026 05:06:09", "ERROR", "third")
            + Entry("10.20.3", "03/04/2026 05:06:08", "WARNING", "second")
            + Entry("1.0.3", "03/04/2026 05:06:07", "INFO", "first: with a colon");

        List<LogVO> entries = LogManager.instance.CheckString(text);

        Assert.Equal(new[] { "1.0.3", "10.20.3", "1.0.3" }, entries.Select(e => e.version));
        Assert.Equal(new[] { "03/04/2026 05:06:09", "03/04/2026 05:06:08", "03/04/2026 05:06:07" }, entries.Select(e => e.time));
        Assert.Equal(new[] { "ERROR", "WARNING", "INFO" }, entries.Select(e => e.logType));
        // The full-width colon stays at the front of message, and the plain colon inside the last
        // text does not split it.
        Assert.Equal(new[] { "\uFF1Athird", "\uFF1Asecond", "\uFF1Afirst: with a colon" }, entries.Select(e => e.message));
        Assert.Equal(text.Split(" [END]\n", StringSplitOptions.RemoveEmptyEntries), entries.Select(e => e.oriMessage));
    }

    /// <summary>
    /// 1.0.12 fails on its two-digit last part, although 10.20.3 passes in the test above; 1.0
    /// lacks a part.
    /// </summary>
    [Theory]
    [InlineData("1.0.12")]
    [InlineData("1.0")]
    [InlineData("")]
    public void An_entry_whose_version_stamp_does_not_fit_the_pattern_is_skipped(string version)
    {
        string text = Entry("1.0.3", "t1", "ERROR", "kept") + Entry(version, "t2", "ERROR", "skipped") + "garbage [END]\n [END]\n";

        LogVO entry = Assert.Single(LogManager.instance.CheckString(text));

        Assert.Equal("\uFF1Akept", entry.message);
    }

    [Fact]
    public void A_message_is_read_up_to_its_first_line_break()
    {
        LogVO entry = Assert.Single(LogManager.instance.CheckString(Entry("1.2.3", "t", "ERROR", "line one\nline two")));

        Assert.Equal("\uFF1Aline one", entry.message);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_text_gives_no_entries(string? text) =>
        Assert.Empty(LogManager.instance.CheckString(text!));

    [Fact]
    public void A_written_period_parses_back_into_its_entries()
    {
        string oldStamp = GameVersion.instance.curVersionTime;
        // The stamp must fit the pattern CheckString expects, or the written entries would be
        // skipped on reading.
        GameVersion.instance.curVersionTime = "2.5.1";
        try
        {
            LogManager.instance.LogWarning("w");
            LogManager.instance.LogError("e");
            LogManager.instance.WriteLog(false);

            // WriteLog has to run first, as it creates the period; in the new store index 0 is
            // that period. Its newest entry comes first, so ERROR precedes WARNING.
            string period = LogManager.instance.GetLogByDataKey(LogManager.instance.logDataList[0])!;
            List<LogVO> entries = LogManager.instance.CheckString(period);

            Assert.Equal(new[] { ("ERROR", "\uFF1Ae"), ("WARNING", "\uFF1Aw") }, entries.Select(e => (e.logType, e.message)));
            Assert.All(entries, e => Assert.Equal("2.5.1", e.version));
        }
        finally
        {
            GameVersion.instance.curVersionTime = oldStamp;
        }
    }

    [Fact]
    public void The_entry_texts_use_the_version_stamp_at_the_moment_of_formatting()
    {
        string oldStamp = GameVersion.instance.curVersionTime;
        var entry = new LogVO();
        Assert.Equal(LogManager.NORMAL, entry.logType);
        Assert.Equal("", entry.version + entry.time + entry.message + entry.oriMessage);
        entry.Init("own version", "the time", "WARNING", "text");
        try
        {
            GameVersion.instance.curVersionTime = "3.1.4";
            // toLocalString has the time and the full-width colon, toString neither; both take the
            // stamp from GameVersion at the call and ignore the entry's own version.
            Assert.Equal("version:3.1.4   time:the time,WARNING\uFF1Atext", entry.toLocalString());
            Assert.Equal("version:3.1.4,WARNING:text", entry.toString());
            GameVersion.instance.curVersionTime = "3.1.5";
            Assert.Equal("version:3.1.5,WARNING:text", entry.toString());
            Assert.Equal("own version", entry.version);
        }
        finally
        {
            GameVersion.instance.curVersionTime = oldStamp;
        }
    }
}
