using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// Reads the frame being drawn as the player will see it. A multisampled window's back buffer read
/// directly gives one sample per pixel (Mesa's software OpenGL does, at least): the edges show none of
/// the smoothing that the swap resolves. So a multisampled frame is first resolved into a plain texture
/// (a framebuffer blit) and read from there.
/// </summary>
internal static partial class ResolvedScreen
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    /// <summary>The window's pixels, rows from the top, resolved when the window is multisampled.</summary>
    public static Image Load(bool multisampled)
    {
        Rlgl.DrawRenderBatchActive();
        if (!multisampled)
        {
            return Rl.LoadImageFromScreen();
        }

        var width = Rl.GetRenderWidth();
        var height = Rl.GetRenderHeight();
        var target = Rl.LoadRenderTexture(width, height);
        try
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
            BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
            Rlgl.BindFramebuffer(Framebuffer, 0);
            var image = Rl.LoadImageFromTexture(target.Texture);
            Rl.ImageFlipVertical(ref image);
            return image;
        }
        finally
        {
            Rl.UnloadRenderTexture(target);
        }
    }

    /// <summary>Copies what the window shows so far (resolved, when multisampled) into a texture of the window's render size.</summary>
    public static void CopyTo(RenderTexture2D target)
    {
        Rlgl.DrawRenderBatchActive();
        var width = Rl.GetRenderWidth();
        var height = Rl.GetRenderHeight();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // raylib's own rlBlitFramebuffer (glBlitFramebuffer from the bound read framebuffer to the bound draw
    // framebuffer, corners from 0); Raylib-cs 7.0.2 binds it without its parameters.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
