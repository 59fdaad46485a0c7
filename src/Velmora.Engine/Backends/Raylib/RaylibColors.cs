/*
 * Turns the engine's float colours into raylib's byte ones, channel by channel.
 */
using RlColor = Raylib_cs.Color;

namespace Velmora.Engine.Backends.Raylib;

internal static class RaylibColors
{
    public static RlColor From(Graphics.Color color) => new(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    /// <summary>
    /// Clamping prevents byte overflow; the added half makes the truncating cast round, so 0.5
    /// gives 128.
    /// </summary>
    private static byte Channel(float value) => (byte)((Math.Clamp(value, 0, 1) * 255) + 0.5f);
}
