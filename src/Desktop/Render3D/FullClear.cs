using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zephra.Desktop.Render3D;

/// <summary>
/// Clears that leave no part of a depth word to keep. The window's depth buffer shares each 32-bit word with an
/// 8-bit stencil nothing here uses; raylib clears depth without stencil, so a software rasteriser (Mesa's llvmpipe)
/// must keep every stencil byte with a read, a mask and a write per pixel, which took a fifth of a frame at
/// 540 × 960. Clearing the stencil too lets it fill the words outright. raylib has no call for that, so GL's own
/// <c>glClear</c> is taken from the system's GL library; where it cannot be found, raylib's clear does the job.
/// </summary>
internal static unsafe class FullClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400;

    private static readonly delegate* unmanaged<uint, void> GlClear = Resolve();

    /// <summary>Whether the GL library's clear was found (else these fall back to raylib's).</summary>
    public static bool Direct => GlClear != null;

    /// <summary>Colour, depth (and the unused stencil) of the bound target.</summary>
    public static void Everything(Color color)
    {
        if (GlClear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlClear(ColorBit | DepthBit | StencilBit);
    }

    /// <summary>Depth (and the unused stencil) only: what a camera drawn over another clears.</summary>
    public static void Depth()
    {
        if (GlClear == null)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            return;
        }
        GlClear(DepthBit | StencilBit);
    }

    private static delegate* unmanaged<uint, void> Resolve()
    {
        // glClear is in GL 1.0, so every platform's GL library exports it and it works on whatever context is current.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var clear))
                return (delegate* unmanaged<uint, void>)clear;
        }
        return null;
    }
}
