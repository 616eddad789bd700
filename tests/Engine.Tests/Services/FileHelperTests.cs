/*
 * Checks path confinement, atomic replacement, create-once files and MD5 text against real files
 * on disk. xUnit builds a new instance for each test case, so the constructor makes a folder under
 * a fresh GUID name and Dispose deletes it with its contents. Cases therefore share no files,
 * which lets a test count the files in a subfolder to prove that no temporary was left behind.
 */
using Engine;

namespace Engine.Tests.Services;

public sealed class FileHelperTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public FileHelperTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("ABAsset/x.assetbundles", true)]
    [InlineData("a/./b/../c.txt", true)]
    [InlineData("a\\b.txt", true)]
    [InlineData("../escape.txt", false)]
    [InlineData("a/../../escape.txt", false)]
    [InlineData("..\\escape.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("a\0b", false)]
    public void Resolve_keeps_paths_inside_the_root(string relative, bool allowed)
    {
        // Null is the refusal, so one comparison covers both outcomes. Climbing is allowed while
        // the end stays inside: "a/./b/../c.txt" ends at a/c.txt, but "a/../../escape.txt" ends
        // one level above the root. The backslash rows must hold on every platform, even where the
        // system does not treat it as a separator.
        string? full = SafePath.Resolve(_root, relative);
        Assert.Equal(allowed, full != null);
        if (full != null)
        {
            Assert.True(SafePath.IsInside(_root, full));
        }
    }

    [Fact]
    public void Resolve_refuses_a_sibling_folder_sharing_the_root_prefix()
    {
        // The sibling's full path starts with the same characters as the root's, so a bare string
        // prefix test would accept it.
        Assert.Null(SafePath.Resolve(_root, "../" + Path.GetFileName(_root) + "-other/x.txt"));
    }

    [Fact]
    public void Atomic_write_replaces_the_whole_file_and_leaves_no_temporary()
    {
        string target = Path.Combine(_root, "sub", "f.bin");
        // The "sub" folder does not exist yet, so the write has to create it.
        AtomicFile.WriteAllBytes(target, new byte[] { 1, 2, 3 });
        // Shorter than the first content on purpose: overwriting in place without truncating would
        // leave 9, 2, 3.
        AtomicFile.WriteAllBytes(target, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(target));
        Assert.Single(Directory.GetFiles(Path.Combine(_root, "sub")));
    }

    [Fact]
    public void Creating_a_new_file_never_replaces_one_that_exists()
    {
        string target = Path.Combine(_root, "keys", "k.pem");
        Assert.True(AtomicFile.TryCreate(target, new byte[] { 1, 2 }, ownerOnly: true));
        Assert.False(AtomicFile.TryCreate(target, new byte[] { 7 }, ownerOnly: true));
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(target));
        Assert.Single(Directory.GetFiles(Path.Combine(_root, "keys")));
        // File.GetUnixFileMode is not supported on Windows, so the owner-only mode is checked
        // elsewhere only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
        }
    }

    [Fact]
    public void Of_writers_creating_one_file_at_once_exactly_one_makes_it_and_its_bytes_stay()
    {
        for (int round = 0; round < 60; round++)
        {
            string target = Path.Combine(_root, "race" + round, "k.pem");
            // Holds the eight threads until all have arrived, so that their TryCreate calls
            // overlap as closely as possible.
            using var start = new Barrier(8);
            bool[] made = new bool[8];
            Thread[] writers = Enumerable.Range(0, 8).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                made[i] = AtomicFile.TryCreate(target, new[] { (byte)i, (byte)i });
            })).ToArray();
            foreach (Thread t in writers)
            {
                t.Start();
            }
            foreach (Thread t in writers)
            {
                t.Join();
            }

            // Read only after every Join, when all results are written. The index doubles as the
            // content: if thread 5 wins, the file must hold 5, 5.
            int winner = Assert.Single(Enumerable.Range(0, 8), i => made[i]);
            Assert.Equal(new[] { (byte)winner, (byte)winner }, File.ReadAllBytes(target));
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
        }
    }

    [Fact]
    public void Md5_is_uppercase_hex()
    {
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Md5Hex.Of("abc"u8));
    }
}
