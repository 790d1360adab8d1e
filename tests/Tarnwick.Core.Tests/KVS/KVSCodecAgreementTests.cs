/*
 * Checks two implementations of the same format against each other: the general one over
 * MessagePack's reader and writer, and the fast one over spans. Small wrappers give all four paths
 * a common form, with bytes out of the writers and a tree or an exception out of the readers.
 * Seeded random trees are written both ways and read back both ways, then damaged copies are fed
 * to both readers to see that they accept and refuse alike. A last test reads dictionaries nested
 * in a list from a sequence in two segments.
 */
using System.Buffers;
using MessagePack;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.Data.Resolvers;
using Xunit.Abstractions;
using static Tarnwick.Core.Tests.KVS.KVSTestData;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// The fast span reader and writer must agree byte for byte and error for error with the general
/// path over MessagePack's own reader and writer (used when a tree sits inside other data).
/// </summary>
public class KVSCodecAgreementTests(ITestOutputHelper output)
{
    private static readonly MessagePackSerializerOptions s_options = KVSSerializer.Instance.Options;

    private static byte[] GeneralWrite(KVSDictionary tree)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        KVSWire.WriteDictionary(ref writer, tree, 0);
        // The writer holds bytes back until it is flushed; without this the buffer would come up
        // short.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Compression is switched off so that the result can be compared with the plain bytes of
    /// GeneralWrite.
    /// </summary>
    private static byte[] FastWrite(KVSDictionary tree) =>
        MessagePackSerializer.Serialize(tree, s_options.WithCompression(MessagePackCompression.None));

    /// <summary>
    /// Hands a failure back as a value instead of throwing, so the caller can set the outcomes of
    /// both readers side by side.
    /// </summary>
    private static (KVSDictionary? Tree, Exception? Error) GeneralRead(byte[] bytes)
    {
        try
        {
            var reader = new MessagePackReader(bytes);
            return (KVSWire.ReadDictionary(ref reader, s_options), null);
        }
        catch (Exception ex)
        {
            return (null, ex);
        }
    }

    private static (KVSDictionary? Tree, Exception? Error) FastRead(byte[] bytes)
    {
        try
        {
            // Takes its depth limit from the options the general reader is given, so nesting that
            // is too deep is judged by the same number.
            var reader = new KVSSpanReader(bytes, 0, s_options.Security.MaximumObjectGraphDepth);
            return (reader.ReadDictionary(), null);
        }
        catch (Exception ex)
        {
            return (null, ex);
        }
    }

    private static KVSDictionary RandomTree(Random random, int budget)
    {
        var root = new KVSDictionary();
        Fill(root, random, ref budget, 0);
        return root;
    }

    /// <summary>
    /// The budget is shared by the whole tree, nested containers included. A nested fill can use up
    /// the last of it before the outer loop subtracts its own entry, leaving -1, so the loops test
    /// for more than zero.
    /// </summary>
    private static void Fill(KVSDictionary dictionary, Random random, ref int budget, int depth)
    {
        int entries = random.Next(0, 20);
        for (int i = 0; i < entries && budget > 0; i++, budget--)
        {
            // One key in four is k0 to k999; the others repeat a letter 0 to 39 times, which gives
            // empty keys and keys on both sides of the 31 bytes a one-byte string header can hold.
            // A repeated key overwrites the earlier value.
            string key = random.Next(4) == 0 ? "k" + random.Next(1000) : new string((char)('a' + random.Next(26)), random.Next(0, 40));
            dictionary.Values[key] = RandomValue(random, ref budget, depth);
        }
    }

    private static IKVSValue? RandomValue(Random random, ref int budget, int depth)
    {
        // Kinds 13 and 14 are containers and 15 is null. Past depth 6 only kinds 0 to 12 can be
        // drawn, which bounds the nesting.
        int kind = random.Next(depth > 6 ? 13 : 16);
        // The random shift spreads the magnitudes: a shift of 56 leaves -128 to 127, a shift of 0
        // the full range. Without it nearly all longs would be huge and the short integer
        // encodings would go untested.
        long big = random.NextInt64(long.MinValue, long.MaxValue) >> random.Next(64);
        switch (kind)
        {
            case 0: return new KVSValueBool { Value = random.Next(2) == 0 };
            case 1: return new KVSValueByte { Value = (byte)big };
            case 2: return new KVSValueShort { Value = (short)big };
            case 3: return new KVSValueUShort { Value = (ushort)big };
            case 4: return new KVSValueInt { Value = (int)big };
            case 5: return new KVSValueUInt { Value = (uint)big };
            case 6: return new KVSValueLong { Value = big };
            case 7: return new KVSValueULong { Value = (ulong)big };
            case 8: return new KVSValueFloat { Value = BitConverter.Int32BitsToSingle((int)big) };
            case 9: return new KVSValueDouble { Value = BitConverter.Int64BitsToDouble(big) };
            // The scale is 0 to 28, the range a decimal allows; a larger one would throw here.
            case 10: return new KVSValueDecimal { Value = new decimal((int)big, (int)(big >> 32), random.Next(), random.Next(2) == 0, (byte)random.Next(29)) };
            case 11:
                // The characters stay below the surrogate range, so no string holds half a pair.
                // Lengths up to 299 reach past the short string headers, and one string in five is
                // null.
                return new KVSValueString { Value = random.Next(5) == 0 ? null : new string(Enumerable.Range(0, random.Next(0, 300)).Select(_ => (char)random.Next(0x20, 0xD7FF)).ToArray()) };
            case 12: return new KVSValueDateTime { Value = new DateTime(random.NextInt64(DateTime.MaxValue.Ticks), DateTimeKind.Utc) };
            case 13:
            {
                var nested = new KVSDictionary();
                Fill(nested, random, ref budget, depth + 1);
                return nested;
            }
            case 14:
            {
                var list = new KVSList();
                int count = random.Next(0, 12);
                for (int i = 0; i < count && budget > 0; i++, budget--)
                    list.Values.Add(RandomValue(random, ref budget, depth + 1));
                return list;
            }
            default:
                return null;
        }
    }

