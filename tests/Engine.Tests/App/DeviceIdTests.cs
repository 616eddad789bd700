/*
 * Checks that SystemInfo.deviceUniqueIdentifier is kept in a file in the persistent data folder.
 * Use points that folder below a temporary root made for the test and forgets the id held in
 * memory, so the next read has to go to the file. Warnings are gathered from the engine's log to
 * tell a quiet start from a replaced file. Dispose puts back the static state that the tests
 * change.
 */
using System.Text;
using Engine;

namespace Engine.Tests;

/// <summary>The desktop device id: random, made once per data folder, kept across runs, a damaged file replaced.</summary>
public sealed class DeviceIdTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "device-id-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before Use
    /// changes it.
    /// </summary>
    private readonly string _oldPersistent = Application.persistentDataPath;
    private readonly List<string> _warnings = new();

    public DeviceIdTests()
    {
        Debug.MessageLogged += Record;
        Use("data");
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // recording the warnings of later tests.
        Debug.MessageLogged -= Record;
        Application.persistentDataPath = _oldPersistent;
        // The remembered id belongs to the temporary folder, so it must not outlive the change of
        // path.
        DesktopDeviceId.Forget();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    private void Record(LogLevel level, string text)
    {
        if (level == LogLevel.Warning)
        {
            // Messages can be logged from several threads, so additions to the list are locked.
            lock (_warnings)
            {
                _warnings.Add(text);
            }
        }
    }

    /// <summary>
    /// Sets the path without creating the folder, so a test that plants an id file must create it
    /// first. Returns where the id file is expected.
    /// </summary>
    private string Use(string folder)
    {
        Application.persistentDataPath = Path.Combine(_root, folder);
        DesktopDeviceId.Forget();
        return Path.Combine(Application.persistentDataPath, DesktopDeviceId.FileName);
    }

    private static void AssertIsId(string id) => Assert.Matches("^[0-9a-f]{32}$", id);

    [Fact]
    public void The_first_start_makes_a_random_id_that_later_runs_read_back()
    {
        string file = Path.Combine(Application.persistentDataPath, DesktopDeviceId.FileName);

        string id = SystemInfo.deviceUniqueIdentifier;

        AssertIsId(id);
        Assert.Equal(id, File.ReadAllText(file, Encoding.ASCII));
        // The id file is alone in the folder, so writing it leaves no temporary file behind.
        Assert.Equal(new[] { file }, Directory.GetFiles(Application.persistentDataPath));
        // Forgetting stands in for a new run: the same id can then only come from the file.
        DesktopDeviceId.Forget();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.Equal(id, DesktopDevice.DeviceId());
        Assert.Empty(_warnings);

        // The same machine and user with another data folder: another id, nothing to recompute it from.
        Use("other");
        string other = SystemInfo.deviceUniqueIdentifier;
        AssertIsId(other);
        Assert.NotEqual(id, other);
    }

    /// <summary>
    /// Each case breaks the form of 32 lower-case hex digits: no bytes at all, 31 digits, 33
    /// digits, upper case, a final g, a line break in the middle, and bytes that are not plain
    /// text.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles => new()
    {
        Array.Empty<byte>(),
        Encoding.ASCII.GetBytes("0123456789abcdef0123456789abcde"),
        Encoding.ASCII.GetBytes("0123456789abcdef0123456789abcdef0"),
        Encoding.ASCII.GetBytes("0123456789ABCDEF0123456789ABCDEF"),
        Encoding.ASCII.GetBytes("0123456789abcdef0123456789abcdeg"),
        Encoding.ASCII.GetBytes("0123456789abcdef\n0123456789abcdef"),
        new byte[] { 0xEF, 0xBB, 0xBF, 0x00, 0xFF, 0x10 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_id_file_is_replaced_with_a_new_id_and_a_warning(byte[] damaged)
    {
        string file = Use("damaged");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, damaged);

        string id = SystemInfo.deviceUniqueIdentifier;

        AssertIsId(id);
        Assert.Equal(id, File.ReadAllText(file, Encoding.ASCII));
        string warning = Assert.Single(_warnings);
        Assert.Equal("The device id file " + file + " is damaged (it holds no device id); a new device id replaces it", warning);
        // Reading the replacement back gives the same id and no second warning, so the new file is
        // itself valid.
        DesktopDeviceId.Forget();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.Single(_warnings);
    }

    [Fact]
    public void An_id_file_with_a_line_end_after_the_id_is_kept()
    {
        string file = Use("line-end");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "00112233445566778899aabbccddeeff\n", Encoding.ASCII);

        // A line break is accepted after the 32 digits, while one among them counts as damage.
        Assert.Equal("00112233445566778899aabbccddeeff", SystemInfo.deviceUniqueIdentifier);
        Assert.Empty(_warnings);
    }
}
