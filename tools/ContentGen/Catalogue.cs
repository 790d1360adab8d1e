/*
 * Loads the authored content, from JSON under content/Catalogue and CSV balancing tables, into one
 * Catalogue of plain records. Read is the entry point, and its order matters: Sets.json comes
 * first, because it yields the map from part id to set and variant that the three part files then
 * look up. Tall necks and the two tables stand apart from that map. A missing file, property or
 * unknown rarity name throws, so no half-filled Catalogue is returned.
 */
using System.Text.Json;

namespace ContentGen;

/// <summary>
/// Names must match the JSON and CSV text exactly, since both go through Enum.Parse. Order matters
/// too: DuckArt.Neck tests for Legendary and above, then leaves out Cursed.
/// </summary>
internal enum Rarity { Common, Rare, Epic, Legendary, Exotic, Cursed }

internal enum Slot { Head, Body, Wing }

/// <summary>A sprite named by content: bundle, asset (the atlas) and sub-asset (the sprite).</summary>
internal sealed record SpriteRef(string Bundle, string Asset, string SubAsset);

/// <summary>A part of the catalogue with what its look follows: its set, its full duck's variant and its rarity.</summary>
internal sealed record Part(string Id, Slot Slot, Rarity Rarity, SpriteRef Sprite, string? SetId, int Variant);

internal sealed record FullDuck(string Id, string SetId, string Head, string Body, string Wing);

internal sealed record TallNeck(string HeadId, IReadOnlyList<SpriteRef> Sprites);

internal sealed record NestSkin(int Id, string Name);

/// <summary>What the generator reads of the authored content: parts, sets, tall necks, rarity colours and nest skins.</summary>
internal sealed class Catalogue
{
    /// <summary>
    /// Heads first, then bodies, then wings, each in the order of its file.
    /// </summary>
    public List<Part> Parts { get; } = [];
    public List<FullDuck> Ducks { get; } = [];
    public List<string> SetIds { get; } = [];
    public List<TallNeck> TallNecks { get; } = [];
    public Dictionary<Rarity, (byte R, byte G, byte B)> RarityColours { get; } = [];
    public List<NestSkin> NestSkins { get; } = [];

    public static Catalogue Read(string contentRoot)
    {
        var c = new Catalogue();
        string folder = Path.Combine(contentRoot, "content", "Catalogue");
        var opts = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

        // Part id to the set and position of the duck that uses it.
        var owner = new Dictionary<string, (string Set, int Variant)>(StringComparer.Ordinal);
        using (JsonDocument sets = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "Sets.json")), opts))
        {
            foreach (JsonElement set in sets.RootElement.GetProperty("sets").EnumerateArray())
            {
                string setId = set.GetProperty("id").GetString()!;
                c.SetIds.Add(setId);
                // Counts from 1 and starts again in each set, so a set's second duck gives its
                // parts variant 2.
                int variant = 0;
                foreach (JsonElement d in set.GetProperty("ducks").EnumerateArray())
                {
                    variant++;
                    var duck = new FullDuck(d.GetProperty("id").GetString()!, setId, d.GetProperty("head").GetString()!, d.GetProperty("body").GetString()!, d.GetProperty("wing").GetString()!);
                    c.Ducks.Add(duck);
                    // TryAdd keeps the first entry, so a part shared by several ducks takes its
                    // set and variant from the earliest one.
                    foreach (string part in new[] { duck.Head, duck.Body, duck.Wing })
                        owner.TryAdd(part, (setId, variant));
                }
            }
        }
        foreach ((string file, Slot slot) in new[] { ("HeadParts.json", Slot.Head), ("BodyParts.json", Slot.Body), ("WingParts.json", Slot.Wing) })
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, file)), opts);
            foreach (JsonElement p in doc.RootElement.GetProperty("parts").EnumerateArray())
            {
                // A part is a JSON array, not an object: 0 holds the id, 2 the rarity name and 3
                // the sprite. A part no duck uses gets a null set and the number in its id.
                string id = p[0].GetString()!;
                Rarity rarity = Enum.Parse<Rarity>(p[2].GetString()!);
                (string? set, int variant) = owner.TryGetValue(id, out var o) ? o : (null, VariantOf(id));
                c.Parts.Add(new Part(id, slot, rarity, Ref(p[3]), set, variant));
            }
        }
        using (JsonDocument necks = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "TallNecks.json")), opts))
        {
            foreach (JsonElement n in necks.RootElement.GetProperty("tallNecks").EnumerateArray())
                c.TallNecks.Add(new TallNeck(n.GetProperty("head").GetString()!, [.. n.GetProperty("sprites").EnumerateArray().Select(Ref)]));
        }

        string tables = Path.Combine(contentRoot, "content", "Balancing", "tables");
        // Rows cuts at every comma and knows no quoting, so a cell cannot hold a comma itself.
        foreach (string[] row in Rows(Path.Combine(tables, "DuckRarities.csv")))
        {
            // The colour is the last column, written as decimal bytes: "240-200-90" becomes (240,
            // 200, 90). A value above 255 throws, and a repeated rarity overwrites the earlier
            // row.
            string[] rgb = row[^1].Split('-');
            c.RarityColours[Enum.Parse<Rarity>(row[0])] = (byte.Parse(rgb[0], System.Globalization.CultureInfo.InvariantCulture), byte.Parse(rgb[1], System.Globalization.CultureInfo.InvariantCulture), byte.Parse(rgb[2], System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (string[] row in Rows(Path.Combine(tables, "CustomisableData.csv")))
            c.NestSkins.Add(new NestSkin(int.Parse(row[0], System.Globalization.CultureInfo.InvariantCulture), row[1]));
        return c;
    }

    /// <summary>
    /// Searches from the start each time; null when no part has the id.
    /// </summary>
    public Part? PartById(string id) => Parts.Find(p => p.Id == id);

    private static SpriteRef Ref(JsonElement e) => new(e.GetProperty("bundle").GetString()!, e.GetProperty("asset").GetString()!, e.GetProperty("subAsset").GetString()!);

    // the number in an id such as "cursed_2_head"; 1 when it has none
    private static int VariantOf(string id)
    {
        // Only a piece made wholly of digits counts, and the first one wins: "a_3_4" gives 3,
        // while "duck2_head" gives 1.
        foreach (string piece in id.Split('_'))
        {
            if (int.TryParse(piece, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
                return n;
        }
        return 1;
    }

    // the rows of a balancing table below its three header lines
    private static IEnumerable<string[]> Rows(string path) =>
        File.ReadAllLines(path).Skip(3).Where(l => l.Trim().Length > 0).Select(l => l.Split(','));
}
