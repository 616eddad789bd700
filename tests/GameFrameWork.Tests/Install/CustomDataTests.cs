/*
 * Checks CustomDataControler from two sides: copying plain files from the app package to the data
 * folder, and padding, marking and stripping .wem and .bnk files. The copy tests set up package
 * and version lists, call Start, and run frames until _steps, which collects the callbacks in
 * order, holds "complete". One of them goes through a real start-up, an update from a local server
 * and a second start. The padding tests call static methods directly, on package files or byte
 * arrays. The controller is shared between tests, so it is reset before and after each one.
 */
using System.Text;
using ContentBuilder;
using GameFrameWork.Tests.Resources.Update;

namespace GameFrameWork.Tests.Install;

/// <summary>The first-launch copy of packaged plain files, and the padding tools of the sound-engine files.</summary>
public sealed class CustomDataTests : IDisposable
{
    private readonly UpdateWorld _w = new();
    /// <summary>
    /// Holds "done/total" for each progress call and "complete" for the end, so a single comparison
    /// checks the number, content and order of the callbacks.
    /// </summary>
    private readonly List<string> _steps = new();

    public CustomDataTests()
    {
        CustomDataControler.ResetForTests();
    }

    public void Dispose()
    {
        CustomDataControler.ResetForTests();
        _w.Dispose();
    }

    // Plain files below "Raw" are stored unzipped in the app package.
    private static string Plain(int n) => "CustomDatas/Raw/file" + n + ".txt";

