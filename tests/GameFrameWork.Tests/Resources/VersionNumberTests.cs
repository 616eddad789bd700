/*
 * Checks how GameVersion turns version texts into comparable integers and uses them to decide
 * whether the server has something newer. The number weights the dot-separated parts from the
 * right by 1, 10000 and 100000000, and a text that cannot be read becomes 0 with a log entry.
 * Further tests cover re-reading the packaged stamp and the start alert's button. The version
 * stamps are set directly on the shared GameVersion instance, with a ResourceWorld around each
 * test.
 */
using Engine;
using GameFrameWork;

namespace GameFrameWork.Tests.Resources;

public sealed class VersionNumberTests : IDisposable
{
    private readonly ResourceWorld _world = new();
    private readonly GameVersion _version = GameVersion.instance;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// "1.2.3" is 1 * 100000000 + 2 * 10000 + 3. A part may exceed 9999 and then carries over:
    /// "1.20000.0" gives 300000000, the same as "3.0.0". "21.4748.3647" is exactly the largest int.
    /// Empty and null give 0 without a log, unlike malformed text.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 100020003)]
    [InlineData("2.0", 20000)]
    [InlineData("7", 7)]
    [InlineData(" 1.0.5\r\n", 100000005)]
    [InlineData("1. 0 .5", 100000005)]
    [InlineData("21.4748.3647", 2147483647)]
    [InlineData("1.20000.0", 300000000)]
    [InlineData("-1.0", -10000)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Readable_texts_give_their_number(string? text, int expected)
    {
        Assert.Equal(expected, _version.vesionForNum(text!));
        Assert.DoesNotContain(_world.Console, m => m.Text.StartsWith("GameVersion.vesionForNum", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1..2")]
    [InlineData("1.2.")]
    [InlineData("a.b.c")]
    [InlineData("1.2.3x")]
    [InlineData("\uFEFF1.0.0")]
    // over the range: rejected, not wrapped
    [InlineData("21.4748.3648")]
    [InlineData("30.0.0")]
    [InlineData("1.0.99999999999")]
    [InlineData("1.0.0.0")]
    [InlineData("-30.0.0")]
    public void Unreadable_texts_give_zero_with_one_info_log(string text)
    {
        Assert.Equal(0, _version.vesionForNum(text));

        // The log quotes the trimmed text followed by a comma, so the prefix matches this input
        // and not a longer one.
        var logs = _world.Console.Where(m => m.Text.StartsWith("GameVersion.vesionForNum版本号解析出现错误：" + text.Trim() + ",", StringComparison.Ordinal)).ToList();
        Assert.Single(logs);
        Assert.Equal(LogLevel.Log, logs[0].Level);
    }

    /// <summary>
    /// "1.1.0" is 100010000 and "1.0.9999" is 100009999, so the gap is just one. An empty current
    /// version gives false even though 100000007 is greater than 0.
    /// </summary>
    [Theory]
    [InlineData("1.0.7", "1.0.5", true)]
    [InlineData("1.0.5", "1.0.5", false)]
    [InlineData("1.0.4", "1.0.5", false)]
    [InlineData("1.1.0", "1.0.9999", true)]
    [InlineData("", "1.0.5", false)]
    [InlineData("1.0.7", "", false)]
    [InlineData("1..7", "1.0.5", false)]
    public void A_server_stamp_is_newer_only_by_a_strictly_greater_number(string server, string current, bool expected)
    {
        _version.curVersionTime = current;
        _version.serverVersionTime = server;

        Assert.Equal(expected, _version.isNeedServerDown);
        Assert.Equal(expected, _version.GetNeedServerDown(server));
    }

    [Fact]
    public void The_packaged_stamp_is_reloaded_from_the_builtin_resources()
    {
        _version.resVersionTime = "0.0.1";
        // No packaged text exists yet, so the value set by hand is used: "0.0.1" is 1. Once the
        // text is there, it replaces that value.
        Assert.Equal(1, _version.GetResourceVersionTime());

        _world.Builtin("VersionTime.txt", "1.2.3");

        Assert.Equal(100020003, _version.GetResourceVersionTime());
        Assert.Equal("1.2.3", _version.GetResourceVersion());
        Assert.Equal("1.2.3", _version.resVersionTime);
    }

    [Fact]
    public void The_check_dll_button_restarts_the_process_and_others_do_nothing()
    {
        int restarts = 0;
        ResourceHooks.restartProcess = () => restarts++;

        // A null name has to be accepted and ignored like an unknown one.
        _version.GameStartAlertShow(null!);
        _version.GameStartAlertShow("unSupportIphone");
        Assert.Equal(0, restarts);

        _version.GameStartAlertShow("checkDll");
        Assert.Equal(1, restarts);
    }
}