    [Fact]
    public void Both_writers_give_the_same_bytes_and_both_readers_the_same_tree()
    {
        // A fixed seed makes each run build the same trees, so the tree number in a failure
        // message is enough to find the case again.
        const int seed = 9001;
        output.WriteLine("seed " + seed);
        var random = new Random(seed);
        for (int i = 0; i < 300; i++)
        {
            KVSDictionary tree = RandomTree(random, 200);
            byte[] general = GeneralWrite(tree);
            byte[] fast = FastWrite(tree);
            Assert.True(general.AsSpan().SequenceEqual(fast), "seed " + seed + " tree " + i + ": the writers differ");
            // Both readers get the fast writer's bytes, which the assertion above has just shown
            // to equal the general ones.
            AssertSameTree(tree, FastRead(fast).Tree);
            AssertSameTree(tree, GeneralRead(fast).Tree);
        }
    }

    [Fact]
    public void Both_readers_accept_and_refuse_the_same_damaged_input()
    {
        const int seed = 1234;
        output.WriteLine("seed " + seed);
        var random = new Random(seed);
        for (int i = 0; i < 3000; i++)
        {
            byte[] bytes = FastWrite(RandomTree(random, 60));
            // Three kinds of damage take turns: a cut at a random length, one to three flipped
            // bits, and one byte overwritten. Each can leave the input valid, for instance a cut
            // at full length or a byte replaced by itself, so acceptance is compared as well as
            // refusal.
            switch (i % 3)
            {
                case 0:
                    bytes = bytes.AsSpan(0, random.Next(bytes.Length + 1)).ToArray();
                    break;
                case 1:
                    for (int f = random.Next(1, 4); f > 0; f--)
                        bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                default:
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    break;
            }
            (KVSDictionary? generalTree, Exception? generalError) = GeneralRead(bytes);
            (KVSDictionary? fastTree, Exception? fastError) = FastRead(bytes);
            string what = "seed " + seed + " case " + i + " (" + Hex(bytes.AsSpan(0, Math.Min(bytes.Length, 24))) + "...)";
            Assert.True((generalError is null) == (fastError is null),
                what + ": general " + (generalError?.Message ?? "read") + ", fast " + (fastError?.Message ?? "read"));
            // The fast reader must fail with its own exception type even on wild input; of the
            // general reader only the fact that it failed is compared.
            if (fastError is not null)
                Assert.IsType<KVSSerializationException>(fastError);
            else
                AssertSameTree(generalTree, fastTree);
        }
    }

    [Fact]
    public void Trees_inside_other_data_read_through_the_general_path()
    {
        // A dictionary inside a list that MessagePack reads from several segments.
        KVSDictionary colony = Colony(40, 5);
        byte[] bytes = MessagePackSerializer.Serialize(new List<KVSDictionary> { colony, new() }, s_options.WithCompression(MessagePackCompression.None));
        // The split at byte 100 takes no notice of value boundaries, so a value may straddle the
        // two segments. The data must be at least 100 bytes long or the slice throws.
        var first = new Segment(bytes.AsMemory(0, 100));
        Segment last = first.Append(bytes.AsMemory(100));
        var sequence = new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);
        List<KVSDictionary> back = MessagePackSerializer.Deserialize<List<KVSDictionary>>(sequence, s_options.WithCompression(MessagePackCompression.None));
        AssertSameTree(colony, back[0]);
        Assert.Empty(back[1].Keys);
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory) => Memory = memory;

        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            // RunningIndex is where a segment starts in the whole sequence: 0 for the first and 0
            // + 100 for the second. The sequence works out lengths and positions from it.
            var next = new Segment(memory) { RunningIndex = RunningIndex + Memory.Length };
            Next = next;
            return next;
        }
    }
}
