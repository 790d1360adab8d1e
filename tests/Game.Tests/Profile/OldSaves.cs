using System.Globalization;
using KIV;
using Tarnwick.Core;
using Tarnwick.Core.KVS;

namespace Game.Tests.Profile;

/// <summary>
/// Saves as the older versions wrote them, one per layout that a migration step converts from.
/// Each is the same small colony (two ducks, two old eggs, a pit duck, two lamps holding one and
/// no duck, an achievement, a user, a wallet of 10 premium currency, lists in their old forms) in
/// the layout of its version. The store form keeps the old value kinds (counts and the old
/// "TimeProcessed" as 32-bit numbers); the cloud form holds every value as text.
/// </summary>
internal sealed class OldSave
{
    public const int OldTimeProcessed = 1_700_000_000;
    public const long PremiumCurrency = 10;

    private OldSave(string version, Dictionary<string, object> values)
    {
        Version = version;
        Values = values;
    }

    public string Version { get; }

    public Dictionary<string, object> Values { get; }

    public override string ToString() => Version;

    public void WriteTo(KeyValueSave store)
    {
        foreach ((string key, object value) in Values)
        {
            switch (value)
            {
                case int number:
                    store.SetInt(key, number);
                    break;
                case long number:
                    store.SetLong(key, number);
                    break;
                case bool flag:
                    store.SetBool(key, flag);
                    break;
                default:
                    store.SetString(key, (string)value);
                    break;
            }
        }
    }

