/*
 * Holds colours in two forms, floats for arithmetic and bytes for compact storage, and converts
 * between them. The float form isn't limited to 0 to 1: construction and multiplication keep
 * whatever they are given, and clamping happens on conversion to bytes. Going from bytes to floats
 * and back restores the same bytes, while the other direction rounds to 256 levels per channel.
 * Both are mutable value types, so assignment copies them.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>An RGBA colour of four floats, each 0 to 1 for displayable colours.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    /// <summary>
    /// The opaque default for alpha applies only through this constructor; default(Color) has all
    /// channels 0 and equals Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Green and blue are 235/255 and 4/255, so the byte form is (255, 235, 4, 255).
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Dividing by 255, not 256, makes byte 255 exactly 1.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The colour as 8-bit channels, clamped and rounded.</summary>
    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Multiplies channel by channel, alpha included, without clamping: White changes nothing, and
    /// two alphas of 0.5 give 0.25.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between the two colours, so values outside 0 to 1 return an
        // end colour rather than extrapolating.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Clamps before scaling because the cast to byte doesn't saturate. MathF.Round takes halves to
    /// the even number, so 0.5 becomes 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// Exact comparison without tolerance: Grey turned into bytes and back holds 128/255, about
    /// 0.502, and no longer equals Grey.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);
}

/// <summary>An RGBA colour of four bytes, the layout of texture pixels.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// Fields lie in memory in declaration order, so reordering them changes what code reading the
    /// raw bytes sees.
    /// </summary>
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public readonly Color ToColor() => Color.FromBytes(R, G, B, A);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA32({0}, {1}, {2}, {3})", R, G, B, A);
}
