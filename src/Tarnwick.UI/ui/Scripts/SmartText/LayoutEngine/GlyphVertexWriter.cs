using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using UIVertex = Engine.UI.UIVertex;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// Writes glyph corners as whole 32-byte blocks: position, colour, texture channel 0 (u, v, 0,
/// scale) and channel 1 (the character number, 0, 0, 0), everything else zero. A glyph corner is
/// mostly zeros, and four wide stores cost far less than clearing the vertex and then writing its
/// fields one by one; the drawing of long texts is bound by these stores.
/// </summary>
internal static class GlyphVertexWriter
{
    /// <summary>Whether the vertex has the layout the blocks are made for (position at 0, colour at 40,
    /// channel 0 at 44, channel 1 at 60, 108 bytes in all); otherwise the fields are written one by one.</summary>
    public static readonly bool Packed = HasExpectedLayout();

    private static bool HasExpectedLayout()
    {
        if (!Vector256.IsHardwareAccelerated || Unsafe.SizeOf<UIVertex>() != 108)
            return false;
        UIVertex v = default;
        ref byte b = ref Unsafe.As<UIVertex, byte>(ref v);
        return Unsafe.ByteOffset(ref b, ref Unsafe.As<Vector3, byte>(ref v.Position)) == 0
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<Vector3, byte>(ref v.Normal)) == 12
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<Vector4, byte>(ref v.Tangent)) == 24
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<Engine.Rendering.Color32, byte>(ref v.Color)) == 40
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<Vector4, byte>(ref v.UV0)) == 44
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<Vector4, byte>(ref v.UV1)) == 60
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<Vector4, byte>(ref v.UV2)) == 76
            && Unsafe.ByteOffset(ref b, ref Unsafe.As<Vector4, byte>(ref v.UV3)) == 92;
    }

    /// <summary>Writes a glyph's four corners (top left, top right, bottom right, bottom left): their x,
    /// the top and bottom, colour, texture corners (bottom left and top right; flipped swaps the other
    /// two), scale and character number. Only to be called when <see cref="Packed"/> is true.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteQuad(ref UIVertex first, float topLeftX, float topRightX, float bottomRightX, float bottomLeftX,
        float top, float bottom, Engine.Rendering.Color32 color, Vector2 uvMin, Vector2 uvMax, bool flipped, float scale, int number)
    {
        float colour = Unsafe.BitCast<Engine.Rendering.Color32, float>(color);
        // bytes 32..47 hold the tangent's second half, colour and u; bytes 48..63 v, 0, scale and channel 1's x
        Vector128<float> uLow = Vector128.Create(0f, 0f, colour, uvMin.X);
        Vector128<float> uHigh = Vector128.Create(0f, 0f, colour, uvMax.X);
        Vector128<float> vLow = Vector128.Create(uvMin.Y, 0f, scale, number);
        Vector128<float> vHigh = Vector128.Create(uvMax.Y, 0f, scale, number);
        if (flipped)
        {
            Write(ref first, topLeftX, top, uHigh, vLow);
            Write(ref Unsafe.Add(ref first, 1), topRightX, top, uHigh, vHigh);
            Write(ref Unsafe.Add(ref first, 2), bottomRightX, bottom, uLow, vHigh);
        }
        else
        {
            Write(ref first, topLeftX, top, uLow, vHigh);
            Write(ref Unsafe.Add(ref first, 1), topRightX, top, uHigh, vHigh);
            Write(ref Unsafe.Add(ref first, 2), bottomRightX, bottom, uHigh, vLow);
        }
        Write(ref Unsafe.Add(ref first, 3), bottomLeftX, bottom, uLow, vLow);
    }

    // position (x, y, 0), normal 0 and the tangent's first half 0; then the two texture halves; then zeros
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Write(ref UIVertex vertex, float x, float y, Vector128<float> u, Vector128<float> v)
    {
        ref byte b = ref Unsafe.As<UIVertex, byte>(ref vertex);
        Unsafe.WriteUnaligned(ref b, Vector128.Create(x, y, 0f, 0f).ToVector256());
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 32), Vector256.Create(u, v));
        // bytes 64..107: the rest of channel 1 and channels 2 and 3
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 64), Vector256<float>.Zero);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref b, 92), Vector128<float>.Zero);
    }
}