    /// <summary>
    /// Makes a list row for each file but writes the bytes to the package only where InPackage is
    /// true. A false entry therefore stands for a file that the list names and the package lacks.
    /// The md5 and size in the row come from the text given here, so a later change of the packaged
    /// bytes makes the two disagree.
    /// </summary>
    private void Packaged(params (string Path, string Text, bool InPackage)[] files)
    {
        var rows = new List<GameVersionNotABVO>();
        foreach ((string path, string text, bool inPackage) in files)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            if (inPackage)
            {
                _w.World.Packaged(path, bytes);
            }
            rows.Add(new GameVersionNotABVO { pathName = path, md5 = ServerSite.Md5(bytes), size = bytes.Length });
        }
        var list = new Serialization(new List<GameVersionABVO>(), rows);
        // The list is converted twice, giving each field its own result, so that a test can remove
        // a row from the current content while the packaged list still names it.
        GameVersion.instance._resNotABVersionConfigDic = GameVersion.instance.ConvertNotABResVO(list);
        // As after a new installation: the installed content is the packaged one.
        GameVersion.instance._curNotABVersionConfigDic = GameVersion.instance.ConvertNotABResVO(list);
    }

    private void Start() => CustomDataControler.instance.StartCustomDataCheck(
        () => _steps.Add("complete"),
        p => _steps.Add(p.curCompleteAsynNum + "/" + p.allAsynNum));

    [Fact]
    public void With_nothing_to_copy_the_completion_comes_at_once_without_progress()
    {
        Packaged((Plain(1), "only in the list", false));

        Start();

        // No frame has run since Start, so "complete" must have been added before the call
        // returned.
        Assert.Equal(new[] { "complete" }, _steps);
    }

    [Fact]
    public void The_missing_packaged_files_are_copied_one_by_one_with_progress_after_each()
    {
        // Five rows give a total of 3: file3 has no packaged bytes and file5 is already in the
        // data folder, which leaves 1, 2 and 4.
        Packaged((Plain(1), "one", true), (Plain(2), "two", true), (Plain(3), "not packaged", false), (Plain(4), "three", true), (Plain(5), "installed", true));
        _w.World.Installed(Plain(5), "installed", mark: false);

        Start();

        Assert.True(_w.RunUntil(() => _steps.Contains("complete")));
        Assert.Equal(new[] { "1/3", "2/3", "3/3", "complete" }, _steps);
        Assert.Equal("one", _w.InstalledText(Plain(1)));
        Assert.Equal("three", _w.InstalledText(Plain(4)));
        Assert.False(_w.InstalledExists(Plain(3)));
    }

    [Fact]
    public void A_file_that_cannot_be_copied_is_logged_and_the_copy_goes_on()
    {
        Packaged((Plain(1), "one", true), (Plain(2), "two", true));
        // The packaged file differs from its row: the writer refuses it.
        _w.World.Packaged(Plain(1), Encoding.UTF8.GetBytes("changed"));

        Start();

        Assert.True(_w.RunUntil(() => _steps.Contains("complete")));
        // The refused file still counts as done. If it did not, the progress would stop at 1/2 and
        // never reach the total.
        Assert.Equal(new[] { "1/2", "2/2", "complete" }, _steps);
        Assert.Contains(_w.World.Warnings, t => t.Contains(Plain(1) + " could not be copied", StringComparison.Ordinal));
        Assert.Equal("two", _w.InstalledText(Plain(2)));
    }

    [Theory]
    [InlineData("dropped")]
    [InlineData("changed")]
    public void A_packaged_file_the_installed_content_no_longer_names_so_is_not_copied(string how)
    {
        Packaged((Plain(1), "one", true), (Plain(2), "two", true));
        if (how == "dropped")
        {
            GameVersion.instance._curNotABVersionConfigDic.Remove(Plain(1));
        }
        else
        {
            // An update changed an on-demand file and deleted its old copy: the packaged one is stale.
            GameVersion.instance._curNotABVersionConfigDic[Plain(1)].md5 = ServerSite.Md5(Encoding.UTF8.GetBytes("one, changed"));
        }

        Start();

        Assert.True(_w.RunUntil(() => _steps.Contains("complete")));
        // The stale file is left out of the total as well, so the count is 1/1 and not 2/2 with
        // one file skipped.
        Assert.Equal(new[] { "1/1", "complete" }, _steps);
        Assert.False(_w.InstalledExists(Plain(1)));
        Assert.Equal("two", _w.InstalledText(Plain(2)));
    }

    [Fact]
    public void A_packaged_file_an_update_dropped_stays_gone_after_the_next_start()
    {
        // The app package of version 1.0.0 with two plain files; the update to 1.0.1 drops one.
        byte[] kept = Encoding.UTF8.GetBytes("kept in 1.0.1");
        byte[] dropped = Encoding.UTF8.GetBytes("dropped by 1.0.1");
        var package = new ServerSite("1.0.0").Plain(Plain(1), kept).Plain(Plain(2), dropped);
        _w.World.Builtin("VersionTime.txt", package.Stamp);
        _w.World.Builtin("Version.txt", package.ListJson());
        _w.World.Builtin("DeCompress.txt", UpdateWorld.NoCompress);
        _w.World.Packaged(Plain(1), kept);
        _w.World.Packaged(Plain(2), dropped);
        StartUp();
        Assert.True(GameVersion.instance.IsNewApp());
        // Must come before the update, so that there is an installed copy of the second file for
        // the update to delete.
        CopyMissingFiles();
        Assert.True(_w.InstalledExists(Plain(2)));

        _w.Publish(new ServerSite("1.0.1").Plain(Plain(1), kept));
        bool done = false;
        // The refresh is started from inside the callback of the server query, because it may
        // begin only after the query has answered. The flag is set by the completion of the
        // refresh, not of the query.
        ResManager.instance.HasServerResfresh(_w.Base, (newer, size) =>
            ResManager.instance.StartVersionResfresh(_w.Base, () => done = true, null, null));
        Assert.True(_w.RunUntil(() => done));
        Assert.False(_w.InstalledExists(Plain(2)));

        // The next start, with the file the list still names missing from the data folder.
        File.Delete(_w.World.PersistentPath(Plain(1)));
        // Both files are now missing from the data folder and both are still in the package. Only
        // the installed list tells them apart: it names the first, which is copied again, and not
        // the second.
        StartUp();
        Assert.False(GameVersion.instance.IsNewApp());
        CopyMissingFiles();

        Assert.Equal("kept in 1.0.1", _w.InstalledText(Plain(1)));
        Assert.False(_w.InstalledExists(Plain(2)));
        Assert.DoesNotContain(Plain(2), _w.InstalledText("ABAsset/Version.txt"), StringComparison.Ordinal);
    }

    // The version configuration of a start-up, and the packaged stamp it writes after a new installation.
    private static void StartUp()
    {
        GameVersion.instance.InitGameVersionConfig(false);
        if (GameVersion.instance.IsNewApp())
        {
            PersistentFileUtil.WriteFile("ABAsset/VersionTime.txt", GameVersion.instance.resVersionTime);
        }
    }

    private void CopyMissingFiles()
    {
        // Without this, the "complete" left by an earlier copy would end the wait below at once,
        // before the new copy had run.
        _steps.Clear();
        Start();
        Assert.True(_w.RunUntil(() => _steps.Contains("complete")));
    }

    /// <summary>
    /// For "ab" the character codes add up to 97 + 98 = 195, and one less is 194. The null case
    /// writes no alias file, and the result is then 0 and not -1.
    /// </summary>
    [Theory]
    [InlineData("ab", 194)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void The_filler_length_is_the_sum_of_the_alias_characters_less_one(string? alias, int length)
    {
        if (alias != null)
        {
            _w.World.Builtin("AliasNameExt.txt", alias);
        }

        Assert.Equal(length, CustomDataControler.GetAliasLen());
        Assert.Equal("_" + length, CustomDataControler.GetAliasNameExt());
    }

    /// <summary>
    /// Music.wem has 3 bytes and gets 194 zero bytes behind them, 197 in all, and its name gets the
    /// mark _194. Init.bnk and notes.txt keep both name and content. The second run must recognise
    /// the mark, or the files would grow and be renamed again.
    /// </summary>
    [Fact]
    public void The_sound_files_are_padded_and_marked_and_a_second_run_leaves_them_so()
    {
        _w.World.Builtin("AliasNameExt.txt", "ab");
        string audio = Path.Combine(_w.World.Package, "CustomDatas", "Audio");
        _w.World.Packaged("CustomDatas/Audio/Music.wem", new byte[] { 1, 2, 3 });
        _w.World.Packaged("CustomDatas/Audio/Banks/Main.bnk", new byte[] { 4 });
        _w.World.Packaged("CustomDatas/Audio/Init.bnk", new byte[] { 5 });
        _w.World.Packaged("CustomDatas/Audio/notes.txt", new byte[] { 6 });

        CustomDataControler.AudioFileConfusion();
        // Sorted because the file system gives no fixed order. The snapshot is taken before the
        // second run, so that it can be compared with the result of that run.
        string[] first = Directory.GetFiles(audio, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(audio, f)).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        byte[] music = File.ReadAllBytes(Path.Combine(audio, "Music_194.wem"));
        CustomDataControler.AudioFileConfusion();

        Assert.Equal(new[] { Path.Combine("Banks", "Main_194.bnk"), "Init.bnk", "Music_194.wem", "notes.txt" }, first);
        Assert.Equal(197, music.Length);
        Assert.Equal(new byte[] { 1, 2, 3 }, music[..3]);
        Assert.All(music[3..], b => Assert.Equal(0, b));
        Assert.Equal(first, Directory.GetFiles(audio, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(audio, f)).OrderBy(f => f, StringComparer.Ordinal));
        Assert.Equal(music, File.ReadAllBytes(Path.Combine(audio, "Music_194.wem")));
        Assert.Equal(new byte[] { 5 }, File.ReadAllBytes(Path.Combine(audio, "Init.bnk")));
        Assert.Contains(_w.World.Console, m => m.Text == "音频文件混淆成功");
    }

    /// <summary>
    /// A replacement over the whole path would also hit the ".wem" or ".bnk" in a folder name, and
    /// a search for "_" over the whole path would take Pack_7 for a file that is already marked.
    /// </summary>
    [Theory]
    [InlineData("Set.wem/Music.wem", "Set.wem/Music_194.wem")]
    [InlineData("Pack_7/Music.wem", "Pack_7/Music_194.wem")]
    [InlineData("Pack_7.bnk/Main.bnk", "Pack_7.bnk/Main_194.bnk")]
    public void Only_the_file_names_own_mark_and_extension_change_whatever_the_folders_are_called(string file, string expected)
    {
        _w.World.Builtin("AliasNameExt.txt", "ab");
        string audio = Path.Combine(_w.World.Package, "CustomDatas", "Audio");
        _w.World.Packaged("CustomDatas/Audio/" + file, new byte[] { 1, 2, 3 });

        CustomDataControler.AudioFileConfusion();

        string[] files = Directory.GetFiles(audio, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(audio, f).Replace('\\', '/')).ToArray();
        Assert.Equal(expected, Assert.Single(files));
    }

    /// <summary>
    /// The data has 5 bytes. Music_3.wem loses 3 and keeps 2, Music_5.wem loses all of them, and a
    /// name without a mark leaves the data at full length.
    /// </summary>
    [Theory]
    [InlineData("Music_3.wem", 2)]
    [InlineData("Sounds/Music_5.wem", 0)]
    [InlineData("Init.bnk", 5)]
    [InlineData("Music.wem", 5)]
    public void Stripping_removes_as_many_bytes_as_the_name_announces(string name, int left)
    {
        Assert.Equal(left, CustomDataControler.AudioFileUnConfusion(new byte[5], name).Length);
    }

    /// <summary>
    /// "x" is not a number, and 6 is more than the 5 bytes there are. Both raise a FormatException
    /// instead of returning shortened or unchanged data.
    /// </summary>
    [Theory]
    [InlineData("Music_x.wem")]
    [InlineData("Music_6.wem")]
    public void A_mark_that_is_no_length_of_the_data_fails(string name)
    {
        Assert.Throws<FormatException>(() => CustomDataControler.AudioFileUnConfusion(new byte[5], name));
    }
}
