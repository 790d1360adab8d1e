using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tarnwick.Core.KVS;

/// <summary>
/// A bounds-checked decoder of the raw LZ4 block format (no frame, no checksum). It never reads
/// or writes outside its two spans, and it insists that the block fills the destination exactly.
/// </summary>
internal static class Lz4BlockDecoder
{
    /// <summary>
    /// The most bytes <paramref name="compressedLength"/> bytes of LZ4 can decode to: every
    /// length-extension byte adds at most 255 bytes of output.
    /// </summary>
    internal static long MaxDecodedLength(int compressedLength) => (long)compressedLength * 255 + 64;

    internal static void Decode(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        int ip = 0;
        int op = 0;
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(destination);
        int sourceLength = source.Length;
        int destinationLength = destination.Length;
        if (sourceLength == 0)
        {
            if (destinationLength == 0)
                return;
            throw Damaged();
        }
        while (true)
        {
            if (ip >= sourceLength)
                throw Damaged();
            int token = source[ip++];

            int literalLength = token >> 4;
            if (literalLength == 15)
            {
                int extra;
                do
                {
                    if (ip >= sourceLength || literalLength > destinationLength)
                        throw Damaged();
                    extra = source[ip++];
                    literalLength += extra;
                }
                while (extra == 255);
            }
            if (literalLength > sourceLength - ip || literalLength > destinationLength - op)
                throw Damaged();
            if (literalLength <= 16 && sourceLength - ip >= 16 && destinationLength - op >= 16)
            {
                // Short runs: one 16-byte copy, of which only the run counts.
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, op), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref src, ip)));
            }
            else
            {
                source.Slice(ip, literalLength).CopyTo(destination.Slice(op));
            }
            ip += literalLength;
            op += literalLength;

            // The last sequence of a block carries literals only.
            if (ip == sourceLength)
                break;

            if (sourceLength - ip < 2)
                throw Damaged();
            int offset = source[ip] | (source[ip + 1] << 8);
            ip += 2;
            if (offset == 0 || offset > op)
                throw Damaged();

            int matchLength = token & 15;
            if (matchLength == 15)
            {
                int extra;
                do
                {
                    if (ip >= sourceLength || matchLength > destinationLength)
                        throw Damaged();
                    extra = source[ip++];
                    matchLength += extra;
                }
                while (extra == 255);
            }
            matchLength += 4;
            if (matchLength > destinationLength - op)
                throw Damaged();

            int start = op - offset;
            int end = op + matchLength;
            if (offset >= 8 && destinationLength - end >= 8)
            {
                // Eight bytes at a time: each read lies wholly before the bytes it produces.
                do
                {
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, op), Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref dst, start)));
                    op += 8;
                    start += 8;
                }
                while (op < end);
                op = end;
                continue;
            }
            // A match may overlap the bytes it produces; copy in runs that never overlap.
            while (op < end)
            {
                int run = Math.Min(op - start, end - op);
                destination.Slice(start, run).CopyTo(destination.Slice(op, run));
                op += run;
            }
        }
        if (op != destinationLength)
            throw Damaged();
    }

    private static KVSSerializationException Damaged() =>
        new("An LZ4 block of KVS data is damaged or does not decode to its recorded length.");
}
