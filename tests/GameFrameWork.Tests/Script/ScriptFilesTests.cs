/*
 * Checks how script bytes are masked and how AppPackageScriptFiles finds a script below its root.
 * Each test writes its own files into a temporary folder with Write and then loads them by a path
 * relative to that folder. Masking and unmasking both depend on the static LuaManager.LUA_CODE, so
 * a test sets the key before it masks, and Dispose restores the old one.
 */
using System.Text;
using Engine;

namespace GameFrameWork.Tests.Script;

public sealed class ScriptFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gfw-scripts-" + Guid.NewGuid().ToString("N"));
    private readonly int _oldCode = LuaManager.LUA_CODE;

    public ScriptFilesTests() => Directory.CreateDirectory(Path.Combine(_root, "LuaScript"));

    public void Dispose()
    {
        LuaManager.LUA_CODE = _oldCode;
        Directory.Delete(_root, recursive: true);
    }

    private void Write(string path, byte[] bytes)
    {
        string full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    [Theory]
    [InlineData(0x5B)]
    [InlineData(0x1A5)]
    [InlineData(-1)]
    public void Masking_uses_the_low_8_bits_of_the_key_and_unmasking_gives_the_plain_bytes_back(int code)
    {
        LuaManager.LUA_CODE = code;
        byte[] plain = Encoding.UTF8.GetBytes("print('你好') -- \u0000\u00ff");

        byte[] masked = MaskedScriptFile.Mask(plain);

        // Only the low byte of the key counts: 0x1A5 acts as 0xA5, so 'p' (0x70) becomes 0xD5, and
        // -1 acts as 0xFF. XOR with the same byte undoes itself.
        Assert.Equal(plain.Select(b => (byte)(b ^ (code & 0xFF))), masked);
        Assert.Equal(plain, MaskedScriptFile.Unmask(masked));
        Assert.Empty(MaskedScriptFile.Unmask(Array.Empty<byte>()));
    }

    [Fact]
    public void A_masked_script_in_the_app_package_loads_unmasked()
    {
        LuaManager.LUA_CODE = 0x37;
        byte[] plain = Encoding.UTF8.GetBytes("function main() return { masked = true } end");
        Write("LuaScript/Masked.bytes", MaskedScriptFile.Mask(plain));

        // The request names Masked.lua, but only Masked.bytes exists, so the loader has to change
        // the extension and unmask the content.
        Assert.Equal(plain, new AppPackageScriptFiles { root = _root }.LoadTextFileByteSync("LuaScript/Masked.lua"));
    }

    [Fact]
    public void A_loose_script_is_read_as_it_is_without_its_byte_order_mark()
    {
        byte[] plain = Encoding.UTF8.GetBytes("return 1");
        // Both forms exist with different contents, so the result tells which one was read: the
        // loose file wins, and its three leading mark bytes are removed.
        Write("LuaScript/Loose.lua", new byte[] { 0xEF, 0xBB, 0xBF }.Concat(plain).ToArray());
        Write("LuaScript/Loose.bytes", MaskedScriptFile.Mask(Encoding.UTF8.GetBytes("return 2")));

        Assert.Equal(plain, new AppPackageScriptFiles { root = _root }.LoadTextFileByteSync("LuaScript/Loose.lua"));
    }

    /// <summary>
    /// The second path also lacks its folder, which must give null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("LuaScript/Missing.lua")]
    [InlineData("Other/Missing.lua")]
    public void A_missing_script_gives_null(string path)
    {
        Assert.Null(new AppPackageScriptFiles { root = _root }.LoadTextFileByteSync(path));
    }

    [Theory]
    [InlineData("../outside.lua")]
    [InlineData("LuaScript/../../outside.lua")]
    [InlineData("/etc/passwd")]
    public void A_path_leaving_the_app_package_is_refused_with_a_warning(string path)
    {
        // Created before the load so that the warning is captured.
        using var store = new TempStore();

        Assert.Null(new AppPackageScriptFiles { root = _root }.LoadTextFileByteSync(path));

        Assert.Contains(store.Warnings, w => w.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void The_interpreter_starts_a_masked_script_of_the_app_package()
    {
        LuaManager.LUA_CODE = 0x6D;
        Write("LuaScript/Masked.bytes", MaskedScriptFile.Mask(Encoding.UTF8.GetBytes("function main() return { answer = 42 } end")));
        using var host = new ScriptHostScope(new AppPackageScriptFiles());
        // The loader got no root, so the script is found through this path. It is set after the
        // host is created and before the interpreter starts, and the host puts the old value back
        // when disposed.
        Application.streamingAssetsPath = _root;
        host.StartInterpreter();

        var table = Assert.IsType<Lunex.LuaTable>(LuaManager.luaSvr!.start("LuaScript/Masked.lua"));

        // Script numbers arrive as doubles, hence 42.0.
        Assert.Equal(42.0, table["answer"]);
    }
}
