/*
 * Checks the helpers that build, read, write and delete paths under persistent storage and the app
 * package, plus the folder names of PathData and the copy and delete utilities of DirectoryUtil.
 * Each test case gets its own ResourceWorld, which supplies the roots, plants files through
 * Installed and Packaged, and captures console output for the assertions. The helpers work from
 * static state such as AppFolders.platform and the streaming roots, so tests set that state first,
 * then call the helper, then look at the disk or the log.
 */
using System.Collections;
using System.Text;
using Engine;
using GameFrameWork;

namespace GameFrameWork.Tests.Resources;

public sealed class PathsAndFilesTests : IDisposable
{
    private readonly ResourceWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Read anew on each use, so it follows whatever the static path holds at that moment.
    /// </summary>
    private string Root => PersistentFileUtil.PERSISTENT_ASSETS_PATH;

    [Fact]
    public void Persistent_roots_are_the_engine_folder_and_its_standard_folders()
    {
        Assert.Equal(_world.Persistent.Replace('\\', '/'), Root);
        Assert.Equal(Root + "/AB", PersistentFileUtil.COMPRESS_PATH);
        Assert.Equal(Root + "/ABAsset", PersistentFileUtil.UN_COMPRESS_PATH);
        Assert.Equal(Root + "/DynamicDown", PersistentFileUtil.DYNAMIC_DOWN_PATH);
        Assert.Equal(Root + "/ABAsset/x.assetbundles", PersistentFileUtil.GetPersistentFilePath("ABAsset/x.assetbundles"));
        // The root and the argument are joined with one slash and no trimming, so a leading
        // separator gives a double slash.
        Assert.Equal(Root + "//lead.txt", PersistentFileUtil.GetPersistentFilePath("/lead.txt"));
    }

    [Fact]
    public void The_first_start_up_of_a_process_removes_temporary_files_of_unfinished_writes_and_nothing_else()
    {
        string[] left = { "ABAsset/a.assetbundles.0f3c9e.tmp", "local/key.bin.77aa.tmp", "Version.txt.tmp", "GameData/Deep/x.txt.1.tmp" };
        // Near misses for the sweep: ".tmp" in the middle of a name, ".tmp2" and ".temp" show that
        // a name has to end in ".tmp" to be removed.
        string[] kept = { "ABAsset/kept.txt", "ABAsset/notes.tmp.txt", "ABAsset/x.tmp2", "Obb/main.obb.temp" };
        foreach (string file in left.Concat(kept))
        {
            _world.Installed(file, "x");
        }
        // The sweep runs once per process and an earlier test may have used it up, so it is armed
        // again here; without this the files in left could survive the next call.
        PersistentFileUtil.ResetTemporarySweepForTests();

        PersistentFileUtil.InitPersistentPath();

        Assert.All(left, f => Assert.False(File.Exists(_world.PersistentPath(f)), f));
        Assert.All(kept, f => Assert.True(File.Exists(_world.PersistentPath(f)), f));

        // A restart within the process runs beside the writer thread: its temporary files stay.
        _world.Installed(left[0], "x");
        PersistentFileUtil.InitPersistentPath();
        Assert.True(File.Exists(_world.PersistentPath(left[0])));
    }

    [Fact]
    public void InitPersistentPath_creates_the_standard_folders_and_keeps_their_files()
    {
        _world.Installed("ABAsset/kept.txt", "k");

        PersistentFileUtil.InitPersistentPath();

        foreach (string folder in new[] { "AB", "ABAsset", "CSDll" })
        {
            Assert.True(Directory.Exists(_world.PersistentPath(folder)), folder);
        }
        // DynamicDown has a path of its own but is not created at start-up, so code that uses it
        // cannot count on the folder being there.
        Assert.False(Directory.Exists(_world.PersistentPath("DynamicDown")));
        Assert.True(File.Exists(_world.PersistentPath("ABAsset/kept.txt")));
    }

