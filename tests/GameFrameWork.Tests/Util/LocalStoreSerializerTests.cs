/*
 * Round-trips values through the local store's writer and reader, and checks what either side must
 * refuse. Writing throws NotSupportedException for a kind outside the value tree and
 * InvalidDataException for a container that holds itself; reading throws InvalidDataException for
 * bytes that are not exactly one intact file. Test files come from two places: Sample() uses the
 * real writer, while FileAround() wraps a hand-made payload in a correct header and digest, so
 * that a refusal can only come from the payload. Values() also supplies the sample files of
 * LocalStoreMutationTests.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Security.Cryptography;
using GameFrameWork;

namespace GameFrameWork.Tests.Util;

public sealed class LocalStoreSerializerTests
{
    /// <summary>
    /// Each row is a label for failure messages and the value itself. The mutation tests serialize
    /// the second item of each row and pick samples by seeded index, so adding a row also changes
    /// which mutations they run.
    /// </summary>
    public static TheoryData<string, object?> Values()
    {
        // Int 1 and text "1" are different Hashtable keys, as are 1 and 1L, so a key has to come
        // back with its own type or lookups would miss it.
        var mixedKeys = new Hashtable { [1] = "int key", [2L] = "long key", [1.5] = "double key", [0.25f] = "float key", [true] = "bool key", ["1"] = "text key" };
        var errorLog = new Hashtable
        {
            ["01/02/2026 10:11:12"] = "version:1.0.1   time:01/02/2026 10:11:12,ERROR\uFF1Aboom [END]\n",
            ["ERROR_LOG_FILE_NUM_KEY"] = "01/02/2026 10:11:12",
            ["ERROR_LOG_LAST_TIME_KEY"] = 639_000_000_000_000_000L,
        };
        var nested = new Hashtable
        {
            ["list"] = new ArrayList { 1, 2L, null, "x", new ArrayList(), new Hashtable { ["deep"] = new ArrayList { false } } },
            ["table"] = new Hashtable { ["n"] = null, ["d"] = -0.0 },
            ["empty"] = new Hashtable(),
        };
        return new TheoryData<string, object?>
        {
            { "null", null },
            { "empty text", "" },
            { "text", "English" },
            { "wide text", "中文 \U0001F600 \uD800 lone surrogate \0 nul" },
            { "int", 0 },
            { "negative int", int.MinValue },
            { "max int", int.MaxValue },
            { "long", long.MinValue },
            { "long that fits int", 5L },
            { "double", 1.5 },
            { "nan", double.NaN },
            { "negative zero", -0.0 },
            { "infinity", double.NegativeInfinity },
            { "float", 3.25f },
            { "float max", float.MaxValue },
            { "true", true },
            { "false", false },
            { "list", new ArrayList { 1, "a", null, true, 2.5 } },
            { "empty list", new ArrayList() },
            { "error log table", errorLog },
            { "mixed keys", mixedKeys },
            { "nested", nested },
        };
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_kind_reads_back_as_the_same_kind_and_value(string name, object? value)
    {
        // The kind matters as well as the number: 5L would fit an int but must come back as a
        // long.
        object? read = LocalStoreSerializer.Deserialize(LocalStoreSerializer.Serialize(value));
        ValueTreeAssert.Same(value, read, name);
    }

    /// <summary>
    /// Small numbers such as byte and short are refused, not widened to int. The last two rows hide
    /// the bad item inside a supported container, so the refusal must also work below the top
    /// level.
    /// </summary>
    public static TheoryData<object> Unsupported => new()
    {
        new object(),
        DateTime.UnixEpoch,
        (byte)1,
        (short)1,
        1u,
        1m,
        'c',
        new List<int> { 1 },
        new Dictionary<string, object>(),
        new int[] { 1 },
        new Hashtable { ["inner"] = new object() },
        new ArrayList { new List<string>() },
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void A_kind_outside_the_value_tree_is_refused(object value) =>
        Assert.Throws<NotSupportedException>(() => LocalStoreSerializer.Serialize(value));

    [Fact]
    public void A_table_that_holds_itself_is_refused_instead_of_recursing_forever()
    {
        var table = new Hashtable();
        table["self"] = table;
        var list = new ArrayList();
        list.Add(list);

        // Unbounded recursion would end in a stack overflow, which kills the whole test process
        // and cannot be caught, so the writer has to stop by itself.
        Assert.Throws<InvalidDataException>(() => LocalStoreSerializer.Serialize(table));
        Assert.Throws<InvalidDataException>(() => LocalStoreSerializer.Serialize(list));
    }

    private static byte[] Sample() => LocalStoreSerializer.Serialize(new Hashtable
    {
        ["name"] = "value",
        ["count"] = 3,
        ["items"] = new ArrayList { 1L, 2.0, "three" },
    });

    [Fact]
    public void Every_cut_off_file_is_refused()
    {
        byte[] file = Sample();
        // Runs from the empty file up to one byte short; the full length is left out because that
        // file is valid.
        for (int length = 0; length < file.Length; length++)
        {
            Assert.Throws<InvalidDataException>(() => LocalStoreSerializer.Deserialize(file.AsSpan(0, length)));
        }
    }

    [Fact]
    public void Every_single_damaged_byte_is_refused()
    {
        byte[] file = Sample();
        for (int i = 0; i < file.Length; i++)
        {
            byte[] damaged = (byte[])file.Clone();
            // Flipping one bit guarantees a changed byte, for example 'G' 0x47 becomes 0x67. The
            // loop covers header, payload and digest, each time on a fresh clone so that damage
            // does not add up.
            damaged[i] ^= 0x20;
            Assert.Throws<InvalidDataException>(() => LocalStoreSerializer.Deserialize(damaged));
        }
    }

    [Fact]
    public void Bytes_after_the_file_or_another_format_are_refused()
    {
        byte[] file = Sample();
        byte[] longer = file.Concat(new byte[] { 0 }).ToArray();
        byte[] otherVersion = (byte[])file.Clone();
        // Offset 4 is the version byte. Payload and digest stay intact, so only the version can
        // cause the refusal.
        otherVersion[4] = 2;

        Assert.Throws<InvalidDataException>(() => LocalStoreSerializer.Deserialize(longer));
        Assert.Throws<InvalidDataException>(() => LocalStoreSerializer.Deserialize(otherVersion));
        Assert.Throws<InvalidDataException>(() => LocalStoreSerializer.Deserialize("not a store file at all"u8));
    }

    // A file around a hand-made payload with a correct header and digest: only the payload decides.
    private static byte[] FileAround(byte[] payload)
    {
        // The header takes 9 bytes: 4 for the mark, 1 for the version and 4 for the payload
        // length. The MD5 digest adds 16, so a one-byte payload gives a 26-byte file.
        byte[] file = new byte[9 + payload.Length + 16];
        "GFLS"u8.CopyTo(file);
        file[4] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(5), payload.Length);
        payload.CopyTo(file, 9);
        // The digest covers the payload alone, not the header.
        MD5.HashData(payload, file.AsSpan(9 + payload.Length));
        return file;
    }

    private static byte[] Int32(int value)
    {
        byte[] bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>
    /// A value starts with a tag byte. In these rows 9 is a list and 8 a table, each followed by a
    /// four-byte count, and 1 is a text followed by its length. The huge counts and lengths have no
    /// bytes behind them, so they must be refused without reserving room for them.
    /// </summary>
    public static TheoryData<string, byte[]> BadPayloads()
    {
        // Builds 100,000 lists, each holding the next, around one null: 500,001 bytes. Every count
        // is true, so only the depth of nesting can be the reason for refusal.
        var deep = new List<byte>();
        for (int i = 0; i < 100_000; i++)
        {
            deep.Add(9);
            deep.AddRange(Int32(1));
        }
        deep.Add(0);
        return new TheoryData<string, byte[]>
        {
            { "empty payload", Array.Empty<byte>() },
            { "unknown tag", new byte[] { 200 } },
            { "two values", new byte[] { 6, 7 } },
            { "huge list count", new byte[] { 9 }.Concat(Int32(int.MaxValue)).ToArray() },
            { "negative table count", new byte[] { 8 }.Concat(Int32(-1)).ToArray() },
            { "huge text length", new byte[] { 1 }.Concat(Int32(1 << 30)).ToArray() },
            { "null key", new byte[] { 8 }.Concat(Int32(1)).Concat(new byte[] { 0, 6 }).ToArray() },
            { "repeated key", new byte[] { 8 }.Concat(Int32(2)).Concat(new byte[] { 6, 0, 6, 0 }).ToArray() },
            { "int cut short", new byte[] { 2, 1, 2 } },
            { "nested too deep", deep.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void A_payload_that_is_not_exactly_one_value_is_refused(string name, byte[] payload)
    {
        var error = Assert.Throws<InvalidDataException>(() => LocalStoreSerializer.Deserialize(FileAround(payload)));
        Assert.False(string.IsNullOrEmpty(error.Message), name);
    }

    [Fact]
    public void A_hand_made_payload_of_a_known_kind_reads()
    {
        Assert.Equal(true, LocalStoreSerializer.Deserialize(FileAround(new byte[] { 7 })));
        // Tag 2 is an int in little-endian order: 2 + 1 * 256 = 258. The "int cut short" row has
        // the same tag with only two of the four bytes.
        Assert.Equal(258, LocalStoreSerializer.Deserialize(FileAround(new byte[] { 2, 2, 1, 0, 0 })));
    }
}
