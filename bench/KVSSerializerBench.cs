/*
 * One colony is made in three forms, a value tree, typed objects and a tree of plain dictionaries,
 * and the time to turn each into bytes and back is measured. Setup has ColonyData.Make fill the
 * first two side by side, derives the third from the typed objects, and serializes each once. The
 * serialise benchmarks then start from the objects and the deserialise ones from those stored
 * bytes. The three forms must hold the same keys and values, or the comparison means nothing.
 * ColonyData also supplies the ducks and the duck reader of KeyValueSaveBench.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using MessagePack.Resolvers;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;

namespace Bench;

/// <summary>
/// A colony of about 1 MiB of value-tree bytes through the store's serializer, against
/// MessagePack's own serializer on the same data as plain objects (with the same keys, the same
/// LZ4 block-array compression). Two baselines a caller would otherwise store: typed objects (the
/// ratio column, per direction) and the loosely typed tree of string-keyed dictionaries, lists and
/// primitives (compare the rows named ObjectTree).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class KVSSerializerBench
{
    /// <summary>
    /// Setup fills these fields once and the benchmarks only read them, so each run meets the same
    /// input.
    /// </summary>
    private KVSDictionary m_tree = null!;
    private PlainColony m_plain = null!;
    private byte[] m_treeBytes = null!;
    private byte[] m_plainBytes = null!;
    /// <summary>
    /// Shared by the typed objects and the object tree; the value tree goes through the options of
    /// KVSSerializer.Instance instead.
    /// </summary>
    private MessagePackSerializerOptions m_plainOptions = null!;
    private Dictionary<string, object?> m_objects = null!;
    private byte[] m_objectBytes = null!;

    /// <summary>
    /// Each duck carries 40 parts, so 2000 ducks bring 80,000 list items besides their other
    /// fields.
    /// </summary>
    [Params(2000)]
    public int Ducks;

    [GlobalSetup]
    public void Setup()
    {
        // The options are immutable and each With call returns a new instance, so the end of the
        // chain has to be assigned, and before the Serialize calls below use it.
        m_plainOptions = MessagePackSerializerOptions.Standard
            .WithResolver(StandardResolver.Instance)
            .WithCompression(MessagePackCompression.Lz4BlockArray);
        (m_tree, m_plain) = ColonyData.Make(Ducks, 7);
        // Derived from m_plain rather than made anew, which keeps the values equal.
        m_objects = ColonyData.AsObjects(m_plain);
        m_objectBytes = MessagePackSerializer.Serialize(m_objects, m_plainOptions);
        m_treeBytes = KVSSerializer.Instance.Serialize(m_tree);
        m_plainBytes = MessagePackSerializer.Serialize(m_plain, m_plainOptions);
        // These three lengths serve only the printed line. WithCompression gives a changed copy,
        // so the options the benchmarks use keep LZ4.
        int treePlain = MessagePackSerializer.Serialize(m_tree, KVSSerializer.Instance.Options.WithCompression(MessagePackCompression.None)).Length;
        int plainPlain = MessagePackSerializer.Serialize(m_plain, m_plainOptions.WithCompression(MessagePackCompression.None)).Length;
        int objectsPlain = MessagePackSerializer.Serialize(m_objects, m_plainOptions.WithCompression(MessagePackCompression.None)).Length;
        Console.WriteLine($"// value tree: {treePlain} bytes plain, {m_treeBytes.Length} compressed; typed objects: {plainPlain} plain, {m_plainBytes.Length} compressed; object tree: {objectsPlain} plain, {m_objectBytes.Length} compressed");
    }

    /// <summary>
    /// Two baselines can stand in this class because the results are grouped by category: this one
    /// serves "serialise", DeserializePlainObjects serves "deserialise".
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("serialise")]
    public byte[] SerializePlainObjects() => MessagePackSerializer.Serialize(m_plain, m_plainOptions);

    [Benchmark, BenchmarkCategory("serialise")]
    public byte[] SerializeValueTree() => KVSSerializer.Instance.Serialize(m_tree);

    [Benchmark(Baseline = true), BenchmarkCategory("deserialise")]
    public PlainColony DeserializePlainObjects() => MessagePackSerializer.Deserialize<PlainColony>(m_plainBytes, m_plainOptions);

    /// <summary>
    /// The bytes come from the same serializer instance in Setup, so reader and writer agree on
    /// format and compression.
    /// </summary>
    [Benchmark, BenchmarkCategory("deserialise")]
    public KVSDictionary DeserializeValueTree() => KVSSerializer.Instance.Deserialize<KVSDictionary>(m_treeBytes);

    [Benchmark, BenchmarkCategory("serialise")]
    public byte[] SerializeObjectTree() => MessagePackSerializer.Serialize(m_objects, m_plainOptions);

    /// <summary>
    /// Only the outer dictionary has its type given. The values are declared as object, so
    /// MessagePack chooses from the bytes: inner maps come back as Dictionary&lt;object, object&gt;
    /// and arrays as object[].
    /// </summary>
    [Benchmark, BenchmarkCategory("deserialise")]
    public Dictionary<string, object?> DeserializeObjectTree() => MessagePackSerializer.Deserialize<Dictionary<string, object?>>(m_objectBytes, m_plainOptions);
}

/// <summary>
/// The argument true makes the property names the map keys in the bytes. They are therefore spelled
/// exactly like the keys in Make and AsObjects, and renaming one changes the data compared.
/// </summary>
[MessagePackObject(true)]
public class PlainColony
{
    public int version { get; set; }
    public List<PlainDuck> ducks { get; set; } = new();
}

/// <summary>
/// A property added or retyped here needs the same change in Make, AsObjects and ReadDuck, which
/// each list the fields by hand.
/// </summary>
[MessagePackObject(true)]
public class PlainDuck
{
    public long id { get; set; }
    public string name { get; set; } = "";
    public byte rarity { get; set; }
    public float size { get; set; }
    public double mood { get; set; }
    public bool favourite { get; set; }
    public DateTime born { get; set; }
    public ulong dna { get; set; }
    public decimal value { get; set; }
    public List<int> parts { get; set; } = new();
    public PlainStats stats { get; set; } = new();
}

[MessagePackObject(true)]
public class PlainStats
{
    public short attack { get; set; }
    public short defence { get; set; }
    public ushort speed { get; set; }
}

/// <summary>The same colony as a value tree and as plain objects.</summary>
public static class ColonyData
{
    /// <summary>The colony as a loosely typed tree: string-keyed dictionaries, lists and primitives.</summary>
    public static Dictionary<string, object?> AsObjects(PlainColony colony)
    {
        var ducks = new List<object?>();
        foreach (PlainDuck p in colony.ducks)
        {
            // Values are boxed with their own types, so rarity stays a byte and attack a short.
            // The parts are boxed one by one, since a List<int> cannot serve as a list of objects.
            ducks.Add(new Dictionary<string, object?>
            {
                ["id"] = p.id,
                ["name"] = p.name,
                ["rarity"] = p.rarity,
                ["size"] = p.size,
                ["mood"] = p.mood,
                ["favourite"] = p.favourite,
                ["born"] = p.born,
                ["dna"] = p.dna,
                ["value"] = p.value,
                ["parts"] = p.parts.Cast<object?>().ToList(),
                ["stats"] = new Dictionary<string, object?> { ["attack"] = p.stats.attack, ["defence"] = p.stats.defence, ["speed"] = p.stats.speed },
            });
        }
        return new Dictionary<string, object?> { ["version"] = colony.version, ["ducks"] = ducks };
    }

    /// <summary>Every value of a duck read through the getters (a sum, so nothing is left out).</summary>
    public static long ReadDuck(KVSDictionary duck)
    {
        // Needs a duck as Make builds it: a missing name would end in a null reference. Mood lies
        // in 0 to 1 and the cast drops fractions, so it is scaled first: 0.5 adds 500 instead of
        // 0. Shifting dna right by 8 keeps the sum of one duck well within a long.
        long sum = duck.GetLong("id") + duck.GetString("name")!.Length + duck.GetByte("rarity")
            + (long)duck.GetFloat("size") + (long)(duck.GetDouble("mood") * 1000) + (duck.GetBool("favourite") ? 1 : 0)
            + duck.GetDateTime("born").Ticks + (long)(duck.GetULong("dna") >> 8) + (long)duck.GetDecimal("value", 0m);
        KVSList parts = duck.GetList("parts")!;
        // The type arguments match AddInt in Make, which stored the parts.
        for (int i = 0; i < parts.Count; i++)
            sum += parts.GetValue<KVSValueInt, int>(i);
        KVSDictionary stats = duck.GetDictionary("stats")!;
        return sum + stats.GetShort("attack") + stats.GetShort("defence") + stats.GetUShort("speed");
    }

    /// <summary>
    /// The same count and seed give the same colony. KeyValueSaveBench passes the chunk number as
    /// seed, so its chunks differ from each other.
    /// </summary>
    public static (KVSDictionary Tree, PlainColony Plain) Make(int ducks, int seed)
    {
        // All draws come from this one generator in a fixed order; a draw added or moved changes
        // every value after it.
        var random = new Random(seed);
        var root = new KVSDictionary();
        var plain = new PlainColony { version = 3 };
        root.SetInt("version", 3);
        // Passing true asks for the list to be created, as the new root has none yet.
        KVSList list = root.GetList("ducks", true)!;
        for (int i = 0; i < ducks; i++)
        {
            // Upper bounds are exclusive: rarity runs from 0 to 5 and the letter from a to z. The
            // birth time falls within 10,000,000 seconds, about 115 days, of the start date, and
            // its UTC kind keeps the machine's time zone out of the bytes.
            var p = new PlainDuck
            {
                id = 1_000_000 + i,
                name = "Duck " + i.ToString(CultureInfo.InvariantCulture) + " of the pond " + (char)('a' + random.Next(26)),
                rarity = (byte)random.Next(6),
                size = (float)random.NextDouble() * 3,
                mood = random.NextDouble(),
                favourite = random.Next(2) == 0,
                born = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(random.Next(10_000_000)),
                dna = (ulong)random.NextInt64(),
                value = Math.Round((decimal)random.NextDouble() * 1000, 2),
            };
            // In MessagePack a number up to 127 takes one byte, up to 255 two and up to 399 three,
            // so 40 parts average about 82 bytes in the typed form.
            for (int k = 0; k < 40; k++)
                p.parts.Add(random.Next(400));
            p.stats = new PlainStats { attack = (short)random.Next(100), defence = (short)random.Next(100), speed = (ushort)random.Next(100) };
            plain.ducks.Add(p);

            // The value tree copies from p and draws nothing itself, which is what keeps both
            // forms equal. Each setter matches the property's type, and ReadDuck's getters rely on
            // that.
            var duck = new KVSDictionary();
            duck.SetLong("id", p.id);
            duck.SetString("name", p.name);
            duck.SetByte("rarity", p.rarity);
            duck.SetFloat("size", p.size);
            duck.SetDouble("mood", p.mood);
            duck.SetBool("favourite", p.favourite);
            duck.SetDateTime("born", p.born);
            duck.SetULong("dna", p.dna);
            duck.SetDecimal("value", p.value);
            KVSList parts = duck.GetList("parts", true)!;
            foreach (int part in p.parts)
                parts.AddInt(part);
            KVSDictionary stats = duck.GetDictionary("stats", true)!;
            stats.SetShort("attack", p.stats.attack);
            stats.SetShort("defence", p.stats.defence);
            stats.SetUShort("speed", p.stats.speed);
            // Added in the same turn as p, so index i names the same duck in both forms.
            list.Values.Add(duck);
        }
        return (root, plain);
    }
}
