using Raylib_cs;

namespace Zephra.Desktop.Render3D;

/// <summary>
/// Clears that leave no part of a depth word to keep. The window's depth buffer shares each 32-bit word with an
/// 8-bit stencil nothing here uses; raylib clears depth without stencil, so a software rasteriser (Mesa's llvmpipe)
/// must keep every stencil byte with a read, a mask and a write per pixel, one pixel at a time. Clearing the stencil
/// too lets it fill the words outright. raylib has no call for that, so GL's own <c>glClear</c> comes from the
/// system's GL library (<see cref="SystemGl"/>); where it cannot be found, raylib's clear does the job.
/// </summary>
internal static class FullClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400;

    /// <summary>Colour, depth (and the unused stencil) of the bound target.</summary>
    public static void Everything(Color color)
    {
        if (!SystemGl.Available)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        SystemGl.Clear(ColorBit | DepthBit | StencilBit);
    }

    /// <summary>Depth (and the unused stencil) only: what a camera drawn over another clears.</summary>
    public static void Depth()
    {
        if (!SystemGl.Available)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            return;
        }
        SystemGl.Clear(DepthBit | StencilBit);
    }
}
