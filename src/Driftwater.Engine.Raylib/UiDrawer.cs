using System.Numerics;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Raylib_cs;
using EngineImage = Driftwater.Engine.UI.Image;
using Rl = Raylib_cs.Raylib;

namespace Driftwater.Engine.Raylib;

/// <summary>
/// Draws the canvases (images and labels, with their group alphas), the ring round the button with the
/// keyboard focus, and the overlay's labels.
/// </summary>
internal sealed class UiDrawer
{
    private readonly TextRenderer _text;
    private readonly SceneDrawer _scene;

    public UiDrawer(TextRenderer text, SceneDrawer scene)
    {
        _text = text;
        _scene = scene;
    }

    private static readonly Raylib_cs.Color RingColor = new(255, 255, 255, 255);
    private static readonly Raylib_cs.Color RingEdge = new(18, 50, 77, 230);

    public void DrawCanvases(RenderWorld world, int width, int height)
    {
        var focus = world.Focus;
        var canvases = world.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            // Laid out by the host right before drawing.
            var canvas = canvases[c];
            var elements = canvas.Elements;
            for (var i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                if (e.Alpha <= 0f)
                {
                    continue;
                }

                switch (e.Graphic)
                {
                    case EngineImage image:
                        DrawImage(image, e.ScreenRect, image.DrawColor(e.Alpha), canvas.Scale, height);
                        break;
                    case Label label:
                        _text.Draw(label.Text, e.ScreenRect, label.Alignment, label.FontSize * canvas.Scale, label.DrawColor(e.Alpha), height);
                        break;
                }
            }

            if (focus.Focused is not null && focus.FocusedCanvas == canvas)
            {
                DrawFocusRing(focus.FocusedRect, canvas.Scale, width, height);
            }
        }
    }

    public void DrawOverlay(Overlay overlay, int height)
    {
        var labels = overlay.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            // Unlike canvas labels, these take their font size and colour as they are, with no
            // canvas scale or element alpha.
            _text.Draw(label.Text, label.Rect, label.Alignment, label.FontSize, label.Color, height);
        }
    }

    /// <summary>A white ring just outside the button with a dark edge round it, so it shows on light and dark alike.</summary>
    private static void DrawFocusRing(Rect rect, float scale, int width, int height)
    {
        var (outer, inner, edge, thick) = FocusRing(rect, scale, width, height);
        Rl.DrawRectangleLinesEx(outer, edge, RingEdge);
        Rl.DrawRectangleLinesEx(inner, thick, RingColor);
    }

    /// <summary>
    /// The focus ring's outer (dark edge) and inner (white band) rectangles in window pixels (top down), with
    /// their line widths. The ring is kept inside the window: round a button at the window's edge it runs over
    /// the button's own border there rather than off the screen.
    /// </summary>
    internal static (Rectangle Outer, Rectangle Inner, float Edge, float Thick) FocusRing(Rect rect, float scale, int width, int height)
    {
        var thick = MathF.Max(2f, MathF.Round(12f * scale));
        var edge = MathF.Max(1f, MathF.Round(thick / 3f));
        var gap = MathF.Max(2f, MathF.Round(8f * scale));
        var reach = gap + thick + edge;
        var left = MathF.Max(0f, rect.X - reach);
        var top = MathF.Max(0f, height - rect.YMax - reach);
        var right = MathF.Min(width, rect.X + rect.Width + reach);
        var bottom = MathF.Min(height, height - rect.Y + reach);
        var outer = new Rectangle(left, top, MathF.Max(0f, right - left), MathF.Max(0f, bottom - top));
        var inner = new Rectangle(outer.X + edge, outer.Y + edge, MathF.Max(0f, outer.Width - (2 * edge)), MathF.Max(0f, outer.Height - (2 * edge)));
        return (outer, inner, edge, thick);
    }

    private void DrawImage(EngineImage image, Rect rect, Rendering.Color color, float scale, int height)
    {
        if (color.A <= 0f || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var tint = ColorConvert.ToRaylib(color);
        if (image.CornerRadius > 0f || image.Gloss > 0f)
        {
            DrawStyled(image, image.FilledRect(rect), tint, color.A, scale, height);
            return;
        }

        var texture = image.Texture is null ? default : _scene.TextureFor(image.Texture);
        if (image.FillMethod == ImageFillMethod.Radial && image.FillAmount < 1f)
        {
            DrawRadial(image, rect, tint, texture, height);
            return;
        }

        var filled = image.FilledRect(rect);
        if (filled.Width <= 0 || filled.Height <= 0)
        {
            return;
        }

        var dest = new Rectangle(filled.X, height - filled.YMax, filled.Width, filled.Height);
        if (texture.Id == 0)
        {
            Rl.DrawRectangleRec(dest, tint);
            return;
        }

        // The part of the texture under the filled part of the rectangle (texture rows run top down).
        var u0 = (filled.X - rect.X) / rect.Width;
        var v0 = (rect.YMax - filled.YMax) / rect.Height;
        var source = new Rectangle(u0 * texture.Width, v0 * texture.Height, filled.Width / rect.Width * texture.Width, filled.Height / rect.Height * texture.Height);
        Rl.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
    }

    private static void DrawRadial(EngineImage image, Rect rect, Raylib_cs.Color tint, Texture2D texture, int height)
    {
        Span<Vector2> fan = stackalloc Vector2[EngineImage.MaxFanPoints];
        var n = image.RadialFan(rect, fan);
        if (n < 3)
        {
            return;
        }

        // Culling applies when a batch is flushed, not when vertices are queued. Earlier shapes
        // are therefore flushed first, and the fan is flushed below before culling returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // rlgl resets the texture when the draw mode changes, so the texture is set after Begin.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id != 0 ? texture.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Each triangle shares point 0, so n points give n - 2 triangles: five give (0,1,2),
        // (0,2,3) and (0,3,4).
        for (var i = 1; i < n - 1; i++)
        {
            Corner(fan[0], rect, height);
            Corner(fan[i], rect, height);
            Corner(fan[i + 1], rect, height);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A rounded or glossy image: its outline's rows filled with quads in its colour, then the gloss over the
    /// same rows, its alpha eased per row, so the highlight follows the corners and fades without an edge.
    /// </summary>
    private static void DrawStyled(EngineImage image, Rect rect, Raylib_cs.Color tint, float alpha, float scale, int height)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        Span<OutlineRow> rows = stackalloc OutlineRow[EngineImage.MaxOutlineRows];
        var n = image.Outline(rect, scale, rows);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (var i = 0; i + 1 < n; i++)
        {
            Band(rows[i], rows[i + 1], tint, tint, height);
        }

        if (image.Gloss > 0f)
        {
            // Finer rows through the gloss's depth, so its fade is smooth even where the sides are straight.
            const int steps = 16;
            var top = rect.YMax;
            var bottom = rect.YMax - Math.Clamp(image.GlossDepth, 0f, 1f) * rect.Height;
            for (var k = 0; k < steps; k++)
            {
                var y0 = bottom + (top - bottom) * k / steps;
                var y1 = bottom + (top - bottom) * (k + 1) / steps;
                var lower = At(rows[..n], y0);
                var upper = At(rows[..n], y1);
                Band(lower, upper, Shine(image.GlossAlphaAt(rect, y0) * alpha), Shine(image.GlossAlphaAt(rect, y1) * alpha), height);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static Raylib_cs.Color Shine(float alpha) => new(255, 255, 255, (int)(Math.Clamp(alpha, 0f, 1f) * 255));

    // The outline's row at a height, between the two rows around it.
    private static OutlineRow At(ReadOnlySpan<OutlineRow> rows, float y)
    {
        for (var i = 0; i + 1 < rows.Length; i++)
        {
            if (y <= rows[i + 1].Y)
            {
                var a = rows[i];
                var b = rows[i + 1];
                var t = b.Y > a.Y ? Math.Clamp((y - a.Y) / (b.Y - a.Y), 0f, 1f) : 0f;
                return new OutlineRow(y, a.Left + (b.Left - a.Left) * t, a.Right + (b.Right - a.Right) * t);
            }
        }

        return rows[^1] with { Y = y };
    }

    private static void Band(OutlineRow lower, OutlineRow upper, Raylib_cs.Color lowerColor, Raylib_cs.Color upperColor, int height)
    {
        // Counter-clockwise on the screen (y down): upper left, lower left, lower right, upper right.
        Rlgl.Color4ub(upperColor.R, upperColor.G, upperColor.B, upperColor.A);
        Rlgl.Vertex2f(upper.Left, height - upper.Y);
        Rlgl.Color4ub(lowerColor.R, lowerColor.G, lowerColor.B, lowerColor.A);
        Rlgl.Vertex2f(lower.Left, height - lower.Y);
        Rlgl.Vertex2f(lower.Right, height - lower.Y);
        Rlgl.Color4ub(upperColor.R, upperColor.G, upperColor.B, upperColor.A);
        Rlgl.Vertex2f(upper.Right, height - upper.Y);
    }

    private static void Corner(Vector2 p, Rect rect, int height)
    {
        // Coordinates span the whole rectangle, so a partial fan uncovers the image without
        // stretching it. DrawImage has already returned for an empty rectangle, so neither divisor
        // is zero.
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (rect.YMax - p.Y) / rect.Height);
        Rlgl.Vertex2f(p.X, height - p.Y);
    }
}
