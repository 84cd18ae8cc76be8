/*
 * Scales each float channel by 255, rounds, then clamps to 0–255, so 1.2 (306) becomes 255.
 */
using RColor = Raylib_cs.Color;

namespace Vosta.Raylib;

/// <summary>Colour conversion between Vosta and raylib.</summary>
internal static class RaylibColors
{
    public static RColor ToRaylib(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
