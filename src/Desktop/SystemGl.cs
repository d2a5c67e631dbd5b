using System.Runtime.InteropServices;

namespace Zephra.Desktop;

/// <summary>
/// The few OpenGL 1.1 calls raylib does not pass on (a texture's channel swizzle, reading a texture into memory we
/// own, a clear of chosen buffers), taken from the system's GL library; they act on the window's current context.
/// Where no such library is found <see cref="Available"/> is false and callers keep raylib's own way.
/// </summary>
internal static unsafe class SystemGl
{
    public const uint Texture2D = 0x0DE1;
    public const uint TextureSwizzleRgba = 0x8E46;
    public const int One = 1;
    public const int Red = 0x1903;
    public const uint Rgba = 0x1908;
    public const uint UnsignedByte = 0x1401;

    private static readonly delegate* unmanaged<uint, uint, void> BindTexture;
    private static readonly delegate* unmanaged<uint, uint, int*, void> TexParameteriv;
    private static readonly delegate* unmanaged<uint, int, uint, uint, void*, void> GetTexImage;
    private static readonly delegate* unmanaged<uint, void> ClearBuffers;

    // Looked up once, on whichever thread asks first (the fonts are prepared on a worker).
    static SystemGl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libOpenGL.so.0", "libGL.so.1"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var gl)) continue;
            if (NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var param)
                && NativeLibrary.TryGetExport(gl, "glGetTexImage", out var get) && NativeLibrary.TryGetExport(gl, "glClear", out var clear))
            {
                ClearBuffers = (delegate* unmanaged<uint, void>)clear;
                BindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                TexParameteriv = (delegate* unmanaged<uint, uint, int*, void>)param;
                GetTexImage = (delegate* unmanaged<uint, int, uint, uint, void*, void>)get;
                return;
            }
            NativeLibrary.Free(gl);
        }
    }

    public static bool Available => GetTexImage != null;

    /// <summary>Clears the bound target's buffers named in <paramref name="mask"/> (GL_COLOR_BUFFER_BIT and the like).</summary>
    public static void Clear(uint mask) => ClearBuffers(mask);

    /// <summary>Sets the four channels a 2D texture's samples read from (GL_TEXTURE_SWIZZLE_RGBA).</summary>
    public static void Swizzle(uint texture, int r, int g, int b, int a)
    {
        int* mask = stackalloc int[] { r, g, b, a };
        BindTexture(Texture2D, texture);
        TexParameteriv(Texture2D, TextureSwizzleRgba, mask);
        BindTexture(Texture2D, 0);
    }

    /// <summary>Copies an 8-bit RGBA texture's level 0, bottom row first, into <paramref name="destination"/>, which holds exactly its pixels.</summary>
    public static void ReadRgba(uint texture, void* destination)
    {
        BindTexture(Texture2D, texture);
        GetTexImage(Texture2D, 0, Rgba, UnsignedByte, destination);
        BindTexture(Texture2D, 0);
    }
}
