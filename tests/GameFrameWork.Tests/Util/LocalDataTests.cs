/*
 * Checks the key and value store on disk: round trips, damaged or half-written files, refused
 * keys, failed writes and use from several threads. The tests work on the shared LocalData
 * instance, while a temporary store gives it a folder, captures its warnings and can restart it to
 * imitate the next run of the program. Each key has its own file, so many tests plant, cut or look
 * for files directly and then see what the store makes of them. Most failures show as a warning
 * and a null or missing value, not as an exception.
 */
using System.Collections;
using Engine;
using GameFrameWork;

namespace GameFrameWork.Tests.Util;

public sealed class LocalDataTests : IDisposable
{
    /// <summary>
    /// Must stay above the next field: initializers run in order, and the store has to be set up
    /// before the tests use the shared instance.
    /// </summary>
    private readonly TempStore _store = new();
    private readonly LocalData _data = LocalData.data;

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// K is written while the store is up and the instance is then reset. That K's file survives
    /// RemoveKey and ClearAll proves that these did nothing.
    /// </summary>
    [Fact]
    public void Before_InitData_every_operation_does_nothing_and_touches_no_file()
    {
        _data.SetData("K", "v");
        LocalData.data.ResetForTests();

        _data.SetData("A", "value");
        _data["B"] = 1;
        _data.RemoveKey("K");
        _data.ClearAll();

        Assert.Null(_data.GetData("K"));
        Assert.Null(_data["K"]);
        Assert.False(_data.Judge("K"));
        Assert.True(File.Exists(_store.FileOf("K")));
        Assert.False(File.Exists(_store.FileOf("A")));
        Assert.False(File.Exists(_store.FileOf("B")));
        Assert.Same(LocalData.data, LocalData.instance());
    }

    /// <summary>
    /// Neither a write nor a read may create folders as a side effect before initialization.
    /// </summary>
    [Fact]
    public void Before_InitData_no_store_folder_is_created()
    {
        Directory.Delete(_store.Root, recursive: true);
        LocalData.data.ResetForTests();

        _data.SetData("A", "value");
        Assert.Null(_data.GetData("A"));

        Assert.False(Directory.Exists(_store.Root));
    }

    [Theory]
    [MemberData(nameof(LocalStoreSerializerTests.Values), MemberType = typeof(LocalStoreSerializerTests))]
    public void A_value_stored_in_one_run_reads_back_in_the_next(string name, object? value)
    {
        // Storing null is ignored, so there would be nothing to read back; the shared value list
        // includes it for the serializer's own tests.
        if (value == null)
        {
            return;
        }
        _data.SetData("key", value);
        _store.Restart();

        ValueTreeAssert.Same(value, _data.GetData("key"), name);
        Assert.Empty(_store.Warnings);
    }

    [Fact]
    public void The_store_folder_is_the_persistent_root_local_folder_and_one_file_per_key()
    {
        _data.SetData("LocalLanguageKey", "English");
        _data.SetData("DownOverTimeCount", 3);

        Assert.Equal(new[] { "DownOverTimeCount.bin", "LocalLanguageKey.bin" },
            Directory.GetFiles(_store.Folder).Select(Path.GetFileName).Order().ToArray());
        Assert.Equal(Path.GetFullPath(_store.FileOf("DownOverTimeCount")), Path.GetFullPath(new LocalFile().getPath("DownOverTimeCount")!));
    }

    /// <summary>
    /// The new value must replace the whole file. Overwriting only its beginning would leave the
    /// tail of the 5000 characters behind.
    /// </summary>
    [Fact]
    public void A_shorter_second_value_reads_back_as_the_shorter_value()
    {
        _data.SetData("K", new string('x', 5000));
        _data["K"] = "short";

        Assert.Equal("short", _data["K"]);
    }

    /// <summary>
    /// A null value is not a delete: the old value stays. Null and empty keys are dropped silently,
    /// without a warning or a file.
    /// </summary>
    [Fact]
    public void Storing_null_or_under_an_empty_key_leaves_everything_in_place()
    {
        _data.SetData("K", "old");
        _data.SetData("K", null);
        _data[null!] = "ignored";
        _data.SetData("", "ignored");

        Assert.Equal("old", _data.GetData("K"));
        Assert.Single(Directory.GetFiles(_store.Folder));
        Assert.Empty(_store.Warnings);
    }

