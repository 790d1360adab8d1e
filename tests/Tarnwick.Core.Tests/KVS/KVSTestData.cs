/*
 * Supplies value trees for the store's tests and a strict comparison of two trees. EveryKind
 * gathers edge values of the value kinds in one small tree, while Colony makes a larger,
 * repeatable one from a duck count and a seed. AssertSameTree walks two trees side by side and
 * reports the path of the first difference, using ValueOf for the kinds whose values plain
 * equality can compare. The Hex pair turns bytes into spaced text and back.
 */
using System.Globalization;
using Tarnwick.Core.KVS.Data;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>Value trees for the store's tests, and a comparison that knows every kind.</summary>
internal static class KVSTestData
{
    /// <summary>
    /// Only spaces are removed, so other separators or an odd number of digits throw.
    /// </summary>
    public static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// Two lower-case digits per byte, so the bytes 10 and 255 give "0a ff", which the other
    /// overload reads back.
    /// </summary>
    public static string Hex(ReadOnlySpan<byte> bytes) =>
        string.Join(" ", bytes.ToArray().Select(b => b.ToString("x2", CultureInfo.InvariantCulture)));

    /// <summary>One of every kind, with the edges of each range, nested dictionaries and lists.</summary>
    public static KVSDictionary EveryKind()
    {
        var root = new KVSDictionary();
        root.SetBool("bool", true);
        root.SetByte("byte", 255);
        root.SetShort("short", short.MinValue);
        root.SetUShort("ushort", ushort.MaxValue);
        root.SetInt("int", int.MinValue);
        root.SetUInt("uint", uint.MaxValue);
        root.SetLong("long", long.MinValue);
        root.SetULong("ulong", ulong.MaxValue);
        root.SetFloat("float", float.Epsilon);
        root.SetDouble("double", -double.MaxValue);
        // Uses the full 96-bit mantissa with the largest scale, 28, so a loss of either shows.
        root.SetDecimal("decimal", -7.9228162514264337593543950335m);
        // Mixes characters of one, two, three and four UTF-8 bytes; the last is a surrogate pair
        // in memory.
        root.SetString("string", "Entenküken \u2603 \U0001F986");
        root.SetString("none", null);
        // The last tick that DateTime can hold; the next entry is one tick above the first.
        root.SetDateTime("date", new DateTime(9999, 12, 31, 23, 59, 59, DateTimeKind.Utc).AddTicks(9_999_999));
        root.SetDateTime("early", new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks(1));
        root.SetDouble("nan", double.NaN);
        // Equal to 0f under ==, so only a comparison of bits can tell whether the sign survived.
        root.SetFloat("negzero", -0f);
        KVSDictionary nested = root.GetDictionary("nested", true)!;
        nested.SetInt("depth", 1);
        nested.GetDictionary("deeper", true)!.SetString("", "empty key");
        KVSList list = root.GetList("list", true)!;
        // One below -32, the lowest number MessagePack can hold in a single byte.
        list.AddInt(-33);
        list.AddString("x");
        // The trailing zero is part of the decimal's scale, so 1.50 and 1.5 are equal but have
        // different bits.
        list.AddDecimal(1.50m);
        list.AddDateTime(new DateTime(2024, 2, 29, 12, 0, 0, DateTimeKind.Utc));
        var inner = new KVSList();
        inner.AddBool(false);
        list.Values.Add(inner);
        list.Values.Add(new KVSDictionary());
        // Lists may hold empty places, which AssertSameTree accepts only where both trees have
        // one.
        list.Values.Add(null);
        root.SetList("emptyList", new KVSList());
        return root;
    }

