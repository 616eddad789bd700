using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The GL calls the window library does not wrap in the form needed: indexed drawing with 32-bit
/// indices, once or instanced (its own wrappers draw 16-bit ones, too few for large meshes),
/// reading a chosen buffer of the window, and a texture's channel swizzle. Found in
/// the system's GL library, which dispatches to the current context.
/// </summary>
internal static unsafe class GlNative
{
    public const uint Triangles = 0x0004;
    public const uint UnsignedInt = 0x1405;
    public const int Float = 0x1406;
    public const int UnsignedByte = 0x1401;
    public const int TextureMagFilter = 0x2800;
    public const int TextureMinFilter = 0x2801;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    public const int Repeat = 0x2901;
    public const int ClampToEdge = 0x812F;
    public const int MirroredRepeat = 0x8370;
    public const int Back = 0x0405;
    private const uint Rgba = 0x1908;
    private const uint Texture2D = 0x0DE1;
    private const uint TextureSwizzleR = 0x8E42, TextureSwizzleG = 0x8E43, TextureSwizzleB = 0x8E44, TextureSwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    private static delegate* unmanaged<uint, int, uint, void*, void> _drawElements;
    private static delegate* unmanaged<uint, int, uint, void*, int, void> _drawElementsInstanced;
    private static delegate* unmanaged<uint, void> _readBuffer;
    private static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static bool _tried;

    /// <summary>Whether 32-bit indexed drawing is available (looked up once).</summary>
    public static bool available
    {
        get
        {
            if (!_tried)
            {
                _tried = true;
                Load();
            }
            return _drawElements != null;
        }
    }

    /// <summary>Draws <paramref name="count"/> 32-bit indices from <paramref name="byteOffset"/> of the bound index buffer as triangles.</summary>
    public static void DrawElements(int count, long byteOffset)
    {
        if (available)
        {
            _drawElements(Triangles, count, UnsignedInt, (void*)byteOffset);
        }
    }

    /// <summary>Whether 32-bit indexed instanced drawing is available (GL 3.1 and later).</summary>
    public static bool instancedAvailable => available && _drawElementsInstanced != null;

    /// <summary>Draws <paramref name="count"/> 32-bit indices from <paramref name="byteOffset"/> as triangles, <paramref name="instances"/> times.</summary>
    public static void DrawElementsInstanced(int count, long byteOffset, int instances)
    {
        if (instancedAvailable)
        {
            _drawElementsInstanced(Triangles, count, UnsignedInt, (void*)byteOffset, instances);
        }
    }

    /// <summary>
    /// Reads the window's drawing buffer (<see cref="Back"/>) as 8-bit RGBA, bottom row first, into <paramref name="into"/>; false when the call is missing.
    /// </summary>
    public static bool ReadPixels(int width, int height, void* into)
    {
        if (!available || _readBuffer == null || _readPixels == null)
        {
            return false;
        }
        _readBuffer((uint)Back);
        _readPixels(0, 0, width, height, Rgba, UnsignedByte, into);
        return true;
    }

    /// <summary>
    /// Makes the one-channel texture <paramref name="id"/> sample as white with its channel as alpha, as the
    /// 8-bit RGBA texture of white with that alpha did; false when the calls are missing. Leaves no texture bound.
    /// </summary>
    public static bool ReadRedAsAlpha(uint id)
    {
        if (!available || _bindTexture == null || _texParameteri == null)
        {
            return false;
        }
        _bindTexture(Texture2D, id);
        _texParameteri(Texture2D, TextureSwizzleR, One);
        _texParameteri(Texture2D, TextureSwizzleG, One);
        _texParameteri(Texture2D, TextureSwizzleB, One);
        _texParameteri(Texture2D, TextureSwizzleA, Red);
        _bindTexture(Texture2D, 0);
        return true;
    }

    private static void Load()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, "glDrawElements", out IntPtr fn))
            {
                _drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)fn;
                if (NativeLibrary.TryGetExport(lib, "glDrawElementsInstanced", out IntPtr instanced))
                {
                    _drawElementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)instanced;
                }
                if (NativeLibrary.TryGetExport(lib, "glReadBuffer", out IntPtr readBuffer) && NativeLibrary.TryGetExport(lib, "glReadPixels", out IntPtr readPixels))
                {
                    _readBuffer = (delegate* unmanaged<uint, void>)readBuffer;
                    _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)readPixels;
                }
                if (NativeLibrary.TryGetExport(lib, "glBindTexture", out IntPtr bind) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out IntPtr parameter))
                {
                    _bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                    _texParameteri = (delegate* unmanaged<uint, uint, int, void>)parameter;
                }

                return;
            }
        }
        Debug.LogError("The GL library's glDrawElements was not found: meshes cannot be drawn.");
    }
}
