/*
 * Runs the whole content build. Each step of Run draws images, packs them into an atlas through
 * Atlas.Write or writes text through m_output, and most also keep their images in m_drawn.
 * Manifest then builds over the finished bundle folder, and WriteList closes the run.
 * WriteContactSheet and ComposeDuck look images up in m_drawn by key, so they need Run to have
 * finished on the same instance.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using BundleTool;
using SkiaSharp;

namespace ContentGen;

/// <summary>
/// Writes every generated file under <see cref="Output.Root"/> from the authored inputs under the
/// input root: the duck part, egg and customisation bundles with their manifest, the hub, HUD and
/// widget sprites, the egg look assets and tier materials, the animator controllers and clips, and
/// the sounds with their bank manifest; then content/generated-files.txt.
/// </summary>
internal sealed class Generator
{
    public const float PixelsPerUnit = 128f;
    /// <summary>
    /// Run demands that each of these is listed in bundles.json, DuckParts refuses sprites for any
    /// other bundle, and Manifest copies only bundles that are not here. A name added here
    /// therefore also needs a step that writes its files.
    /// </summary>
    public static readonly string[] GeneratedBundles = ["duckparts", "eggs", "customisation", CheevoArt.Bundle, StorageArt.Bundle, PitArt.PvpBundle, PitArt.CharmsBundle];
    /// <summary>
    /// Bundle names are appended directly, so the trailing slash is needed.
    /// </summary>
    private const string Bundles = "content/AssetBundles/";

    private readonly string m_inputRoot;
    private readonly Output m_output;
    private readonly Catalogue m_catalogue;
    /// <summary>
    /// Holds drawn images by key: "bundle:asset:sprite" for bundle sprites, such as
    /// "duckparts:rig:Shadow", and "Sprites/atlas:sprite" for the others. ComposeDuck and the
    /// contact sheet spell out these keys, so a changed format must be changed there too.
    /// </summary>
    private readonly Dictionary<string, Image> m_drawn = new(StringComparer.Ordinal);

    public Generator(string inputRoot, string outputRoot)
    {
        m_inputRoot = inputRoot;
        m_output = new Output(outputRoot);
        m_catalogue = Catalogue.Read(inputRoot);
    }

    public Output Output => m_output;

    /// <summary>
    /// The order matters at the end: Manifest reads the folder that the bundle steps fill, and
    /// WriteList follows the last step that writes or adopts a file through m_output.
    /// </summary>
    public void Run()
    {
        BuildSettings settings = BundleBuilder.ReadSettings(Path.Combine(m_inputRoot, Bundles));
        // Checked before the first drawing step, so a bundle missing from the settings stops the
        // run before any atlas is written.
        foreach (string b in GeneratedBundles)
        {
            if (!settings.Bundles.Any(s => s.Name == b))
                throw new InvalidOperationException("content/AssetBundles/bundles.json does not list the bundle " + b + ".");
        }
        DuckParts();
        Eggs();
        Customisation();
        Cheevos();
        LampBackgrounds();
        BattleBundles();
        Sprites();
        TierMaterials();
        Animations.Write(m_output);
        Sounds.Write(m_output);
        Manifest(settings);
        m_output.WriteList();
    }

    private void DuckParts()
    {
        // Keys such as "duckparts/rig" double as the path below the bundle folder, without ".png".
        // The sorted dictionary makes the atlases come out in ordinal order.
        var atlases = new SortedDictionary<string, List<AtlasSprite>>(StringComparer.Ordinal);
        void Add(SpriteRef r, Image image)
        {
            if (!GeneratedBundles.Contains(r.Bundle))
                throw new InvalidOperationException("The sprite " + r.SubAsset + " is named in the bundle " + r.Bundle + ", which is not generated.");
            string key = r.Bundle + "/" + r.Asset;
            if (!atlases.TryGetValue(key, out List<AtlasSprite>? list))
                atlases[key] = list = [];
            // Parts may share a sprite: the first image under a name stays and later ones are
            // dropped, though they have already been drawn by the time Add is called.
            if (list.Any(s => s.Name == r.SubAsset))
                return;
            list.Add(new AtlasSprite(r.SubAsset, image, DuckArt.PivotX, DuckArt.PivotY));
            m_drawn[r.Bundle + ":" + r.Asset + ":" + r.SubAsset] = image;
        }
        // Sorting by id fixes both the order within each atlas and which part wins a shared
        // sprite, whatever the catalogue's order.
        foreach (Part part in m_catalogue.Parts.OrderBy(p => p.Id, StringComparer.Ordinal))
            Add(part.Sprite, DuckArt.Part(part));
        foreach (TallNeck neck in m_catalogue.TallNecks)
        {
            // The neck is drawn from its head part, so an unknown head id stops the run.
            Part head = m_catalogue.PartById(neck.HeadId) ?? throw new InvalidOperationException("The tall neck of " + neck.HeadId + " names no head.");
            for (int i = 0; i < neck.Sprites.Count; i++)
                Add(neck.Sprites[i], DuckArt.Neck(head, i, neck.Sprites.Count));
        }
        // ComposeDuck looks up these three rig sprites by name.
        Add(new SpriteRef("duckparts", "rig", "Shadow"), DuckArt.Shadow());
        Add(new SpriteRef("duckparts", "rig", "BackFoot"), DuckArt.Foot(front: false));
        Add(new SpriteRef("duckparts", "rig", "FrontFoot"), DuckArt.Foot(front: true));
        foreach ((string key, List<AtlasSprite> sprites) in atlases)
            Atlas.Write(m_output, Bundles + key + ".png", sprites, PixelsPerUnit);
    }

    /// <summary>
    /// Draws every look into one atlas, writes one sprite set file per look, then the mapper that
    /// says which set each kind of egg uses.
    /// </summary>
    private void Eggs()
    {
        var sprites = new List<AtlasSprite>();
        var mapper = new StringBuilder();
        List<EggLook> looks = EggArt.Looks(m_catalogue);
        foreach (EggLook look in looks)
        {
            foreach (AtlasSprite s in EggArt.Sprites(look))
            {
                sprites.Add(s);
                m_drawn["eggs:eggs:" + s.Name] = s.Image;
            }
            // The JSON is put together by hand without escaping, so ids and kinds must not contain
            // quotes or backslashes.
            string Ref(string kind) => "{ \"bundle\": \"eggs\", \"asset\": \"eggs\", \"subAsset\": \"" + EggArt.SpriteName(look, kind) + "\" }";
            var set = new StringBuilder();
            // Position carries the meaning in this array: lying, then left, then right.
            set.Append("{\n  \"m_eggTapSpritesResource\": [\n    ").Append(Ref("lying")).Append(",\n    ").Append(Ref("tilt_left")).Append(",\n    ").Append(Ref("tilt_right")).Append("\n  ],\n");
            set.Append("  \"m_eggCrackedTopResource\": ").Append(Ref("cracked_top")).Append(",\n");
            set.Append("  \"m_eggCrackedBottomResource\": ").Append(Ref("cracked_bottom")).Append(",\n");
            set.Append("  \"m_eggShardsLeftResource\": ").Append(Ref("shards_left")).Append(",\n");
            set.Append("  \"m_eggShardsRightResource\": ").Append(Ref("shards_right")).Append("\n}\n");
            m_output.WriteText("content/Catalogue/Eggs/" + SetName(look) + ".json", set.ToString());
        }
        Atlas.Write(m_output, Bundles + "eggs/eggs.png", sprites, PixelsPerUnit);

        mapper.Append("{\n  \"m_duckRarities\": [\n");
        // Pairs each rarity with the look of the same id, so Rare maps to "EggSpriteSet_Rare".
        // First throws if Looks has no such id, which stops the run instead of writing a dangling
        // name.
        mapper.Append(string.Join(",\n", Enum.GetValues<Rarity>().Select(r => "    { \"m_rarity\": \"" + r + "\", \"m_eggSpriteSet\": \"" + SetName(looks.First(l => l.Id == r.ToString())) + "\" }")));
        mapper.Append("\n  ],\n  \"m_pvpEggSprites\": [\n");
        (string Grade, string Look)[] grades = [("Good", "Bronze"), ("Better", "Silver"), ("Best", "Gold")];
        mapper.Append(string.Join(",\n", grades.Select(g => "    { \"m_pvpType\": \"" + g.Grade + "\", \"m_eggSpriteSet\": \"" + SetName(looks.First(l => l.Id == g.Look)) + "\" }")));
        mapper.Append("\n  ],\n");
        (string Field, string Look)[] singles = [("m_soupEggSpriteSet", "Soup"), ("m_cloneEggSprite", "Clone"), ("m_rewardEggSprite", "Reward"), ("m_presentEggSprite", "Present"), ("m_duoEggSprite", "Duo"), ("m_trioEggSprite", "Trio")];
        // Join puts commas only between entries, so the last field has none before the closing
        // brace.
        mapper.Append(string.Join(",\n", singles.Select(s => "  \"" + s.Field + "\": \"" + SetName(looks.First(l => l.Id == s.Look)) + "\"")));
        mapper.Append("\n}\n");
        m_output.WriteText("content/Catalogue/Eggs/EggSpriteMapper.json", mapper.ToString());

        // The id is derived from the event path, so the path is the only thing to edit here.
        static string E(string path) => "{ \"path\": \"" + path + "\", \"id\": \"" + Sounds.IdOf(path) + "\" }";
        m_output.WriteText("content/Catalogue/Eggs/GlobalEggData.json",
            "{\n  \"m_readyEvent\": " + E("event:/Eggs/Ready") + ",\n  \"m_battleEggSpawnSound\": " + E("event:/Eggs/BattleEggSpawn") + "\n}\n");
    }

    /// <summary>
    /// Serves as both the file name and the value in the mapper, which keeps them equal. Unlike
    /// EggArt.SpriteName it keeps the id's case.
    /// </summary>
    public static string SetName(EggLook look) => "EggSpriteSet_" + look.Id;

    private void Customisation()
    {
        var sprites = new List<AtlasSprite>();
        foreach (NestSkin skin in m_catalogue.NestSkins)
        {
            Image image = UiArt.NestSkin(skin);
            // The skin's name is both the sprite name and the end of the m_drawn key, so two skins
            // with one name would overwrite each other there.
            sprites.Add(new AtlasSprite(skin.Name, image, 0.5f, 0.2f));
            m_drawn["customisation:nestskins:" + skin.Name] = image;
        }
        Atlas.Write(m_output, Bundles + "customisation/nestskins.png", sprites, PixelsPerUnit);
    }

    private void Cheevos()
    {
        var sprites = new List<AtlasSprite>();
        // Icon names come from the input root, not from the catalogue.
        foreach (string name in CheevoArt.IconNames(m_inputRoot))
        {
            Image image = CheevoArt.Medal(name);
            sprites.Add(new AtlasSprite(name, image));
            m_drawn[CheevoArt.Bundle + ":" + CheevoArt.Bundle + ":" + name] = image;
        }
        // The bundle name is used for the folder, the file and the asset part of the key alike;
        // the lamp backgrounds and battle bundles follow the same pattern.
        Atlas.Write(m_output, Bundles + CheevoArt.Bundle + "/" + CheevoArt.Bundle + ".png", sprites, PixelsPerUnit);
    }

    private void LampBackgrounds()
    {
        var sprites = new List<AtlasSprite>();
        foreach (AtlasSprite sprite in StorageArt.Backgrounds())
        {
            sprites.Add(sprite);
            m_drawn[StorageArt.Bundle + ":" + StorageArt.Bundle + ":" + sprite.Name] = sprite.Image;
        }
        Atlas.Write(m_output, Bundles + StorageArt.Bundle + "/" + StorageArt.Bundle + ".png", sprites, PixelsPerUnit);
    }

    private void BattleBundles()
    {
        foreach ((string bundle, IEnumerable<AtlasSprite> art) in new[] { (PitArt.PvpBundle, PitArt.PvpSprites()), (PitArt.CharmsBundle, PitArt.CharmSprites()) })
        {
            var sprites = new List<AtlasSprite>();
            foreach (AtlasSprite sprite in art)
            {
                sprites.Add(sprite);
                m_drawn[bundle + ":" + bundle + ":" + sprite.Name] = sprite.Image;
            }
            Atlas.Write(m_output, Bundles + bundle + "/" + bundle + ".png", sprites, PixelsPerUnit);
        }
    }

    /// <summary>
    /// These atlases go to content/Sprites, outside the bundle folder, so Manifest does not cover
    /// them.
    /// </summary>
    private void Sprites()
    {
        Keep("Hub", UiArt.Hub().Concat(UiArt.Monsters()));
        Keep("Buildings", UiArt.Buildings());
        Keep("UpgradableBuildings", UiArt.UpgradableBuildings());
        Keep("Wheel", UiArt.Wheel());
        Keep("Hud", UiArt.Hud(m_catalogue));
        Keep("Widgets", UiArt.Widgets());
        Keep("Tutorial", TutorialArt.Sprites());
        Keep("Nests", UiArt.Nests());
        Keep("Portrait", UiArt.Portrait());
        Keep("Storage", StorageArt.Sprites());
        Keep("Hole", HoleArt.Pit());
        // Each spirit part becomes a PNG of its own instead of an atlas entry, so it bypasses Keep
        // and has to record itself in m_drawn.
        foreach ((string kind, int index, Image image) in HoleArt.SpiritParts())
        {
            m_output.Write(HoleArt.PartPath(kind, index), Png.Encode(image));
            m_drawn["Sprites/Spirits:" + kind + index.ToString(CultureInfo.InvariantCulture)] = image;
        }
        m_output.WriteText(HoleArt.PoolFile, HoleArt.PoolJson());
        Keep("SetPopups", SetPopupArt.Sprites());
        Keep("Book", BookArt.Sprites());
        Keep("DuckCard", CardArt.Sprites());
        Keep("EggTimer", EggTimerArt.Sprites());
        Keep("Catalogue", CatalogueArt.Sprites());
        Keep("Rewards", RewardArt.Sprites());
        Keep("Battle", BattleArt.Sprites());
    }

    private void Keep(string atlas, IEnumerable<AtlasSprite> sprites)
    {
        // Copied to a list first because the sequence may be lazy, as EggTimerArt.Sprites is.
        // Walking it twice would draw every image again, and m_drawn and the atlas would hold
        // different objects.
        List<AtlasSprite> list = [.. sprites];
        foreach (AtlasSprite s in list)
            m_drawn["Sprites/" + atlas + ":" + s.Name] = s.Image;
        Atlas.Write(m_output, "content/Sprites/" + atlas + ".png", list, PixelsPerUnit);
    }

    // one entry per set tier: the higher the tier, the warmer the sheen the part takes
    private void TierMaterials()
    {
        string[] lines = File.ReadAllLines(Path.Combine(m_inputRoot, "content", "Balancing", "tables", "SetTiers.csv"));
        // Passes over the first three lines and counts the rest that are not blank, so three
        // leading lines, five rows and an empty last line give 5 tiers.
        int tiers = lines.Skip(3).Count(l => l.Trim().Length > 0);
        var sb = new StringBuilder("{\n  \"m_material\": [\n");
        for (int t = 0; t < tiers; t++)
        {
            // Runs from 0 at the first tier to 1 at the last; a single tier takes 0, which avoids
            // dividing by zero. With 5 tiers, t = 2 gives k = 0.5, a colour of 1, 0.97, 0.875 and
            // a glow of 0.175.
            float k = tiers > 1 ? t / (float)(tiers - 1) : 0f;
            string colour = "[" + Atlas.F(1f) + ", " + Atlas.F(1f - 0.06f * k) + ", " + Atlas.F(1f - 0.25f * k) + ", 1]";
            string glow = Atlas.F(0.35f * k);
            sb.Append("    { \"tier\": ").Append(t.ToString(CultureInfo.InvariantCulture))
                .Append(", \"Sprite\": { \"shader\": \"UI/Default\", \"_Color\": ").Append(colour).Append(", \"_Glow\": ").Append(glow).Append(" }")
                .Append(", \"UI\": { \"shader\": \"UI/Default\", \"_Color\": ").Append(colour).Append(", \"_Glow\": ").Append(glow).Append(" } }")
                .Append(t + 1 < tiers ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        m_output.WriteText("content/Catalogue/PartTierMaterials.json", sb.ToString());
    }

    // the bundle tool's manifest over every bundle of bundles.json; bundles not made here are copied
    // in first when writing somewhere other than the input
    private void Manifest(BuildSettings settings)
    {
        string outBundles = Path.Combine(m_output.Root, Bundles);
        // When input and output are the same folder the files are already in place, and File.Copy
        // would fail on copying a file onto itself.
        if (!string.Equals(Path.GetFullPath(m_inputRoot), Path.GetFullPath(m_output.Root), StringComparison.Ordinal))
        {
            // File.Copy creates no folders, so this relies on the bundle steps having already
            // written below outBundles.
            File.Copy(Path.Combine(m_inputRoot, Bundles, BundleBuilder.SettingsFile), Path.Combine(outBundles, BundleBuilder.SettingsFile), overwrite: true);
            foreach (BundleSettings b in settings.Bundles.Where(b => !GeneratedBundles.Contains(b.Name)))
                CopyTree(Path.Combine(m_inputRoot, Bundles, b.Name), Path.Combine(outBundles, b.Name));
        }
        // Must follow the copying, since it works on the output folder and the settings list
        // bundles that are not drawn here.
        BundleBuilder.Build(outBundles, settings);
        // These files do not pass through m_output's write methods, so they are adopted by path,
        // before Run calls WriteList.
        m_output.Adopt(Bundles + settings.Platform + "/AssetBundleManifest.json");
        m_output.Adopt(Bundles + "assetbundlemanager/AssetBundleManager.json");
        m_output.Adopt(Bundles + "assetbundlemanager-def");
    }

    private static void CopyTree(string from, string to)
    {
        // A bundle name can stand for a single file as well as a folder. If neither exists, the
        // enumeration below throws.
        if (File.Exists(from))
        {
            File.Copy(from, to, overwrite: true);
            return;
        }
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the path relative to the source, so nested folders survive. Files already in
            // the target are overwritten, but extra ones there are left, and empty source folders
            // are not copied.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    // ---- the contact sheet to review by eye (not committed) ----

    public void WriteContactSheet(string folder)
    {
        const int cell = 200;
        var tiles = new List<Image>();
        foreach (FullDuck duck in m_catalogue.Ducks)
            tiles.Add(ComposeDuck(duck.Head, duck.Body, duck.Wing));
        // Puts each cursed part in the head's place on the first duck's body and wing, so the
        // catalogue needs at least one duck as soon as it has a cursed part.
        foreach (Part cursed in m_catalogue.Parts.Where(p => p.Rarity == Rarity.Cursed))
            tiles.Add(ComposeDuck(cursed.Id, m_catalogue.Ducks[0].Body, m_catalogue.Ducks[0].Wing));
        foreach ((string key, Image image) in m_drawn.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            // Only these groups reach the sheet. Eggs show just their lying sprite, or each look
            // would take seven tiles.
            if ((key.StartsWith("eggs:", StringComparison.Ordinal) && key.EndsWith("_lying", StringComparison.Ordinal))
                || key.StartsWith("Sprites/Hud:", StringComparison.Ordinal) || key.StartsWith("Sprites/Widgets:", StringComparison.Ordinal)
                || key.StartsWith("Sprites/Buildings:", StringComparison.Ordinal) || key.StartsWith("customisation:", StringComparison.Ordinal)
                || key.StartsWith("Sprites/Book:", StringComparison.Ordinal))
                tiles.Add(image);
        }
        // Rounds the row count up: 23 tiles give (23 + 9) / 10 = 3 rows.
        int cols = 10, rows = (tiles.Count + cols - 1) / cols;
        Image sheet = Image.Draw(cols * cell, rows * cell, c =>
        {
            c.Clear(new SKColor(0xE9, 0xF0, 0xE4));
            for (int i = 0; i < tiles.Count; i++)
            {
                using SKBitmap bitmap = tiles[i].ToBitmap();
                // Shrinks to fit 192 pixels but never enlarges. A 256 x 352 duck is scaled by
                // about 0.545 to 140 x 192, while a 128-pixel egg keeps its size.
                float scale = Math.Min(1f, (cell - 8) / (float)Math.Max(bitmap.Width, bitmap.Height));
                float w = bitmap.Width * scale, h = bitmap.Height * scale;
                // Centres the tile in its cell. Tile 13 is in column 3, row 1, whose corner is
                // (600, 200), so a 128-pixel egg is drawn at (636, 236).
                float x = i % cols * cell + (cell - w) / 2, y = i / cols * cell + (cell - h) / 2;
                using var paint = new SKPaint { IsAntialias = true };
                using SKImage img = SKImage.FromBitmap(bitmap);
                c.DrawImage(img, new SKRect(x, y, x + w, y + h), new SKSamplingOptions(SKFilterMode.Linear), paint);
            }
        });
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "contact-sheet.png"), Png.Encode(sheet));
    }

    /// <summary>A whole duck as the rig stacks it, in a 256 x 352 image (a tall neck raises the head).</summary>
    public Image ComposeDuck(string headId, string bodyId, string wingId)
    {
        // The var pattern matches any value and only gives the sprite reference a name for
        // building the key, so the empty string is never used. An id unknown to the catalogue
        // throws here.
        Image Sprite(string id) => m_drawn[m_catalogue.PartById(id)!.Sprite is var r ? r.Bundle + ":" + r.Asset + ":" + r.SubAsset : ""];
        Image Rig(string name) => m_drawn["duckparts:rig:" + name];
        // Null for a head without a tall neck, which then sits at the normal height.
        TallNeck? neck = m_catalogue.TallNecks.Find(n => n.HeadId == headId);
        return Image.Draw(DuckArt.Cell, DuckArt.Cell + 96, c =>
        {
            void Put(Image image, float dy)
            {
                using SKBitmap bitmap = image.ToBitmap();
                using SKImage img = SKImage.FromBitmap(bitmap);
                // The 96 extra rows are headroom. With dy = 0 a sprite sits at the bottom of the
                // image, and a negative dy lifts it into that space; anything raised by more than
                // 96 could lose its top rows.
                c.DrawImage(img, 0, 96 + dy);
            }
            // Later images cover earlier ones, so the order is the stacking: shadow, feet, body,
            // neck, head and finally the wing over them all.
            Put(Rig("Shadow"), 0);
            Put(Rig("BackFoot"), 0);
            Put(Rig("FrontFoot"), 0);
            Put(Sprite(bodyId), 0);
            if (neck != null)
            {
                // Segment i is raised by i steps, the first staying at 0, and the head goes one
                // step above the last. With two segments they sit at 0 and 1 steps and the head at
                // 2.
                for (int i = 0; i < neck.Sprites.Count; i++)
                    Put(m_drawn[neck.Sprites[i].Bundle + ":" + neck.Sprites[i].Asset + ":" + neck.Sprites[i].SubAsset], -i * DuckArt.NeckStep);
                Put(Sprite(headId), -neck.Sprites.Count * DuckArt.NeckStep);
            }
            else
            {
                Put(Sprite(headId), 0);
            }
            Put(Sprite(wingId), 0);
        });
    }
}
