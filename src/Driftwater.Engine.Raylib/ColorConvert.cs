/*
 * Converts each colour channel separately, alpha included, limiting it to the byte range first.
 */
using EngineColor = Driftwater.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Driftwater.Engine.Raylib;

/// <summary>Engine colours (floats, 0 to 1) as raylib's bytes.</summary>
internal static class ColorConvert
{
    public static RlColor ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Adding 0.5 makes the truncating cast round to nearest: 0.5 gives 128, 1 gives 255.
    /// </summary>
    public static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