    [Theory]
    [InlineData("WindowsPlayer", "file:///")]
    [InlineData("OSXEditor", "file:///")]
    [InlineData("Android", "file://")]
    [InlineData("IPhonePlayer", "file://")]
    [InlineData("LinuxPlayer", "file://")]
    public void GetPersistentWWWFilePath_prefix_depends_on_the_platform_and_is_logged(string platform, string prefix)
    {
        AppFolders.platform = Enum.Parse<AppFolders.Platform>(platform);

        string address = PersistentFileUtil.GetPersistentWWWFilePath("a.txt");

        Assert.Equal(prefix + Root + "/a.txt", address);
        // The logged text is a label, Chinese for "persistent path", followed by the full address,
        // and it has to match exactly.
        Assert.Contains(_world.Console, m => m.Text == "持久化路径：" + address);
    }

    /// <summary>
    /// The empty case reads back as a lone mark: the file then holds only EF BB BF, and the mark is
    /// removed just when content follows it.
    /// </summary>
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("中文 text", "中文 text")]
    [InlineData("", "\uFEFF")]
    public void Text_written_by_WriteFile_reads_back_with_the_mark_removed(string written, string read)
    {
        // The text overload of WriteFile does not create folders, so ABAsset has to exist before
        // the write.
        PersistentFileUtil.InitDirectory();

        Assert.True(PersistentFileUtil.WriteFile("ABAsset/t.txt", written));

        byte[] bytes = File.ReadAllBytes(_world.PersistentPath("ABAsset/t.txt"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal(read, PersistentFileUtil.ReadFile("ABAsset/t.txt"));
    }

    [Fact]
    public void Text_WriteFile_needs_the_folder_and_fails_quietly_without_it()
    {
        Assert.False(PersistentFileUtil.WriteFile("NoFolder/t.txt", "x"));

        Assert.False(File.Exists(_world.PersistentPath("NoFolder/t.txt")));
        // Nothing is logged for a missing folder, so the false result is the caller's only sign
        // that the text was not stored.
        Assert.Empty(_world.Console);
    }

    /// <summary>
    /// EF BB BF 41 loses its first three bytes and gives 41. A mark with nothing after it stays,
    /// and so does one that begins at the second byte.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0xEF, 0xBB, 0xBF })]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, new byte[] { 0x41 })]
    [InlineData(new byte[] { 0x41, 0xEF, 0xBB, 0xBF }, new byte[] { 0x41, 0xEF, 0xBB, 0xBF })]
    [InlineData(new byte[0], new byte[0])]
    public void CleanUTF8Bom_removes_the_mark_only_before_content(byte[] input, byte[] expected)
    {
        Assert.Equal(expected, PersistentFileUtil.CleanUTF8Bom(input));
    }

    [Fact]
    public void Byte_writes_create_folders_replace_files_and_report_success()
    {
        Assert.True(PersistentFileUtil.WriteFile("AB/deep/er/f.bin", new byte[] { 1, 2, 3 }));
        // The shorter second write must leave the single byte 9 and not 9 2 3, so the old content
        // has to be replaced as a whole.
        Assert.True(PersistentFileUtil.WriteFile("AB/deep/er/f.bin", new byte[] { 9 }));
        // Offset 1 and count 3 pick the bytes 2, 3 and 4 out of the five.
        Assert.True(PersistentFileUtil.WriteFileStream("AB/s.bin", new byte[] { 1, 2, 3, 4, 5 }, 1, 3));

        Assert.Equal(new byte[] { 9 }, PersistentFileUtil.ReadFileByte("AB/deep/er/f.bin"));
        Assert.Equal(new byte[] { 2, 3, 4 }, PersistentFileUtil.ReadFileByte("AB/s.bin"));
        // The start-up sweep is there for interrupted writes; a write that succeeds must leave no
        // temporary file beside its target.
        Assert.Empty(Directory.GetFiles(_world.PersistentPath("AB/deep/er"), "*.tmp"));
    }

    [Fact]
    public void A_byte_write_that_fails_warns_and_reports_failure()
    {
        // A folder that already holds the target name makes both kinds of byte write fail in the
        // file system.
        Directory.CreateDirectory(_world.PersistentPath("AB/taken"));

        Assert.False(PersistentFileUtil.WriteFile("AB/taken", new byte[] { 1 }));
        Assert.False(PersistentFileUtil.WriteFileStream("AB/taken", new byte[] { 1 }, 0, 1));
        // Five bytes are asked of a one-byte array. The bad range is reported like a disk failure,
        // as false and a warning, and must not leave an empty or partial file.
        Assert.False(PersistentFileUtil.WriteFileStream("AB/range.bin", new byte[] { 1 }, 0, 5));

        Assert.Contains(_world.Warnings, w => w.StartsWith("writeFile error: ", StringComparison.Ordinal));
        // One of the two comes from the taken name and the other from the bad range.
        Assert.Equal(2, _world.Warnings.Count(w => w.StartsWith("WriteFileStream error: ", StringComparison.Ordinal)));
        Assert.False(File.Exists(_world.PersistentPath("AB/range.bin")));
    }

    [Fact]
    public void Reads_of_missing_files_reach_the_caller()
    {
        // Unlike the writes, the reads do not turn a failure into a return value, so callers must
        // handle the exception. ThrowsAny also accepts derived types, so a missing file and a
        // missing folder both satisfy it.
        Assert.ThrowsAny<IOException>(() => PersistentFileUtil.ReadFile("ABAsset/none.txt"));
        Assert.ThrowsAny<IOException>(() => PersistentFileUtil.ReadFileByte("ABAsset/none.txt"));
    }

    [Fact]
    public void IsExistFile_is_true_for_files_only()
    {
        _world.Installed("ABAsset/f.txt", "x");

        Assert.True(PersistentFileUtil.IsExistFile("ABAsset/f.txt"));
        Assert.False(PersistentFileUtil.IsExistFile("ABAsset"));
        Assert.False(PersistentFileUtil.IsExistFile("ABAsset/none.txt"));
    }

    [Fact]
    public void DeleteFile_removes_folders_with_their_content_and_single_files()
    {
        _world.Installed("ABAsset/a/b/c.txt", "x");
        _world.Installed("AB/one.zip", "x");

        PersistentFileUtil.DeleteFile("ABAsset");
        PersistentFileUtil.DeleteFile("AB/one.zip");
        // The whole ABAsset folder is gone by now, so this deletes a path that does not exist; the
        // empty console below shows that this is silently accepted.
        PersistentFileUtil.DeleteFile("ABAsset/missing.txt");

        Assert.False(Directory.Exists(_world.PersistentPath("ABAsset")));
        Assert.False(File.Exists(_world.PersistentPath("AB/one.zip")));
        Assert.True(Directory.Exists(_world.PersistentPath("AB")));
        Assert.Empty(_world.Console);
    }

    [Fact]
    public void GetFileMD5_is_uppercase_hex_of_an_absolute_path_and_empty_on_failure()
    {
        // Leaving out the byte order mark makes the file exactly the three bytes of "abc", whose
        // MD5 is a well-known test value; with the mark the hash would differ.
        string path = _world.Installed("ABAsset/m.txt", "abc", mark: false);

        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", PersistentFileUtil.GetFileMD5(path));
        Assert.Equal("", PersistentFileUtil.GetFileMD5(path + ".none"));
    }

    /// <summary>
    /// The backslash entry must be refused even on systems where a backslash is no separator. The
    /// last two entries resolve to the root itself rather than outside it, and they are refused as
    /// well, because deleting the root would remove everything stored.
    /// </summary>
    public static TheoryData<string> PathsLeavingTheRoot => new()
    {
        "../outside.txt",
        "ABAsset/../../outside.txt",
        "..\\outside.txt",
        "",
        "ABAsset/..",
    };

    [Theory]
    [MemberData(nameof(PathsLeavingTheRoot))]
    public void Paths_leaving_the_persistent_root_are_refused_and_logged(string relative)
    {
        string outside = Path.Combine(Directory.GetParent(_world.Persistent)!.FullName, "outside.txt");
        // A real file outside the root makes the test meaningful: if a path got through, a write
        // or delete through "../outside.txt" would change or remove the text "keep".
        File.WriteAllText(outside, "keep");

        Assert.False(PersistentFileUtil.IsExistFile(relative));
        Assert.False(PersistentFileUtil.WriteFile(relative, new byte[] { 1 }));
        Assert.False(PersistentFileUtil.WriteFile(relative, "text"));
        Assert.False(PersistentFileUtil.WriteFileStream(relative, new byte[] { 1 }, 0, 1));
        Assert.ThrowsAny<Exception>(() => PersistentFileUtil.ReadFileByte(relative));
        PersistentFileUtil.DeleteFile(relative);

        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.True(Directory.Exists(_world.Persistent));
        Assert.Contains(_world.Errors, e => e.Contains("leaves persistent storage", StringComparison.Ordinal));
    }

    [Fact]
    public void A_path_with_a_leading_separator_stays_inside_the_root()
    {
        PersistentFileUtil.InitDirectory();

        // Joining gives a double slash after the root, yet the file lands in the same place as
        // "ABAsset/lead.txt", so a leading separator is not read as an absolute path.
        Assert.True(PersistentFileUtil.WriteFile("/ABAsset/lead.txt", "x"));

        Assert.True(PersistentFileUtil.IsExistFile("ABAsset/lead.txt"));
    }

    [Theory]
    [InlineData("LinuxPlayer", "{S}", "{S}")]
    [InlineData("WindowsEditor", "{S}", "{S}")]
    [InlineData("IPhonePlayer", "{D}/Raw", "{D}/Raw")]
    [InlineData("Android", "jar:file://{D}!/assets", "{D}!assets")]
    [InlineData("Other", "{D}/config", "{D}/config")]
    public void InitStreamPath_sets_both_roots_for_the_platform(string platform, string www, string file)
    {
        AppFolders.platform = Enum.Parse<AppFolders.Platform>(platform);
        AppFolders.dataPath = "/data/app";

        // The static roots are computed from the platform and the folders during this call, so
        // both have to be set before it.
        StreamingFileUtil.InitStreamPath();

        string s = _world.Package.Replace('\\', '/');
        Assert.Equal(www.Replace("{S}", s).Replace("{D}", "/data/app"), StreamingFileUtil.STREAMING_WWW_ASSETS_PATH);
        Assert.Equal(file.Replace("{S}", s).Replace("{D}", "/data/app"), StreamingFileUtil.STREAMING_FILE_ASSETS_PATH);
        Assert.Equal(StreamingFileUtil.STREAMING_WWW_ASSETS_PATH + "/ABAsset/a.assetbundles",
            StreamingFileUtil.GetWWWStreamFilePath("ABAsset/a.assetbundles"));
    }

    [Theory]
    [InlineData("LinuxPlayer", "/pkg", "file:///pkg/ABAsset/a")]
    [InlineData("WindowsPlayer", "C:/game/StreamingAssets", "file:///C:/game/StreamingAssets/ABAsset/a")]
    [InlineData("IPhonePlayer", "/pkg", "file://{S}/ABAsset/a")]
    [InlineData("Android", "jar:file:///data/app.apk!/assets", "jar:file:///data/app.apk!/assets/ABAsset/a")]
    public void GetStreamFileReadPath_gives_an_address_for_the_platform(string platform, string root, string expected)
    {
        AppFolders.platform = Enum.Parse<AppFolders.Platform>(platform);
        // Assigned directly instead of through InitStreamPath, so that each case can bring a root
        // in the form of its platform.
        StreamingFileUtil.STREAMING_WWW_ASSETS_PATH = root;

        Assert.Equal(expected.Replace("{S}", _world.Package.Replace('\\', '/')), StreamingFileUtil.GetStreamFileReadPath("ABAsset/a"));
    }

    [Fact]
    public void Packaged_files_exist_by_the_folder_on_desktop_and_by_the_file_list_elsewhere()
    {
        _world.Packaged("ABAsset/a.assetbundles", new byte[] { 1 });

        Assert.True(StreamingFileUtil.IsExistFile("ABAsset/a.assetbundles"));
        Assert.False(StreamingFileUtil.IsExistFile("ABAsset/b.assetbundles"));
        Assert.False(StreamingFileUtil.IsExistFile("ABAsset"));
        Assert.False(StreamingFileUtil.IsExistFile("../persistent/x"));

        // On Android the folder is not consulted: the file that was found a moment ago is reported
        // missing until a hook answers for it. The roots are rebuilt because the platform changed.
        AppFolders.platform = AppFolders.Platform.Android;
        StreamingFileUtil.InitStreamPath();
        Assert.False(StreamingFileUtil.IsExistFile("ABAsset/a.assetbundles"));

        var asked = new List<string>();
        ResourceHooks.isInAppPackage = path =>
        {
            asked.Add(path);
            return path.Contains("ABAsset/b", StringComparison.Ordinal);
        };
        Assert.True(StreamingFileUtil.IsExistFile("ABAsset/b.assetbundles"));
        // The hook is asked once and gets the full package address, not the relative path, so an
        // implementation has to accept that form.
        Assert.Equal(new[] { StreamingFileUtil.STREAMING_WWW_ASSETS_PATH + "/ABAsset/b.assetbundles" }, asked);
    }

    [Fact]
    public void PathData_constants_hold_their_names()
    {
        string[] names =
        {
            PathData.URL_COMPRESS_ASSET, PathData.URL_UNCOMPRESS_ASSET, PathData.URL_CUSTOM_ASSET,
            PathData.URL_DYNAMIC_DOWN_ASSET, PathData.URL_CSDLL_ASSET, PathData.URL_FIXGAME_FILE,
            PathData.MAIN_FEAST_NAME, PathData.URL_RESOURCES, PathData.PC_URL_RESOURCES, PathData.EDITOR_URL_RESROUCES,
            PathData.AB_A_FLODER_LUA_PATH, PathData.AB_F_FLODER_GAME_DATA_PATH, PathData.AB_O_FLODER_GAME_BASE_DATA,
        };
        // The two arrays are matched by position, so a new constant needs its entry at the same
        // place in both. The last value alone ends in a slash, which matters when a file name is
        // joined to it.
        Assert.Equal(
            new[]
            {
                "AB", "ABAsset", "CustomDatas", "DynamicDown", "CSDll", "FixGame.txt", "ABAsset",
                "Assets/ResourcesData", "Assets/ResourcesData", "Assets/ResourcesData",
                "ResourcesData/LuaScript", "ResourcesData/GameData", "ResourcesData/GameData/basedb_F/basedata/",
            },
            names);
    }

    [Fact]
    public void PathData_folder_names_are_made_from_the_data_and_package_folders()
    {
        AppFolders.dataPath = "/game/Assets/Data";
        AppFolders.temporaryCachePath = "/tmp/cache";
        Application.streamingAssetsPath = "/pkg";

        // The names are derived from the three folders when this runs, so the folders must be set
        // first.
        PathData.SetFolderPaths();

        Assert.Equal("/pkg/CustomDatas", PathData.RELEASE_CUSTOM_ASSET_PATH);
        Assert.Equal("/game/Assets/Data/Audio", PathData.AUDIO_SRC_PATH);
        // The package folders lose the Assets segment, /game/Assets/Data giving
        // /game/Data/Packages, whereas the audio and script paths keep it.
        Assert.Equal("/game/Data/Packages/Android/Release", PathData.RELEASE_PACKAGE_PATH_ANDROID);
        Assert.Equal("/game/Data/Packages/IOS/Streaming", PathData.STREAMING_BACKUP_PATH_IOS);
        Assert.Equal("/game/Assets/Data/Script/LuaScript", PathData.DEV_LUA_PATH);
        Assert.Equal("/pkg/GameData", PathData.WIN_RELEASE_PACKAGE_GAMEDATA_PATH);
        Assert.Equal("/tmp/cache", PathData.CHOSE_EXPORT_PATH);
    }

    /// <summary>
    /// Everything from the first underscore to the extension is dropped: x_y_z.assetbundles gives
    /// x.assetbundles, and plain_name, having no extension, gives plain. A name without an
    /// underscore, such as ABAsset or the empty string, comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("a1b2c3_9f3c.assetbundles", "a1b2c3.assetbundles")]
    [InlineData("x_y_z.assetbundles", "x.assetbundles")]
    [InlineData("ABAsset", "ABAsset")]
    [InlineData("plain_name", "plain")]
    [InlineData("", "")]
    public void GetBundleName_cuts_the_download_name_at_its_first_underscore(string entry, string expected)
    {
        Assert.Equal(expected, PathData.GetBundleName(entry));
        Assert.Equal(entry, PathData.ReplaceWin(entry));
    }

    [Fact]
    public void DeleteFileOrFolder_removes_everything_but_version_control_paths()
    {
        string folder = Path.Combine(_world.Persistent, "tree");
        Write(folder, "a.txt", "b/c.txt", "b/d/e.txt");

        DirectoryUtil.DeleteF(Path.Combine(folder, "a.txt"));
        Assert.False(File.Exists(Path.Combine(folder, "a.txt")));

        DirectoryUtil.DeleteFileOrFolder(folder);
        Assert.False(Directory.Exists(folder));

        // The .svn folder is itself the target here, and the call still has to return without
        // touching its content.
        string svn = Path.Combine(folder, ".svn");
        Write(svn, "entries");
        DirectoryUtil.DeleteFileOrFolder(svn);
        Assert.True(File.Exists(Path.Combine(svn, "entries")));
    }

    [Fact]
    public void DeleteFileOrFolder_with_exclusions_keeps_listed_files_and_every_folder()
    {
        string folder = PersistentFileUtil.DYNAMIC_DOWN_PATH;
        Write(folder, "keep.zip", "drop.zip", "sub/keep2.txt", "sub/drop2.txt", "sub/deeper/drop3.txt");

        // The exclusions are full paths built from the same root string as the folder argument,
        // not bare file names.
        DirectoryUtil.DeleteFileOrFolder(folder, new ArrayList { folder + "/keep.zip", folder + "/sub/keep2.txt" });

        Assert.True(File.Exists(folder + "/keep.zip"));
        Assert.True(File.Exists(folder + "/sub/keep2.txt"));
        Assert.False(File.Exists(folder + "/drop.zip"));
        Assert.False(File.Exists(folder + "/sub/drop2.txt"));
        Assert.False(File.Exists(folder + "/sub/deeper/drop3.txt"));
        // This folder has lost its last file and still stays, since the overload with exclusions
        // deletes files only.
        Assert.True(Directory.Exists(folder + "/sub/deeper"));

        // A null list excludes nothing, so the two files spared before are deleted now.
        DirectoryUtil.DeleteFileOrFolder(folder, null);
        Assert.Empty(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Copy_helpers_copy_trees_skip_meta_files_and_change_extensions()
    {
        string src = Path.Combine(_world.Persistent, "src", "Lua");
        Write(src, "a.lua", "a.lua.meta", "sub/b.lua");
        string target = Path.Combine(_world.Persistent, "out");

        // The source's own folder name is kept and the extension is swapped, so Lua/a.lua becomes
        // ext/Lua/a.bytes.
        DirectoryUtil.CopyAllFExt(src, Path.Combine(target, "ext"), ".bytes");
        // The flag decides whether the source folder name is repeated under the target, and an
        // empty extension keeps the old one: false with "" gives plain/a.lua, true with ".txt"
        // gives rooted/Lua/a.txt.
        DirectoryUtil.CopyDir(src, Path.Combine(target, "plain"), false, "");
        DirectoryUtil.CopyDir(src, Path.Combine(target, "rooted"), true, ".txt");
        // The listed files go straight into the target under the name the function returns. The
        // .meta file is skipped even though the list names it.
        DirectoryUtil.CopyDirectory(new List<string> { Path.Combine(src, "a.lua"), Path.Combine(src, "a.lua.meta") },
            Path.Combine(target, "flat"), p => p + ".copy");

        // The listing must match in full, so a .meta file copied anywhere fails the test. Ordinal
        // sorting makes the result independent of the file system's order and of the culture.
        Assert.Equal(new[] { "ext/Lua/a.bytes", "ext/Lua/sub/b.bytes", "flat/a.lua.copy", "plain/a.lua", "plain/sub/b.lua",
                "rooted/Lua/a.txt", "rooted/Lua/sub/b.txt" },
            Directory.GetFiles(target, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(target, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each file holds its own relative name. The parent folder is created first because
    /// WriteAllText does not create it.
    /// </summary>
    private static void Write(string folder, params string[] files)
    {
        foreach (string file in files)
        {
            string path = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, file, Encoding.UTF8);
        }
    }
}
