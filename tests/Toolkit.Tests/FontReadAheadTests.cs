/*
 * Compares the default font found by a plain search with the one obtained after ReadDefaultAhead,
 * over several arrangements of font files in a temporary folder. The font settings are static, so
 * the constructor saves them, points them into that folder and resets the cached default, and
 * Dispose puts them back. Arrange lays out the files, Take(string) obtains the font in one of
 * three ways, and the log listener collects the messages to compare.
 */
using Engine;

namespace Toolkit.Tests;

/// <summary>
/// The default font read ahead on a worker: what <see cref="TrueTypeFont.Default"/> then gives, and
/// what it logs, is what its own search gives and logs, in every layout of the font settings; a
/// read-ahead whose settings changed since is not used.
/// </summary>
public sealed class FontReadAheadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("font-ahead-").FullName;
    /// <summary>
    /// These initialisers run before the constructor body, so they hold the settings as they were
    /// before the test changed them. The folder list is copied because the constructor clears the
    /// shared one in place.
    /// </summary>
    private readonly string? _fontPath = TrueTypeFont.fontPath;
    private readonly List<string> _folders = TrueTypeFont.systemFontFolders.ToList();
    private readonly string _package = Application.streamingAssetsPath;
    private readonly List<string> _logged = new();

    public FontReadAheadTests()
    {
        Application.streamingAssetsPath = Path.Combine(_root, "package");
        TrueTypeFont.systemFontFolders.Clear();
        TrueTypeFont.systemFontFolders.Add(Path.Combine(_root, "system"));
        TrueTypeFont.fontPath = null;
        // Drops any default cached under the previous settings, which would otherwise hide the
        // test's own files.
        TrueTypeFont.ResetDefault();
        Debug.MessageLogged += Take;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= Take;
        TrueTypeFont.fontPath = _fontPath;
        TrueTypeFont.systemFontFolders.Clear();
        TrueTypeFont.systemFontFolders.AddRange(_folders);
        Application.streamingAssetsPath = _package;
        // Resets after the settings are back, so that later tests search with the restored paths
        // and not with a font from the deleted folder.
        TrueTypeFont.ResetDefault();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Keeps only messages that mention a font, so unrelated logging does not upset the counts. The
    /// lock is needed because a read-ahead may log from its worker thread.
    /// </summary>
    private void Take(LogLevel level, string text)
    {
        if (text.Contains("font", StringComparison.OrdinalIgnoreCase))
        {
            lock (_logged)
            {
                _logged.Add(level + " " + text);
            }
        }
    }

    // A file of no font: its header names no tables.
    private static readonly byte[] NotAFont = new byte[64];

    /// <summary>A real TrueType file of the machine (the CI installs the DejaVu fonts).</summary>
    private static string RealFont()
    {
        foreach (string folder in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/truetype", "/usr/share/fonts" })
        {
            string path = Path.Combine(folder, "DejaVuSans.ttf");
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new InvalidOperationException("these tests need a TrueType font: DejaVuSans.ttf (Debian's fonts-dejavu-core)");
    }

    /// <summary>
    /// Writes a file below the test's root, making its folders. Without bytes it copies the real
    /// font, so such files differ only in name, and the font name a test sees tells which file was
    /// chosen.
    /// </summary>
    private string Place(string relative, byte[]? bytes = null)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes ?? File.ReadAllBytes(RealFont()));
        return path;
    }

    /// <summary>Lays out one arrangement of font files and the setting.</summary>
    private void Arrange(string layout)
    {
        // Each layout sets one step of the search against the next: the setting, the package's
        // fonts, preferred names in the system folders, then any other font file. Where two usable
        // fonts exist, the expected name shows which wins.
        switch (layout)
        {
            case "package font":
                Place("package/Fonts/DejaVuSans.ttf");
                Place("system/LiberationSans-Regular.ttf");
                break;
            case "setting":
                TrueTypeFont.fontPath = Place("chosen/Mine.ttf");
                Place("package/Fonts/DejaVuSans.ttf");
                break;
            case "setting not a font":
                TrueTypeFont.fontPath = Place("chosen/Broken.ttf", NotAFont);
                Place("system/NotoSans-Regular.ttf");
                break;
            case "setting missing":
                TrueTypeFont.fontPath = Path.Combine(_root, "chosen", "Gone.ttf");
                Place("system/DejaVuSans.ttf");
                break;
            case "preferred file not a font":
                Place("package/Fonts/DejaVuSans.ttf", NotAFont);
                Place("system/Arial.ttf");
                break;
            case "only another file":
                // Zeta is written first, yet Alpha is expected, so the choice must not follow the
                // order of creation. Both lie in a subfolder, which the search must enter.
                Place("system/deep/Zeta.ttf");
                Place("system/deep/Alpha.ttf");
                break;
            case "none":
                Directory.CreateDirectory(Path.Combine(_root, "system"));
                break;
            default:
                throw new ArgumentException(layout);
        }
    }

    /// <summary>The default font and what its search logged: searched late, read ahead on a worker, or readied but never run (taken late).</summary>
    private (string? name, float advance, bool quad, string[] logged) Take(string how)
    {
        // Every run starts with no cached font and an empty log, so runs over the same layout can
        // be compared.
        TrueTypeFont.ResetDefault();
        lock (_logged)
        {
            _logged.Clear();
        }
        if (how != "late")
        {
            // This only prepares the work; the returned action does the reading. In the "never
            // run" case it is dropped, and Default must still give the right font without waiting
            // for it.
            Action read = TrueTypeFont.ReadDefaultAhead();
            if (how == "worker")
            {
                var worker = new Thread(() => read());
                worker.Start();
                // Waits for the worker, so Default meets a finished read-ahead and not a race.
                worker.Join();
            }
        }
        TrueTypeFont? font = TrueTypeFont.Default;
        UIGlyph glyph = default;
        // With no font the glyph keeps its default, so the advance compares as 0 and the quad as
        // false.
        bool quad = font != null && font.GetGlyph('A', 20, out glyph) && glyph.hasQuad;
        lock (_logged)
        {
            return (font?.fontName, glyph.advance, quad, _logged.ToArray());
        }
    }

    /// <summary>
    /// The number is how many font messages the search logs: one where a configured or preferred
    /// file is missing or unreadable, none where the search simply moves on, even if it finds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("package font", "DejaVuSans", 0)]
    [InlineData("setting", "Mine", 0)]
    [InlineData("setting not a font", "NotoSans-Regular", 1)]
    [InlineData("setting missing", "DejaVuSans", 1)]
    [InlineData("preferred file not a font", "Arial", 1)]
    [InlineData("only another file", "Alpha", 0)]
    [InlineData("none", null, 0)]
    public void The_font_read_ahead_is_the_one_searched_late(string layout, string? expected, int messages)
    {
        Arrange(layout);
        // The late search is checked against the expected values first and then serves as the
        // reference for both read-ahead runs, including the text and order of the messages.
        var late = Take("late");
        Assert.Equal(expected, late.name);
        Assert.Equal(messages, late.logged.Length);
        Assert.Equal(expected != null, late.quad);
        foreach (string how in new[] { "worker", "never run" })
        {
            var early = Take(how);
            Assert.Equal(late.name, early.name);
            Assert.Equal(late.advance, early.advance);
            Assert.Equal(late.quad, early.quad);
            Assert.Equal(late.logged, early.logged);
        }
    }

    [Fact]
    public void A_read_ahead_made_with_other_settings_is_not_used()
    {
        Place("package/Fonts/DejaVuSans.ttf");
        TrueTypeFont.ResetDefault();
        // The first call prepares the read-ahead and the second pair of parentheses runs it at
        // once on this thread, with no font path set.
        TrueTypeFont.ReadDefaultAhead()();
        // Changed after the read-ahead: the setting now names a file that is no font.
        TrueTypeFont.fontPath = Place("chosen/Broken.ttf", NotAFont);
        TrueTypeFont? font = TrueTypeFont.Default;
        Assert.Equal("DejaVuSans", font?.fontName);
        // The name alone proves nothing, since the fallback is the same package font. The single
        // error about the broken file shows that the search ran again with the new setting.
        string error = Assert.Single(_logged);
        Assert.Contains("Broken.ttf\" could not be loaded", error);
        Assert.StartsWith("Error", error);
    }

    [Fact]
    public void Reset_drops_the_read_ahead()
    {
        Place("package/Fonts/DejaVuSans.ttf");
        TrueTypeFont.ResetDefault();
        TrueTypeFont.ReadDefaultAhead()();
        TrueTypeFont.ResetDefault();
        // Read after the reset: the file is gone, so the search finds nothing.
        File.Delete(Path.Combine(_root, "package", "Fonts", "DejaVuSans.ttf"));
        // A surviving read-ahead would still return the deleted font. The system folder was never
        // created here, so the search must also cope with a missing folder.
        Assert.Null(TrueTypeFont.Default);
    }
}
