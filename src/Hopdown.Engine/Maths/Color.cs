/*
 * Holds a float colour for calculation and a byte colour for storage, with conversions both ways.
 * The arithmetic operators work on all four channels, alpha included, and do not clamp, so results
 * may leave 0..1 until To8 clamps them on the way to Color32. Hex text is read by TryParseHex,
 * which reports bad input through its return value, while Hex wraps it and throws.
 */
using System.Globalization;
using System.Numerics;

namespace Hopdown.Engine.Maths;

/// <summary>A linear RGBA colour with components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    /// <summary>The highlight yellow of the interface.</summary>
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathX.Clamp01(t); // NaN counts as 0
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact comparison without tolerance, so colours reached by different arithmetic may be
    /// unequal; a NaN channel makes a colour unequal even to itself.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);

    public Vector4 ToVector4() => new(r, g, b, a);

    public Color32 ToColor32() => new(To8(r), To8(g), To8(b), To8(a));
    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5 and then 128, while 1.2 gives 306 and is held at
    /// 255.
    /// </summary>
    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa" (the '#' optional).</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // Set before any check, so a caller that ignores a false result gets opaque white.
        color = White;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up a byte and gain an opaque one: "#f80" becomes
        // ff8800, then 0xFF8800FF, which unpacks to about (1, 0.533, 0, 1).
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Hex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"Not a colour: '{text}'");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

/// <summary>An 8-bit-per-channel colour, as stored in textures and vertex buffers.</summary>
public struct Color32(byte r, byte g, byte b, byte a = 255) : IEquatable<Color32>
{
    public byte r = r, g = g, b = b, a = a;

    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own byte of the int, so different colours never share a hash code.
    /// </summary>
    public override int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
}
