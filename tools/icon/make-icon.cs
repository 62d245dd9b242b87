#:property ManagePackageVersionsCentrally=false
#:package SkiaSharp@3.119.0
#:package SkiaSharp.NativeAssets.Linux.NoDependencies@3.119.0
// Draws the game's icon, content/Icons/driftwater.png (256 × 256): the red and white piece on the channel's
// water, between two banks. The window icon (every platform) and Windows' executable icon come from it.
//   dotnet run tools/icon/make-icon.cs -- content/Icons/driftwater.png
using SkiaSharp;

const int size = 256;
var output = args.Length > 0 ? args[0] : "driftwater.png";
using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
var canvas = surface.Canvas;
canvas.Clear(SKColors.Transparent);

// The tile: water from deep at the top to light at the bottom, with rounded corners.
var tile = new SKRoundRect(new SKRect(8, 8, size - 8, size - 8), 48, 48);
using (var water = new SKPaint { IsAntialias = true })
{
    water.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, size - 8), [new SKColor(0x0B, 0x6E, 0xA8), new SKColor(0x35, 0xC6, 0xE0)], SKShaderTileMode.Clamp);
    canvas.DrawRoundRect(tile, water);
}

canvas.Save();
canvas.ClipRoundRect(tile, antialias: true);

// The banks, sand-coloured, narrowing toward the top like the channel seen from the camera.
using (var sand = new SKPaint { IsAntialias = true, Color = new SKColor(0xF2, 0xDE, 0xA8) })
{
    using var left = new SKPath();
    left.MoveTo(0, 0); left.LineTo(70, 0); left.LineTo(30, size); left.LineTo(0, size); left.Close();
    using var right = new SKPath();
    right.MoveTo(size, 0); right.LineTo(size - 70, 0); right.LineTo(size - 30, size); right.LineTo(size, size); right.Close();
    canvas.DrawPath(left, sand);
    canvas.DrawPath(right, sand);
}

// Ripples of the current.
using (var ripple = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, Color = new SKColor(255, 255, 255, 150) })
{
    foreach (var (y, from, to) in new[] { (58f, 88f, 168f), (104f, 64f, 132f), (212f, 140f, 212f) })
    {
        using var wave = new SKPath();
        wave.MoveTo(from, y);
        for (var x = from; x < to; x += 20)
        {
            wave.QuadTo(x + 5, y - 7, x + 10, y);
            wave.QuadTo(x + 15, y + 7, x + 20, y);
        }

        canvas.DrawPath(wave, ripple);
    }
}

// The piece: a red disc with a white band, its shadow on the water.
var centre = new SKPoint(size / 2f, 160);
using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 40, 70, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
{
    canvas.DrawOval(new SKRect(centre.X - 62, centre.Y - 20, centre.X + 66, centre.Y + 44), shadow);
}

using (var side = new SKPaint { IsAntialias = true, Color = new SKColor(0xB3, 0x1B, 0x1B) })
{
    canvas.DrawOval(new SKRect(centre.X - 60, centre.Y - 34, centre.X + 60, centre.Y + 30), side);
}

using (var top = new SKPaint { IsAntialias = true, Color = new SKColor(0xE5, 0x32, 0x2D) })
{
    canvas.DrawOval(new SKRect(centre.X - 60, centre.Y - 46, centre.X + 60, centre.Y + 16), top);
}

using (var band = new SKPaint { IsAntialias = true, Color = SKColors.White })
{
    canvas.Save();
    canvas.ClipPath(OvalPath(new SKRect(centre.X - 60, centre.Y - 46, centre.X + 60, centre.Y + 16)), antialias: true);
    canvas.DrawRect(new SKRect(centre.X - 14, centre.Y - 50, centre.X + 14, centre.Y + 20), band);
    canvas.Restore();
}

canvas.Restore();
using var image = surface.Snapshot();
using var png = image.Encode(SKEncodedImageFormat.Png, 100);
File.WriteAllBytes(output, png.ToArray());
Console.WriteLine($"{output}: {size} × {size}");

static SKPath OvalPath(SKRect rect)
{
    var path = new SKPath();
    path.AddOval(rect);
    return path;
}
