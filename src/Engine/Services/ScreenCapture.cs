namespace Engine;

/// <summary>Screenshots of what the screen shows.</summary>
public static class ScreenCapture
{
    private static readonly List<string> Pending = new();

    /// <summary>
    /// Saves the screen as a PNG file at the end of this frame, after drawing. A relative path is taken
    /// inside the persistent folder. The file is replaced atomically.
    /// </summary>
    public static void CaptureScreenshot(string filename)
    {
        ArgumentException.ThrowIfNullOrEmpty(filename);
        lock (Pending)
        {
            Pending.Add(filename);
        }
    }

    /// <summary>Set by a host that reads the screen after this frame (its last): the frame's pixels are kept as for a pending capture.</summary>
    internal static bool keepNextFrame;

    /// <summary>
    /// Whether the screen will be read after this frame (a capture waits for its end, or the host asked): a
    /// window backend keeps the frame's pixels before showing it, since a shown frame cannot be read back everywhere.
    /// </summary>
    internal static bool keepsFrame
    {
        get
        {
            if (keepNextFrame)
            {
                return true;
            }
            lock (Pending)
            {
                return Pending.Count > 0;
            }
        }
    }

    /// <summary>The last drawn screen as a texture; null without a backend.</summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        Color32[]? pixels = Graphics.ReadPixels(null, out int w, out int h);
        if (pixels == null || w <= 0 || h <= 0)
        {
            return null;
        }
        var t = new Texture2D(w, h) { name = "Screenshot" };
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>Writes the last drawn screen to a PNG file now; false (logged) when it cannot.</summary>
    public static bool SaveNow(string filename)
    {
        Texture2D? shot = CaptureScreenshotAsTexture();
        if (shot == null)
        {
            Debug.LogError("A screenshot cannot be taken without a backend.");
            return false;
        }
        string path = Path.IsPathRooted(filename) ? filename : Path.Combine(Application.persistentDataPath, filename);
        try
        {
            AtomicFile.WriteAllBytes(path, shot.EncodeToPNG());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The screenshot could not be saved to \"{path}\": {e.Message}");
            return false;
        }
        finally
        {
            shot.DestroyAsset();
        }
    }

    internal static void RunPending()
    {
        string[] files;
        lock (Pending)
        {
            if (Pending.Count == 0)
            {
                return;
            }
            files = Pending.ToArray();
            Pending.Clear();
        }
        foreach (string f in files)
        {
            SaveNow(f);
        }
    }
}