    public Dictionary<string, object?> ToCloud()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach ((string key, object value) in Values)
        {
            if (key == ProfileConstants.ProfileInitialisedKey)
                continue;
            map[key] = value is IFormattable number ? number.ToString(null, CultureInfo.InvariantCulture) : value.ToString();
        }
        return map;
    }

    /// <summary>The versions whose layouts the fixtures cover, oldest first; the steps due for each follow from it.</summary>
    public static readonly string[] Layouts = ["1.8.0", "1.9.0", "1.10.0", "1.12.0", "1.16.0", "1.17.0", "1.18.0", "1.20.0", "1.21.1", "1.24.0", "1.27.0"];

    public static IEnumerable<object[]> LayoutCases() =>
        Layouts.SelectMany(v => new[] { new object[] { v, false }, new object[] { v, true } });

    private static string J(params (string Key, string Value)[] entries) =>
        JSON.Serialise(entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal));

    private static string JA(params string[] items) => JSON.Serialise(items.ToList());

    private static readonly string s_duck0 = J(("ID", "1"), ("Head", "h0"), ("Body", "b0"), ("Wing", "w0"));
    private static readonly string s_duck1 = J(("ID", "2"), ("Head", "h1"), ("Body", "b1"), ("Wing", "w1"));
    private static readonly string s_pitDuck = J(("ID", "9"));
    private static readonly string s_lampDuck = J(("ID", "3"));
    private static readonly string s_egg0 = J(("ET", "1"), ("Time", "100"), ("PosX", "1"), ("PosY", "2"));
    private static readonly string s_egg1 = J(("ET", "1"), ("EggSpecial", "BestEgg"), ("Time", "50"));
    private static string Wallet => J(("PC", J(("CV", KIV.Utils.EncodeBase64(PremiumCurrency.ToString(CultureInfo.InvariantCulture))), ("CuT", "PREMIUM"))));

    /// <summary>The save of <paramref name="version"/>'s layout.</summary>
    public static OldSave Of(string version)
    {
        var v = Version_(version);
        var values = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["SV"] = version,
            ["ProfileInitialised"] = true,
            ["Hole"] = J(("LastCount", "2"), ("KillCount", "5")),
            ["AudioSettings"] = J(("MusicVolume", "0.5")),
            ["W"] = Wallet,
            ["lsCount"] = 2,
            ["om"] = v >= Version_("1.27.0") ? J(("fl", "123")) : J(("fet", "123")),
        };
        // the colony, the pit and the lamps: top-level records before 1.17.0, the area database after
        if (v < Version_("1.17.0"))
        {
            values["DuckCount"] = 2;
            values["Duck0"] = s_duck0;
            values["Duck1"] = s_duck1;
            values["DuckPurgatoryCount"] = 1;
            values["DuckPurgatory0"] = s_pitDuck;
            values["ls0"] = J(("ln", "Lamp A"), ("lnCount", "1"), ("ld0", s_lampDuck));
            values["ls1"] = J(("ln", "Lamp B"), ("lnCount", "0"));
        }
        else
        {
            values["ls0"] = J(("ln", "Lamp A"), ("lnCount", "1"), ("ld0", s_lampDuck));
            values["ls1"] = J(("ln", "Lamp B"), ("lnCount", "0"));
            string main, pit, storage;
            if (v < Version_("1.18.0"))
            {
                main = J(("adt", "0"), ("adu", J(("sd", s_duck0 + "|" + s_duck1))));
                pit = J(("adt", "3"), ("adu", J(("sd", s_pitDuck))));
                storage = J(("adt", "1"), ("adu", J(("sd", s_lampDuck)) + "#" + J(("sd", ""))));
                values["adb"] = J(("ad", main + "+" + pit + "+" + storage));
            }
            else
            {
                main = J(("adt", "0"), ("adu", JA(J(("sd", JA(s_duck0, s_duck1))))));
                pit = J(("adt", "3"), ("adu", JA(J(("sd", JA(s_pitDuck))))));
                storage = J(("adt", "1"), ("adu", JA(J(("sd", JA(s_lampDuck))), J(("sd", JA())))));
                values["adb"] = J(("ad", JA(main, pit, storage)));
            }
        }
        // eggs: old records before 1.12.0, the egg manager's list after
        if (v < Version_("1.12.0"))
        {
            values["EggCount"] = 2;
            values["Egg0"] = s_egg0;
            values["Egg1"] = s_egg1;
            values["EggsHatched"] = 7;
            values["TimeProcessed"] = OldTimeProcessed;
            values["DuckIDCounter"] = 6;
            values["Achievements"] = J(("hatch10eggs", "12"), ("sacrifice10ducks", "3"));
            values["User"] = J(("CSPL", "p1|p2"));
        }
        else
        {
            string list = v < Version_("1.18.0") ? s_egg0 + "|" + s_egg1 : JA(s_egg0, s_egg1);
            values["EM"] = J(("EL", list), ("EggsHatched", "7"));
            values["TimeProcessed"] = (long)OldTimeProcessed;
            values["Achievements"] = J(("AS", J(("hatch10eggs", J(("AID", "hatch10eggs"), ("AP", "12"), ("ARS", "1"))))));
            values["User"] = J(("CSPL", v < Version_("1.18.0") ? "p1|p2" : JA("p1", "p2")), ("DuckIDCounter", "6"));
        }
        if (v >= Version_("1.9.0"))
            values["spm"] = J(("sps", "0"), ("spt", v < Version_("1.12.0") ? "30" : J(("TTC", "1700000030"), ("TC", "False"))));
        if (v >= Version_("1.10.0"))
        {
            values["CM"] = J(("PUC", v < Version_("1.20.0") ? "3,7" : "3:1,7:1"));
            values["xpM"] = "{}";
        }
        bool lists = v >= Version_("1.18.0");
        values["in"] = J(("ic", lists ? JA("a", "b") : "a|b"));
        values["uem"] = J(("sdC", lists ? JA("x", "y") : "x|y"), ("sdLBm", lists ? JA("m1", "m2") : "m1|m2"));
        var book = new List<(string, string)> { ("DPC", "12"), ("GD_1", "1"), ("GD_2", "1"), ("GD_3", "1"), ("GD_4", "1"), ("GD_5", "1"), ("GD_6", "1") };
        if (v >= Version_("1.24.0"))
            book.Add(("GUP", "False"));
        values["Ducktionary"] = J(book.ToArray());
        return new OldSave(version, values);
    }

    private static Version Version_(string text) => System.Version.Parse(text);
}