    /// <summary>A colony of ducks: each a dictionary of mixed values with a nested list and dictionary.</summary>
    public static KVSDictionary Colony(int ducks, int seed)
    {
        // The same count and seed give the same tree. The draws come from one sequence, so adding,
        // removing or reordering one below changes the values that follow it, in later ducks too.
        var random = new Random(seed);
        var root = new KVSDictionary();
        root.SetInt("version", 3);
        KVSList list = root.GetList("ducks", true)!;
        for (int i = 0; i < ducks; i++)
        {
            var duck = new KVSDictionary();
            duck.SetLong("id", 1_000_000 + i);
            duck.SetString("name", "Duck " + i.ToString(CultureInfo.InvariantCulture) + " " + (char)('a' + random.Next(26)));
            duck.SetByte("rarity", (byte)random.Next(6));
            duck.SetFloat("size", (float)random.NextDouble() * 3);
            duck.SetDouble("mood", random.NextDouble());
            duck.SetBool("favourite", random.Next(2) == 0);
            // Ten million seconds spread the dates over about 115 days.
            duck.SetDateTime("born", new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(random.Next(10_000_000)));
            // NextInt64 is not negative, so the top bit of the ulong stays clear here; EveryKind
            // covers the full range.
            duck.SetULong("dna", (ulong)random.NextInt64());
            duck.SetDecimal("value", Math.Round((decimal)random.NextDouble() * 1000, 2));
            KVSList parts = duck.GetList("parts", true)!;
            for (int p = 0; p < 3; p++)
                parts.AddInt(random.Next(400));
            KVSDictionary stats = duck.GetDictionary("stats", true)!;
            stats.SetShort("attack", (short)random.Next(100));
            stats.SetShort("defence", (short)random.Next(100));
            stats.SetUShort("speed", (ushort)random.Next(100));
            list.Values.Add(duck);
        }
        return root;
    }

    /// <summary>
    /// The path grows with the recursion, as in "$.ducks[2].name", so a failure deep in a tree
    /// names its place.
    /// </summary>
    public static void AssertSameTree(IKVSValue? expected, IKVSValue? actual, string path = "$")
    {
        if (expected is null)
        {
            Assert.True(actual is null, path + ": expected none, found " + actual?.GetType().Name);
            return;
        }
        Assert.True(actual is not null, path + ": expected " + expected.GetType().Name + ", found none");
        // Checked before the switch so that the casts in its cases hold, and so that an int and a
        // long of the same number count as different.
        Assert.True(expected.GetType() == actual!.GetType(), path + ": expected " + expected.GetType().Name + ", found " + actual.GetType().Name);
        switch (expected)
        {
            case KVSDictionary e:
            {
                var a = (KVSDictionary)actual;
                // Compares the keys in order, so the same entries in another sequence fail. It
                // also makes sure that the lookups below find each key.
                Assert.Equal(e.Keys.ToArray(), a.Keys.ToArray());
                foreach (string key in e.Keys)
                    AssertSameTree(e.Values[key], a.Values[key], path + "." + key);
                break;
            }
            case KVSList e:
            {
                var a = (KVSList)actual;
                Assert.True(e.Count == a.Count, path + ": list lengths differ");
                for (int i = 0; i < e.Count; i++)
                    AssertSameTree(e.Values[i], a.Values[i], path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
                break;
            }
            case KVSValueFloat e:
                // Bits are compared because == would take -0 for 0 and would call NaN different
                // from itself.
                Assert.True(BitConverter.SingleToInt32Bits(e.Value) == BitConverter.SingleToInt32Bits(((KVSValueFloat)actual).Value), path);
                break;
            case KVSValueDouble e:
                Assert.True(BitConverter.DoubleToInt64Bits(e.Value) == BitConverter.DoubleToInt64Bits(((KVSValueDouble)actual).Value), path);
                break;
            case KVSValueDecimal e:
                // GetBits includes the scale, so 1.50 against 1.5 fails although the numbers are
                // equal.
                Assert.True(decimal.GetBits(e.Value).SequenceEqual(decimal.GetBits(((KVSValueDecimal)actual).Value)), path);
                break;
            case KVSValueDateTime e:
            {
                DateTime a = ((KVSValueDateTime)actual).Value;
                // Ticks leave the kind out, so the kind of the actual value is checked separately
                // and has to be UTC whatever the expected one is.
                Assert.True(e.Value.Ticks == a.Ticks, path);
                Assert.Equal(DateTimeKind.Utc, a.Kind);
                break;
            }
            default:
                Assert.True(Equals(ValueOf(expected), ValueOf(actual)), path + ": " + ValueOf(expected) + " vs " + ValueOf(actual));
                break;
        }
    }

    /// <summary>
    /// Unwraps the simple kinds for Equals, where two null texts count as equal. Another kind comes
    /// back as the object itself, so its own Equals decides.
    /// </summary>
    private static object? ValueOf(IKVSValue value) => value switch
    {
        KVSValueBool v => v.Value,
        KVSValueByte v => v.Value,
        KVSValueShort v => v.Value,
        KVSValueUShort v => v.Value,
        KVSValueInt v => v.Value,
        KVSValueUInt v => v.Value,
        KVSValueLong v => v.Value,
        KVSValueULong v => v.Value,
        KVSValueString v => v.Value,
        _ => value,
    };
}