    [Fact]
    public void A_damaged_file_reads_as_null_with_a_warning_and_disappears()
    {
        Directory.CreateDirectory(_store.Folder);
        File.WriteAllBytes(_store.FileOf("K"), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26 });

        // Judge only looks for the file, so it answers true until a read finds the damage.
        Assert.True(_data.Judge("K"));
        Assert.Null(_data.GetData("K"));

        string warning = Assert.Single(_store.Warnings);
        Assert.StartsWith("key=K 本地持久化数据读取异常：", warning);
        Assert.False(File.Exists(_store.FileOf("K")));
        Assert.False(_data.Judge("K"));
        // The first read deleted the file, so this one finds a missing key and adds no second
        // warning.
        Assert.Null(_data.GetData("K"));
        Assert.Single(_store.Warnings);
    }

    /// <summary>
    /// Tries every length from 0 to one byte short of the whole. Each failed read deletes the file,
    /// so it is written again per round, and one warning per round gives whole.Length in total.
    /// </summary>
    [Fact]
    public void A_cut_off_file_never_reads_as_a_value()
    {
        _data.SetData("K", new Hashtable { ["a"] = "text", ["b"] = 12L, ["c"] = new ArrayList { 1, 2 } });
        byte[] whole = File.ReadAllBytes(_store.FileOf("K"));

        for (int length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(_store.FileOf("K"), whole.AsSpan(0, length).ToArray());
            Assert.Null(_data.GetData("K"));
            Assert.False(File.Exists(_store.FileOf("K")));
        }
        Assert.Equal(whole.Length, _store.Warnings.Count);
    }

    [Fact]
    public void A_temporary_file_left_by_a_torn_write_is_never_read()
    {
        _data.SetData("K", "old value");
        byte[] newValue = LocalStoreSerializer.Serialize("new value");
        // What a crash in the middle of a replacement leaves: the old file and part of the new one beside it.
        File.WriteAllBytes(_store.FileOf("K") + "." + Guid.NewGuid().ToString("N") + ".tmp", newValue.AsSpan(0, newValue.Length / 2).ToArray());
        // This temporary file holds a complete, valid value, so only its name keeps it from being
        // read as the key Other.
        File.WriteAllBytes(Path.Combine(_store.Folder, "Other.bin." + Guid.NewGuid().ToString("N") + ".tmp"), newValue);

        Assert.Equal("old value", _data.GetData("K"));
        Assert.Null(_data.GetData("Other"));
        Assert.False(_data.Judge("Other"));
    }

    /// <summary>
    /// Start-up must clear both name forms, the one built on the key's file name and the short one
    /// beginning with a tilde, and leave real values alone.
    /// </summary>
    [Fact]
    public void Temporary_files_a_crash_left_are_removed_when_the_store_starts()
    {
        _data.SetData("K", "old value");
        string[] leftovers =
        {
            _store.FileOf("K") + "." + Guid.NewGuid().ToString("N") + ".tmp",
            Path.Combine(_store.Folder, "~0123456789abcdef.tmp"),
        };
        foreach (string file in leftovers)
        {
            File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        }

        _store.Restart();

        Assert.All(leftovers, file => Assert.False(File.Exists(file), file));
        Assert.Equal("old value", _data.GetData("K"));
        Assert.Equal(new[] { "K.bin" }, Directory.GetFiles(_store.Folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Common file systems allow 255 characters in a name: 251 plus ".bin" just fits. A temporary
    /// name made of the file name, a dot, 32 hex digits and ".tmp" adds 37 more, so at 215 it would
    /// reach 215 + 4 + 37 = 256, and the write needs a shorter one.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(215)]
    [InlineData(240)]
    [InlineData(251)]
    public void Keys_up_to_the_longest_file_name_are_stored_and_read_back(int length)
    {
        string key = new('k', length);

        _data.SetData(key, "value of a long key");
        _store.Restart();

        Assert.Equal("value of a long key", _data.GetData(key));
        Assert.True(_data.Judge(key));
        Assert.Empty(_store.Warnings);
        Assert.Empty(Directory.GetFiles(_store.Folder, "*.tmp"));
    }

    /// <summary>
    /// ClearAll removes the folder itself, not only its files. Removing an unknown key and clearing
    /// twice are harmless, and the next write creates the folder again.
    /// </summary>
    [Fact]
    public void RemoveKey_and_ClearAll_delete_and_the_next_write_makes_the_folder_again()
    {
        _data.SetData("A", 1);
        _data.SetData("B", 2);
        _data.RemoveKey("A");
        _data.RemoveKey("never stored");
        Assert.False(_data.Judge("A"));
        Assert.True(_data.Judge("B"));

        _data.ClearAll();
        Assert.False(Directory.Exists(_store.Folder));
        Assert.Null(_data.GetData("B"));
        _data.ClearAll();

        _data.SetData("C", 3);
        Assert.Equal(3, _data.GetData("C"));
        Assert.Empty(_store.Warnings);
    }

    /// <summary>
    /// Covers parent steps, both kinds of slash and control characters. Two dots are refused even
    /// inside a name, as in a..b.
    /// </summary>
    public static TheoryData<string> BadKeys => new()
    {
        "../escape",
        "..",
        "a/b",
        "/abs",
        "a\\b",
        "a..b",
        "nul\0inside",
        "tab\tinside",
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_key_that_is_not_a_plain_file_name_is_refused_with_a_warning(string key)
    {
        // This is where the key "../escape" would lead, one level above the store folder.
        string victim = Path.Combine(_store.Root, "escape.bin");
        _data.SetData("x", 1);
        // A valid value, so that a read reaching this file would return "outside" and fail the
        // null check instead of passing as damage.
        File.WriteAllBytes(victim, LocalStoreSerializer.Serialize("outside"));
        _store.ClearConsole();

        _data.SetData(key, "written");
        Assert.Null(_data.GetData(key));
        Assert.False(_data.Judge(key));
        _data.RemoveKey(key);
        Assert.Null(new LocalFile().getPath(key));

        // One warning for each of the five calls: SetData, GetData, Judge, RemoveKey and getPath.
        Assert.Equal(5, _store.Warnings.Count);
        Assert.All(_store.Warnings, w => Assert.StartsWith("LocalFile: refused the key", w));
        Assert.True(File.Exists(victim));
        Assert.Equal("outside", LocalStoreSerializer.Deserialize(File.ReadAllBytes(victim)));
        Assert.Equal(new[] { "x.bin" }, Directory.GetFiles(_store.Folder).Select(Path.GetFileName).ToArray());
        Assert.Equal(new[] { _store.Folder, victim }.Order(), Directory.GetFileSystemEntries(_store.Root).Order());
    }

    /// <summary>
    /// A failed write does not fall back to the old value: the key is gone, so a reader cannot take
    /// "old" for the latest. The key itself stays usable for later writes.
    /// </summary>
    [Fact]
    public void A_value_of_a_kind_the_store_cannot_keep_is_refused_and_the_key_forgotten()
    {
        _data.SetData("K", "old");

        _data.SetData("K", new List<int> { 1 });

        string warning = Assert.Single(_store.Warnings);
        Assert.StartsWith("key=K 本地持久化数据写入异常：", warning);
        Assert.False(_data.Judge("K"));
        _data.SetData("K", "again");
        Assert.Equal("again", _data.GetData("K"));
    }

    /// <summary>
    /// Lack of space is recognised in several ways: the first case passes no error code and has
    /// only its text, the next two carry a Unix and a Windows code. The last is another device
    /// error and must not block later writes.
    /// </summary>
    public static TheoryData<string, IOException, bool> WriteFailures => new()
    {
        { "message", new IOException("Disk full"), true },
        { "errno", new IOException("No space left on device", 28), true },
        { "windows", new IOException("There is not enough space on the disk.", unchecked((int)0x80070070)), true },
        { "other", new IOException("The device is not ready", 21), false },
    };

    /// <summary>
    /// A failed write removes the key's old file as well. After lack of space the store refuses new
    /// writes, but reading and removing other keys go on working.
    /// </summary>
    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void A_failed_write_deletes_the_file_and_lack_of_space_refuses_every_later_write(string name, IOException failure, bool diskFull)
    {
        _data.SetData("K", "old");
        _data.SetData("Kept", "kept");
        LocalFile.WriteFileBytes = (_, _) => throw failure;

        _data.SetData("K", "new");

        string warning = Assert.Single(_store.Warnings);
        Assert.StartsWith("key=K 本地持久化数据写入异常：" + failure.Message, warning);
        Assert.False(_data.Judge("K"), name);

        // Writing works again from here, so a refusal below can only come from the remembered lack
        // of space.
        LocalFile.WriteFileBytes = (path, bytes) => AtomicFile.WriteAllBytes(path, bytes);
        _store.ClearConsole();
        _data.SetData("K", "after");

        if (diskFull)
        {
            Assert.Contains((LogLevel.Log, "_isDiskFull == true, 无法再存储任何资源"), _store.Console);
            Assert.False(_data.Judge("K"));
            Assert.Equal("kept", _data.GetData("Kept"));
            _data.RemoveKey("Kept");
            Assert.False(_data.Judge("Kept"));
        }
        else
        {
            Assert.Equal("after", _data.GetData("K"));
        }
    }

    /// <summary>
    /// The second InitData must ignore the changed path; otherwise values stored so far would seem
    /// to vanish.
    /// </summary>
    [Fact]
    public void InitData_makes_the_backend_once()
    {
        _data.SetData("K", "first folder");
        string other = Path.Combine(_store.Root, "elsewhere");
        Application.persistentDataPath = other;

        _data.InitData();

        Assert.Equal("first folder", _data.GetData("K"));
        Assert.False(Directory.Exists(other));
    }

    /// <summary>
    /// A thread may read another thread's value, but it must be one of the eight in full. Each
    /// value has its own letter and length, so a mixture of two, or a null from a file caught
    /// halfway, would not match.
    /// </summary>
    [Fact]
    public void Operations_from_several_threads_never_overlap()
    {
        var values = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 2000 + i)).ToArray();
        var seen = new List<object?>();
        var threads = values.Select(value => new Thread(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                _data.SetData("shared", value);
                object? read = _data.GetData("shared");
                // List is not thread-safe. The results are only collected here and checked after
                // the joins, because a failed assertion inside a thread would end the test
                // process.
                lock (seen)
                {
                    seen.Add(read);
                }
            }
        }) { Name = "store-test" }).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(_store.Warnings);
        Assert.All(seen, v => Assert.Contains(v, values));
    }

    /// <summary>
    /// The key word is repeated along the text, and a second XOR undoes the first: 'h' (104) with
    /// 'a' (97) gives 9, and 9 with 97 gives 104 again. The cases cover text shorter than the key,
    /// longer than it, and empty.
    /// </summary>
    [Theory]
    [InlineData("hello", "abcdefgh")]
    [InlineData("中文 and more text than the key", "k")]
    [InlineData("", "abcdefgh")]
    public void The_text_routines_xor_each_code_unit_with_the_key_word(string content, string key)
    {
        var file = new LocalFile();
        char[] coded = file.TextEncrypt(content, key);

        Assert.Equal(content.Length, coded.Length);
        for (int i = 0; i < coded.Length; i++)
        {
            Assert.Equal(content[i] ^ key[i % key.Length], coded[i]);
        }
        Assert.Equal(content, file.TextDecrypt(coded, key));
    }

    [Fact]
    public void The_key_word_setting_is_eight_lowercase_letters_and_an_empty_one_changes_nothing()
    {
        Assert.Matches("^[a-z]{8}$", LocalFile.secretKey);

        // An empty key word has no characters to repeat, so the text must come back unchanged,
        // with an error in the console rather than an exception.
        Assert.Equal("text", new string(new LocalFile().TextEncrypt("text", "")));
        Assert.Contains(_store.Console, m => m.Level == LogLevel.Error);
    }
}
