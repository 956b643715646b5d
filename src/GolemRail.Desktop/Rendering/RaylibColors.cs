using System.Numerics;
using EColor = GolemRail.Engine.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace GolemRail.Desktop.Rendering;

/// <summary>The game's colours (floats, 0 to 1) in the forms raylib and the shaders take.</summary>
internal static class RaylibColors
{
    /// <summary>Bytes, rounded and clamped; NaN reads as 0.</summary>
    public static RColor ToRaylib(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public static Vector4 ToVector4(EColor c) => new(c.R, c.G, c.B, c.A);

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(float.IsNaN(f) ? 0f : f, 0f, 1f) * 255f);
}
