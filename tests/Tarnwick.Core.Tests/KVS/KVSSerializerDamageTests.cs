using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Xunit.Abstractions;
using static Tarnwick.Core.Tests.KVS.KVSTestData;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// Damaged and hostile bytes: the reader must end with its own error, quickly, and without taking
/// memory out of proportion to the input.
/// </summary>
public class KVSSerializerDamageTests(ITestOutputHelper output)
{
    private static KVSSerializer Serializer => KVSSerializer.Instance;

    /// <summary>Reads, and fails the test on any outcome but a tree or the store's own error.</summary>
    private static void ReadOrFailCleanly(byte[] input, string what)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            Serializer.Deserialize<KVSDictionary>(input);
        }
        catch (KVSSerializationException)
        {
        }
        catch (Exception ex)
        {
            Assert.Fail(what + ": unexpected " + ex.GetType().Name + ": " + ex.Message);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Decoding a valid tree may take a few dozen bytes per input byte, and LZ4 can expand
        // 255-fold; anything more means a length was trusted before it was checked.
        long bound = 300L * input.Length + (1 << 20);
        Assert.True(allocated <= bound, what + ": allocated " + allocated + " bytes for " + input.Length + " bytes of input");
    }

    [Fact]
    public void Random_bytes_truncations_and_flips_never_escape_the_reader()
    {
        const int seed = 4242;
        output.WriteLine("seed " + seed);
        var random = new Random(seed);
        byte[] small = Serializer.Serialize(EveryKind());
        byte[] large = Serializer.Serialize(Colony(300, 11));
        byte[] plainLarge = MessagePack.MessagePackSerializer.Serialize(Colony(300, 11), Serializer.Options.WithCompression(MessagePack.MessagePackCompression.None));
        byte[][] valid = { small, large, plainLarge };

        for (int i = 0; i < 3000; i++)
        {
            byte[] input;
            string what;
            byte[] source = valid[random.Next(valid.Length)];
            switch (i % 4)
            {
                case 0:
                    input = new byte[random.Next(0, 300)];
                    random.NextBytes(input);
                    what = "random";
                    break;
                case 1:
                    input = source.AsSpan(0, random.Next(source.Length)).ToArray();
                    what = "truncated at " + input.Length;
                    break;
                case 2:
                {
                    input = (byte[])source.Clone();
                    int flips = random.Next(1, 6);
                    for (int f = 0; f < flips; f++)
                        input[random.Next(input.Length)] ^= (byte)(1 << random.Next(8));
                    what = flips + " flipped bits";
                    break;
                }
                default:
                {
                    // Damage near the front, where the headers and lengths are.
                    input = (byte[])source.Clone();
                    int at = random.Next(Math.Min(24, input.Length));
                    input[at] = (byte)random.Next(256);
                    what = "header byte " + at;
                    break;
                }
            }
            ReadOrFailCleanly(input, "seed " + seed + " case " + i + " (" + what + ")");
        }
    }

    public static TheoryData<string, string> HostileInputs => new()
    {
        { "single block announcing 2 GiB", "c7 07 63 ce 7f ff ff ff 10 00" },
        { "single block announcing a negative length", "c7 07 63 d2 ff ff ff ff 10 00" },
        { "block array announcing 2 GiB", "92 d4 62 ce 7f ff ff ff c6 00 00 00 01 10" },
        { "block array, two blocks announcing 1 GiB each", "93 c7 0a 62 ce 40 00 00 00 ce 40 00 00 00 c6 00 00 00 01 10 c6 00 00 00 01 10" },
        { "block array whose lengths run past their extension", "92 d4 62 ce c6 00 00 00 01 10" },
        { "block array with fewer blocks than lengths", "93 d5 62 01 01 c6 00 00 00 01 10" },
        { "block longer than the input", "92 d4 62 01 c6 7f ff ff ff 10" },
        { "map of four billion entries", "91 df ff ff ff ff" },
        { "list of four billion values", "91 81 a1 6c 92 0e 91 dd ff ff ff ff" },
        { "string of four billion bytes", "91 81 a1 73 92 0b 91 db ff ff ff ff 41" },
        { "array of two billion scalars padding", "91 81 a1 6b 92 04 dd 7f ff ff ff 05" },
        { "timestamp extension longer than the input", "91 81 a1 74 92 0c 91 c9 7f ff ff ff ff" },
        { "LZ4 match before the start", "92 d4 62 08 c6 00 00 00 03 00 ff ff" },
        { "LZ4 literal run past the block", "92 d4 62 08 c6 00 00 00 02 f0 ff" },
    };

    [Theory]
    [MemberData(nameof(HostileInputs))]
    public void Hostile_lengths_are_refused_before_anything_is_allocated(string name, string bytes)
    {
        byte[] input = Hex(bytes);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<KVSSerializationException>(() => Serializer.Deserialize<KVSDictionary>(input));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Far below any announced length; the margin covers what a first throw of a kind loads.
        Assert.True(allocated < 1024 * 1024, name + ": allocated " + allocated + " bytes");
    }

    [Fact]
    public void Deeply_nested_junk_in_skipped_elements_does_not_overflow_the_stack()
    {
        // A scalar payload with a second element nested a million arrays deep: skipped, not read.
        var bytes = new List<byte>(Hex("91 81 a1 6b 92 04 92 05"));
        for (int i = 0; i < 1_000_000; i++)
            bytes.Add(0x91);
        bytes.Add(0xc0);
        var thread = new Thread(() => ReadOrFailCleanly(bytes.ToArray(), "deep skip"), 256 * 1024);
        thread.Start();
        thread.Join();

        // The same depth where values are read fails on the depth limit.
        var deep = new List<byte>();
        for (int i = 0; i < 1_000_000; i++)
            deep.AddRange(new byte[] { 0x92, 0x0e, 0x91, 0x91 });
        Exception? error = null;
        var reader = new Thread(() => error = Record.Exception(() => Serializer.Deserialize<KVSDictionary>(Hex("91 81 a1 6c").Concat(deep).ToArray())), 256 * 1024);
        reader.Start();
        reader.Join();
        Assert.IsType<KVSSerializationException>(error);
    }
}
