/*
 * Checks the shipped generated files, mostly straight from their JSON, sheet, PNG and WAV bytes,
 * and once through the engine's own bundle loader. NamedSprites gathers the sprite references that
 * two tests resolve, one against the sheets and one against loaded bundles; ContentBundleNames
 * gathers bundle names in the same way. For sounds, Bank parses the manifest, ReadWav accepts a
 * single strict file form and Click judges a loop's join; both of these are also tried on bad
 * input. The class keeps no mutable state, so its tests need no order.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;
using Engine.Scenes;
using SkiaSharp;

namespace App.Tests.GeneratedContent;

/// <summary>What the shipped generated content must hold: every named sprite and sound resolves,
/// atlases and nine-slices are sound, every WAV is plain and loops join, and the controllers carry
/// the parameters, states and events the game drives.</summary>
public class GeneratedAssetTests
{
    /// <summary>
    /// Lets content files carry comments and trailing commas, which the default options reject with
    /// a JsonException.
    /// </summary>
    private static readonly JsonDocumentOptions s_json = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Clone copies the element out of its document, so callers need not keep the document.
    /// Malformed text throws JsonException, which ContentBundleNames relies on to skip a file.
    /// </summary>
    private static JsonElement Read(string relative) => JsonDocument.Parse(File.ReadAllText(GeneratedFiles.Content(relative)), s_json).RootElement.Clone();

    /// <summary>
    /// Reads and parses the sheet on each call. A missing sheet fails the test at once instead of
    /// joining the caller's list of missing names.
    /// </summary>
    private static HashSet<string> SheetNames(string bundle, string asset)
    {
        string sheet = GeneratedFiles.Content("content/AssetBundles/" + bundle + "/" + asset + ".sheet.json");
        Assert.True(File.Exists(sheet), bundle + "/" + asset + " has no sheet");
        return [.. SpriteSheet.Parse(File.ReadAllBytes(sheet)).Sprites!.Select(c => c.Name!)];
    }

    /// <summary>
    /// All three properties must be present: GetProperty throws KeyNotFoundException on an absent
    /// one.
    /// </summary>
    private static (string Bundle, string Asset, string Sub) Ref(JsonElement e) =>
        (e.GetProperty("bundle").GetString()!, e.GetProperty("asset").GetString()!, e.GetProperty("subAsset").GetString()!);

    /// <summary>Every sprite the catalogue, the egg looks and the nest skins name, with where it is named.</summary>
    private static List<(string Where, (string Bundle, string Asset, string Sub) Ref)> NamedSprites()
    {
        var refs = new List<(string Where, (string Bundle, string Asset, string Sub) Ref)>();
        foreach (string file in new[] { "HeadParts", "BodyParts", "WingParts" })
        {
            // A part is a JSON array, not an object: element 0 labels the reference and element 3
            // is the object with bundle, asset and subAsset. Inserting a column before them breaks
            // this reading.
            foreach (JsonElement part in Read("content/Catalogue/" + file + ".json").GetProperty("parts").EnumerateArray())
                refs.Add((file + " " + part[0].GetString(), Ref(part[3])));
        }
        foreach (JsonElement neck in Read("content/Catalogue/TallNecks.json").GetProperty("tallNecks").EnumerateArray())
        {
            JsonElement[] pieces = [.. neck.GetProperty("sprites").EnumerateArray()];
            // The count is asserted while collecting, so a neck with two or four pieces fails each
            // test that calls NamedSprites.
            Assert.True(pieces.Length == 3, "the tall neck of " + neck.GetProperty("head").GetString() + " has " + pieces.Length + " pieces");
            refs.AddRange(pieces.Select(p => ("tall neck " + neck.GetProperty("head").GetString(), Ref(p))));
        }
        JsonElement mapper = Read("content/Catalogue/Eggs/EggSpriteMapper.json");
        var sets = new List<string>();
        // The comparison is by position, so these two lines pin the order of the rarities and PVP
        // types as well as their names.
        Assert.Equal(["Common", "Rare", "Epic", "Legendary", "Exotic", "Cursed"], mapper.GetProperty("m_duckRarities").EnumerateArray().Select(r => r.GetProperty("m_rarity").GetString()!));
        Assert.Equal(["Good", "Better", "Best"], mapper.GetProperty("m_pvpEggSprites").EnumerateArray().Select(r => r.GetProperty("m_pvpType").GetString()!));
        sets.AddRange(mapper.GetProperty("m_duckRarities").EnumerateArray().Concat(mapper.GetProperty("m_pvpEggSprites").EnumerateArray()).Select(r => r.GetProperty("m_eggSpriteSet").GetString()!));
        foreach (string single in new[] { "m_soupEggSpriteSet", "m_cloneEggSprite", "m_rewardEggSprite", "m_presentEggSprite", "m_duoEggSprite", "m_trioEggSprite" })
            sets.Add(mapper.GetProperty(single).GetString()!);
        // Several mapper entries may share a look; Distinct reads each look's file once. The set
        // name is the bare file name under Catalogue/Eggs.
        foreach (string set in sets.Distinct())
        {
            JsonElement look = Read("content/Catalogue/Eggs/" + set + ".json");
            JsonElement[] taps = [.. look.GetProperty("m_eggTapSpritesResource").EnumerateArray()];
            Assert.True(taps.Length == 3, set + " has " + taps.Length + " tap sprites");
            refs.AddRange(taps.Select(t => (set, Ref(t))));
            foreach (string field in new[] { "m_eggCrackedTopResource", "m_eggCrackedBottomResource", "m_eggShardsLeftResource", "m_eggShardsRightResource" })
                refs.Add((set + "." + field, Ref(look.GetProperty(field))));
        }
        // Skips three heading lines and blank lines, then takes the second column: "a,b,c" gives
        // "b". The split knows no quoting, so the first column must not contain a comma.
        string[] skins = [.. File.ReadAllLines(GeneratedFiles.Content("content/Balancing/tables/CustomisableData.csv")).Skip(3).Where(l => l.Length > 0).Select(l => l.Split(',')[1])];
        Assert.Equal(8, skins.Length);
        // The table holds only the sprite's name; the bundle and sheet are supplied here.
        refs.AddRange(skins.Select(s => ("nest skin " + s, ("customisation", "nestskins", s))));
        return refs;
    }

    [Fact]
    public void Every_sprite_the_catalogue_and_the_egg_looks_name_is_in_its_bundle()
    {
        var refs = NamedSprites();
        string[] bundles = [.. Read("content/AssetBundles/bundles.json").GetProperty("bundles").EnumerateArray().Select(b => b.GetProperty("name").GetString()!)];
        JsonElement manifest = Read("content/AssetBundles/linux/AssetBundleManifest.json").GetProperty("bundles");
        var missing = new List<string>();
        foreach ((string where, (string bundle, string asset, string sub)) in refs)
        {
            // The bundle is looked up first because SheetNames asserts that the sheet exists and
            // would end the test. A reference adds at most one line to the list.
            if (!bundles.Contains(bundle) || !manifest.TryGetProperty(bundle, out _))
                missing.Add(where + ": the bundle " + bundle + " is not listed");
            else if (!SheetNames(bundle, asset).Contains(sub))
                missing.Add(where + ": " + bundle + "/" + asset + " has no sprite " + sub);
        }
        // Asserting after the loop lets one run go on past the first missing name.
        Assert.Empty(missing);
    }

    /// <summary>Every "bundle" a content file names, with the file.</summary>
    private static IEnumerable<(string File, string Bundle)> ContentBundleNames()
    {
        // Walks depth first. {"bundle":"eggs"} yields "eggs", and the walk into that string then
        // yields nothing more; a "bundle" whose value is an object or array is not yielded itself
        // but is searched inside.
        static IEnumerable<string> Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if (p.Name == "bundle" && p.Value.ValueKind == JsonValueKind.String)
                        yield return p.Value.GetString()!;
                    foreach (string inner in Walk(p.Value))
                        yield return inner;
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement item in e.EnumerateArray())
                {
                    foreach (string inner in Walk(item))
                        yield return inner;
                }
            }
        }
        string content = GeneratedFiles.Content("content");
        // File systems list files in differing orders; the ordinal sort keeps the results in the
        // same order on each machine.
        foreach (string file in Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Read takes a path from the generated root, not from the content folder, so the path
            // is made relative to that root, with forward slashes on Windows too.
            string relative = Path.GetRelativePath(GeneratedFiles.Root, file).Replace('\\', '/');
            // Declared outside the try because C# forbids yield return inside a try block that has
            // a catch; only the parsing is guarded.
            JsonElement root;
            try
            {
                root = Read(relative);
            }
            catch (JsonException)
            {
                continue; // a JSON file that is not well formed is the configuration sweep's to report
            }
            foreach (string bundle in Walk(root))
                yield return (relative, bundle);
        }
    }

    [Fact]
    public void Every_bundle_the_game_loads_or_its_content_names_ships()
    {
        var asked = new List<(string Where, string Bundle)>();
        asked.AddRange(KIV.SpriteAssetLoader.EssentialBundles.Select(b => ("the bundles loaded at boot", b)));
        // the feature scopes a screen of this game opens: the storage and the colony list (lamps),
        // the achievement toasts and the how-to-play pages; charms and battles have no screen yet
        foreach (KIV.SpriteAssetLoader.KIVBundles feature in new[] { KIV.SpriteAssetLoader.KIVBundles.LAMP, KIV.SpriteAssetLoader.KIVBundles.CHEEVOS, KIV.SpriteAssetLoader.KIVBundles.HOW_TO_PLAY })
            asked.Add(("the " + feature + " feature scope", KIV.SpriteAssetLoader.FeatureBundles[feature]));
        // Joins the names found in content to those the code asks for, so both go through the same
        // three checks below.
        asked.AddRange(ContentBundleNames().Select(n => (n.File, n.Bundle)));

        string[] listed = [.. Read("content/AssetBundles/bundles.json").GetProperty("bundles").EnumerateArray().Select(b => b.GetProperty("name").GetString()!)];
        JsonElement manifest = Read("content/AssetBundles/linux/AssetBundleManifest.json").GetProperty("bundles");
        var missing = new List<string>();
        // A file that names the same bundle for a hundred parts gives a hundred equal pairs;
        // Distinct leaves one, while the same bundle named by another file is still reported
        // separately.
        foreach ((string where, string bundle) in asked.Distinct())
        {
            // Shipping means three things here: listed in bundles.json, held by the linux
            // manifest, and present as a folder. The first that fails is the one reported.
            if (!listed.Contains(bundle))
                missing.Add(where + " asks for the bundle '" + bundle + "', which bundles.json does not list");
            else if (!manifest.TryGetProperty(bundle, out _))
                missing.Add(where + " asks for the bundle '" + bundle + "', which the manifest does not hold");
            else if (!Directory.Exists(GeneratedFiles.Content("content/AssetBundles/" + bundle)))
                missing.Add(where + " asks for the bundle '" + bundle + "', which has no folder");
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_generated_bundles_load_through_the_engine_with_their_crc_and_give_every_named_sprite()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        JsonElement manager = Read("content/AssetBundles/assetbundlemanager/AssetBundleManager.json");
        var loaded = new Dictionary<string, AssetBundle>();
        foreach (JsonElement b in manager.GetProperty("m_finalisedAssetBundles").EnumerateArray())
        {
            string name = b.GetProperty("m_assetBundleName").GetString()!;
            // This entry is never loaded, so a sprite reference into "common" would throw
            // KeyNotFoundException at loaded[bundle] below.
            if (name == "common")
                continue;
            // The CRC recorded in the manager file is passed along, so the bundle is loaded
            // against the value the content itself declares; a null result fails with the loader's
            // error text.
            AssetBundle? bundle = AssetBundle.LoadFromFile(GeneratedFiles.Content("content/AssetBundles/" + name), b.GetProperty("m_crc").GetUInt32(), out string? error);
            Assert.True(bundle != null, name + ": " + error);
            loaded[name] = bundle;
        }
        // The finally block unloads the bundles even when an assertion below throws, so a failure
        // does not leave them loaded for later tests.
        try
        {
            var cache = new Dictionary<string, Dictionary<string, Engine.Rendering.Sprite>>();
            foreach ((string where, (string bundle, string asset, string sub)) in NamedSprites())
            {
                // Loads a sheet once and keeps it by "bundle/asset". Skip(1) leaves out the first
                // object returned, and the rest are keyed by name; two sprites with one name would
                // make ToDictionary throw.
                if (!cache.TryGetValue(bundle + "/" + asset, out var sprites))
                    cache[bundle + "/" + asset] = sprites = loaded[bundle].LoadAssetWithSubAssets(asset, typeof(Engine.Rendering.Sprite)).Cast<Engine.Rendering.Sprite>().Skip(1).ToDictionary(x => x.Name);
                Assert.True(sprites.TryGetValue(sub, out Engine.Rendering.Sprite? sprite), where + ": the engine finds no " + sub + " in " + bundle + "/" + asset);
                // At 128 pixels a unit, a 256-pixel cell is 2 world units wide; another value
                // would change the drawn size of the sprite.
                Assert.Equal(128f, sprite.PixelsPerUnit);
            }
        }
        finally
        {
            foreach (AssetBundle b in loaded.Values)
                b.Unload(true);
        }
        // Comes after the unloading, so errors logged there count as well.
        host.AssertNoErrors();
    }

    /// <summary>
    /// Makes one test case per sheet found, so a new sheet is covered without being named here. The
    /// keys are paths from the generated root, as GeneratedFiles.Content takes them.
    /// </summary>
    public static TheoryData<string> Sheets => [.. GeneratedFiles.List(GeneratedFiles.Root).Keys.Where(k => k.EndsWith(".sheet.json", StringComparison.Ordinal))];

    [Theory]
    [MemberData(nameof(Sheets))]
    public void An_atlas_keeps_its_sprites_inside_apart_with_extruded_edges_and_borders_inside(string sheetPath)
    {
        SpriteSheet sheet = SpriteSheet.Parse(File.ReadAllBytes(GeneratedFiles.Content(sheetPath)));
        using SKBitmap? atlas = GeneratedFiles.Decode(File.ReadAllBytes(GeneratedFiles.Content(sheetPath[..^".sheet.json".Length] + ".png")));
        Assert.NotNull(atlas);
        Assert.True(atlas.Width <= 2048 && atlas.Height <= 2048, sheetPath + " is " + atlas.Width + "x" + atlas.Height);
        Assert.Equal(128f, sheet.PixelsPerUnit);
        var rects = new List<(string Name, int X, int Top, int W, int H)>();
        foreach (SpriteSheet.Cell cell in sheet.Sprites!)
        {
            // A cell's Y counts from the bottom of the atlas but bitmap rows count from the top.
            // In an atlas 1024 high, a cell with Y 100 and height 256 has its top at 1024 - 100 -
            // 256 = 668.
            int x = (int)cell.X, w = (int)cell.Width, h = (int)cell.Height, top = atlas.Height - (int)cell.Y - h;
            // Besides being a rule of its own, this keeps the GetPixel calls below, which reach 2
            // pixels past each edge, inside the bitmap.
            Assert.True(x >= 2 && top >= 2 && x + w + 2 <= atlas.Width && top + h + 2 <= atlas.Height, cell.Name + " does not keep 2 pixels inside the atlas");
            if (cell.Border != null)
            {
                // Entries 0 and 2 are taken across the width, 1 and 3 across the height. The sums
                // must be strictly smaller: 32 + 32 in a 64-pixel cell leaves nothing to stretch
                // and fails.
                Assert.True(cell.Border[0] + cell.Border[2] < w && cell.Border[1] + cell.Border[3] < h, cell.Name + "'s border does not leave a middle");
                Assert.NotEqual(default, cell.BorderOrNone());
            }
            // the edge pixels repeat into the padding on all four sides
            for (int i = 0; i < Math.Max(w, h); i++)
            {
                // One loop covers both directions by running to the longer side and holding the
                // shorter at its last pixel. With w 4 and h 6, i = 5 gives x + 3 and top + 5.
                int cx = x + Math.Min(i, w - 1), cy = top + Math.Min(i, h - 1);
                // Compares the outer of the two padding pixels with the edge pixel it should
                // repeat: the last row is top + h - 1, so its outer padding row is top + h + 1.
                // The columns work alike.
                Assert.True(atlas.GetPixel(cx, top - 2) == atlas.GetPixel(cx, top) && atlas.GetPixel(cx, top + h + 1) == atlas.GetPixel(cx, top + h - 1)
                    && atlas.GetPixel(x - 2, cy) == atlas.GetPixel(x, cy) && atlas.GetPixel(x + w + 1, cy) == atlas.GetPixel(x + w - 1, cy), cell.Name + " is not extruded");
            }
            rects.Add((cell.Name!, x, top, w, h));
        }
        for (int i = 0; i < rects.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no cell with itself.
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // The 4 is both cells' 2 pixels of padding. A cell at X 2 with width 10 ends at
                // 12, so a neighbour to its right must start at 16 or later. A gap on one axis is
                // enough.
                bool apart = a.X + a.W + 4 <= b.X || b.X + b.W + 4 <= a.X || a.Top + a.H + 4 <= b.Top || b.Top + b.H + 4 <= a.Top;
                Assert.True(apart, a.Name + " and " + b.Name + " overlap or share padding");
            }
        }
    }

    [Fact]
    public void The_widgets_and_banners_are_nine_slices_and_the_hud_has_its_icons()
    {
        SpriteSheet Sheet(string name) => SpriteSheet.Parse(File.ReadAllBytes(GeneratedFiles.Content("content/Sprites/" + name + ".sheet.json")));
        // Keying by name also demands that names are unique in the sheet, since ToDictionary
        // throws on a repeat.
        Dictionary<string, SpriteSheet.Cell> widgets = Sheet("Widgets").Sprites!.ToDictionary(c => c.Name!);
        // A widget counts as sliced when its cell has a border at all; whether that border fits
        // the cell is checked by the atlas test.
        foreach (string sliced in new[] { "ButtonDefault", "ButtonCallToAction", "ButtonLoading", "ButtonDisabled", "Panel", "PopupFrame", "Tooltip", "Tab", "SliderTrack", "ProgressBar", "ProgressFill", "ScrollbarTrack", "ScrollbarHandle" })
            Assert.True(widgets.TryGetValue(sliced, out var cell) && cell.Border != null, sliced + " is not a nine-slice widget");
        Dictionary<string, SpriteSheet.Cell> hud = Sheet("Hud").Sprites!.ToDictionary(c => c.Name!);
        foreach (string icon in new[] { "Feather", "Flockcoin", "CounterFrame", "Timer", "Badge", "RarityBannerCommon", "RarityBannerCursed", "HudSettings", "HudStore" })
            Assert.Contains(icon, hud.Keys);
        // Five kinds by four looks make 20 names, such as LampHouse_Locked and PVP_Max.
        HashSet<string> buildings = [.. Sheet("Buildings").Sprites!.Select(c => c.Name!)];
        foreach (string kind in new[] { "LampHouse", "PitGate", "Wheel", "Temple", "PVP" })
            Assert.All(new[] { "Locked", "BelowHalf", "ToMax", "Max" }, look => Assert.Contains(kind + "_" + look, buildings));
    }

    // ---- sounds ----

    private static AudioManifest Bank(out List<string> warnings)
    {
        // The parser adds its complaints to this list rather than returning them; one test
        // requires it to be empty and the others discard it.
        warnings = [];
        return AudioManifest.Parse(File.ReadAllText(GeneratedFiles.Content("content/Audio/AudioBanks.json")), warnings);
    }

    /// <summary>Reads a WAV of our own form; throws naming what is wrong.</summary>
    internal static short[] ReadWav(string name, byte[] b)
    {
        // The length is tested first so that the fixed offsets below stay in range. 44 bytes is
        // the whole header: 12 for RIFF and WAVE, 24 for the "fmt " chunk, 8 for the "data" tag
        // and size.
        if (b.Length < 44 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
            throw new InvalidDataException(name + " is not a RIFF WAVE file");
        // The RIFF size leaves out its own tag and size field: a file of 88244 bytes must say
        // 88236.
        if (BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)) != b.Length - 8)
            throw new InvalidDataException(name + ": the RIFF size is not the file's");
        // The 16-byte body is what puts the next chunk at 12 + 8 + 16 = 36, the offset used for
        // "data" below.
        if (Encoding.ASCII.GetString(b, 12, 4) != "fmt " || BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)) != 16)
            throw new InvalidDataException(name + ": the first chunk is not a 16-byte \"fmt \"");
        (short format, short channels, int rate, short bits) = (BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)),
            BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        // Format 1 is uncompressed PCM. The message gives all four values, so the test of a stereo
        // file can look for "2 channels".
        if (format != 1 || channels != 1 || rate != 44100 || bits != 16)
            throw new InvalidDataException(name + $": format {format}, {channels} channels, {rate} Hz, {bits} bits instead of PCM mono 44100 Hz 16 bits");
        // The data must run exactly to the end of the file, so a file with metadata chunks after
        // the sound is refused.
        if (Encoding.ASCII.GetString(b, 36, 4) != "data" || BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)) != b.Length - 44)
            throw new InvalidDataException(name + ": the second and last chunk is not \"data\" to the end of the file");
        // Two bytes a sample: 88200 bytes of data give 44100 samples, one second.
        var samples = new short[(b.Length - 44) / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2));
        return samples;
    }

    /// <summary>Null when the end of a loop runs into its start like any other step of it; else why not.</summary>
    internal static string? Click(short[] s)
    {
        // Needs at least two samples; fewer leave no step to compare and throw.
        var steps = new int[s.Length - 1];
        // Shorts are widened to int before subtracting, so a swing from -32768 to 32767 gives
        // 65535 without overflow.
        for (int i = 1; i < s.Length; i++)
            steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // After the sort this is the 99.9% mark: of 4409 steps it takes index 4404, leaving the
        // four largest above it. A handful of sharp attacks in the sound thus cannot excuse a bad
        // join.
        int usual = steps[(int)(steps.Length * 0.999)];
        int join = Math.Abs(s[0] - s[^1]);
        // The floor of 64 keeps very quiet sounds from failing over a tiny jump: with a usual step
        // of 10, a join of 50 still passes.
        return join <= Math.Max(usual, 64) ? null : $"the join jumps {join} where 99.9% of steps are at most {usual}";
    }

    [Fact]
    public void The_bank_reads_without_warnings_and_every_generated_wav_is_plain_pcm_peaking_at_minus_one_dbfs()
    {
        AudioManifest bank = Bank(out List<string> warnings);
        Assert.Empty(warnings);
        foreach (AudioEventDescription e in bank.Events)
        {
            foreach (AudioSampleDescription sample in e.Samples)
                Assert.True(File.Exists(GeneratedFiles.Content("content/Audio/" + sample.File)), e.Path + " names the missing " + sample.File);
        }
        string[] wavs = [.. GeneratedFiles.List(GeneratedFiles.Root).Keys.Where(k => k.EndsWith(".wav", StringComparison.Ordinal))];
        // Without this, an empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(wavs);
        foreach (string wav in wavs)
        {
            short[] samples = ReadWav(wav, File.ReadAllBytes(GeneratedFiles.Content(wav)));
            // The cast to int matters because Math.Abs throws on the short -32768.
            int peak = samples.Max(v => Math.Abs((int)v));
            // Full scale is 32767, so -1 dBFS is a peak of about 29204, and the 0.05 tolerance
            // allows roughly 29036 to 29372. A silent file gives minus infinity and fails.
            double dbfs = 20 * Math.Log10(peak / 32767.0);
            Assert.True(Math.Abs(dbfs + 1) < 0.05, wav + " peaks at " + dbfs.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " dBFS");
        }
        short[] music = ReadWav("music", File.ReadAllBytes(GeneratedFiles.Content("content/Audio/Music/colony_loop.wav")));
        short[] ambience = ReadWav("ambience", File.ReadAllBytes(GeneratedFiles.Content("content/Audio/Ambience/colony_loop.wav")));
        // Exact lengths to the sample: 32 seconds is 1411200 samples, and the 20 seconds of
        // ambience are 882000.
        Assert.Equal(32 * 44100, music.Length);
        Assert.Equal(20 * 44100, ambience.Length);
    }

    [Fact]
    public void A_wav_that_is_not_our_plain_form_is_refused_naming_the_fault()
    {
        byte[] good = File.ReadAllBytes(GeneratedFiles.Content("content/Audio/Timers/tick.wav"));
        // The untouched file must pass first, so that the refusals below can only come from the
        // bytes changed.
        ReadWav("tick", good);
        byte[] stereo = (byte[])good.Clone();
        // Offset 22 is the low byte of the little-endian channel count.
        stereo[22] = 2;
        Assert.Contains("2 channels", Assert.Throws<InvalidDataException>(() => ReadWav("tick", stereo)).Message, StringComparison.Ordinal);
        byte[] extra = [.. good, .. "LIST"u8.ToArray(), 0, 0, 0, 0];
        // The RIFF size is corrected for the 8 bytes added; otherwise the size check would throw
        // first and the trailing chunk would never be the reason.
        BinaryPrimitives.WriteInt32LittleEndian(extra.AsSpan(4), extra.Length - 8);
        Assert.Contains("last chunk", Assert.Throws<InvalidDataException>(() => ReadWav("tick", extra)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_looping_sound_joins_its_end_to_its_start_without_a_click()
    {
        AudioManifest bank = Bank(out _);
        AudioEventDescription[] loops = [.. bank.Events.Where(e => e.Loop)];
        // Guards against a pass over few or no loops, for example if the loop flag were lost from
        // the bank.
        Assert.True(loops.Length >= 5, "only " + loops.Length + " looping events");
        foreach (AudioEventDescription e in loops)
        {
            foreach (AudioSampleDescription sample in e.Samples)
            {
                // Each sample of a looping event is tested, not just the first, since any of them
                // must join to itself.
                string? click = Click(ReadWav(sample.File, File.ReadAllBytes(GeneratedFiles.Content("content/Audio/" + sample.File))));
                Assert.True(click == null, e.Path + ": " + click);
            }
        }
        // the check itself: a sine cut off mid-cycle clicks, a whole number of cycles does not
        short[] Sine(double cycles) => [.. Enumerable.Range(0, 4410).Select(i => (short)(20000 * Math.Cos(2 * Math.PI * cycles * i / 4410)))];
        // After 10 whole cycles the cosine ends next to its starting value of 20000, so the join
        // is only a few units.
        Assert.Null(Click(Sine(10)));
        // After 10.5 cycles it ends near -20000: a join of almost 40000 against usual steps of at
        // most about 300.
        Assert.NotNull(Click(Sine(10.5)));
    }

    [Fact]
    public void Every_sound_the_game_names_resolves_in_the_bank_by_path_and_by_its_md5_reference()
    {
        AudioManifest bank = Bank(out _);
        // Also requires each event path to be unique in the bank, as ToDictionary throws on a
        // repeat.
        Dictionary<string, AudioEventDescription> byPath = bank.Events.ToDictionary(e => e.Path);
        var named = new List<(string Where, string Path, string? Id)>();
        void Collect(string where, JsonElement e)
        {
            // An object with a "path" is a sound reference and ends the descent there; it must
            // have an "id" too. Other objects and arrays are searched, building a place such as
            // AudioReferences.PurchaseAudioController.m_currencyList[3].
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("path", out JsonElement p))
                named.Add((where, p.GetString()!, e.GetProperty("id").GetString()));
            else if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty child in e.EnumerateObject())
                    Collect(where + "." + child.Name, child.Value);
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (JsonElement child in e.EnumerateArray())
                    Collect(where + "[" + i++ + "]", child);
            }
        }
        Collect("AudioReferences", Read("content/Audio/AudioReferences.json"));
        Collect("GlobalEggData", Read("content/Catalogue/Eggs/GlobalEggData.json"));
        foreach (string clip in Directory.GetFiles(GeneratedFiles.Content("content/Animation/Clips"), "*.json", SearchOption.AllDirectories))
        {
            JsonElement root = JsonDocument.Parse(File.ReadAllText(clip), s_json).RootElement;
            // Clips may have no events. Of those they have, only PlaySound carries an event path,
            // in "string"; there is no stored id, so null marks that the id comparison is to be
            // skipped.
            if (root.TryGetProperty("events", out JsonElement events))
                named.AddRange(events.EnumerateArray().Where(e => e.GetProperty("function").GetString() == "PlaySound").Select(e => (Path.GetFileName(clip), e.GetProperty("string").GetString()!, (string?)null)));
        }
        // A floor on the count, so a change of format that hides the names from Collect fails here
        // instead of passing unseen.
        Assert.True(named.Count >= 25, "only " + named.Count + " names found");
        foreach ((string where, string path, string? id) in named)
        {
            Assert.True(byPath.TryGetValue(path, out AudioEventDescription? e), where + " names " + path + ", which the bank does not hold");
            // An event's id is the MD5 of its path as UTF-8, in lowercase hex. Renaming an event
            // therefore changes its id, and the references that store the old one must be written
            // anew.
            string md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(path)));
            Assert.Equal(md5, e.Id.ToString());
            if (id != null)
                Assert.Equal(md5, id);
        }
    }

    [Fact]
    public void The_quacks_music_ambience_and_timer_carry_the_parameters_and_buses_the_audio_front_sets()
    {
        AudioManifest bank = Bank(out _);
        // Single fails both when the bank lacks the path and when it holds it twice.
        AudioEventDescription E(string path) => bank.Events.Single(e => e.Path == path);
        foreach (string quack in new[] { "event:/Ducks/Quack", "event:/Ducks/QuackHole", "event:/Ducks/QuackBook" })
        {
            AudioEventDescription e = E(quack);
            Assert.Equal("bus:/Quacks", e.BusPath);
            AudioParameterDescription type = e.Parameters.Single(p => p.Name == "QuackType");
            Assert.True(type.SelectsSample);
            // each of the four types answers with exactly one sample
            Assert.All(Enumerable.Range(0, 4), t => Assert.Single(e.Samples, s => s.Answers(t)));
            // The pitch curve maps semitones to a frequency factor of 2^(n/12): 0 gives 1, 12
            // gives 2, -12 gives 0.5 and 5 gives about 1.335, each compared to 3 decimals.
            AudioCurve pitch = e.Parameters.Single(p => p.Name == "QuackPitch").Pitch!;
            Assert.Equal(1f, pitch.Evaluate(0), 3);
            Assert.Equal(2f, pitch.Evaluate(12), 3);
            Assert.Equal(MathF.Pow(2, 5 / 12f), pitch.Evaluate(5), 3);
            Assert.Equal(0.5f, pitch.Evaluate(-12), 3);
        }
        AudioEventDescription music = E("event:/Music/Colony");
        Assert.True(music.Loop && music.Stream);
        Assert.Equal("bus:/Music", music.BusPath);
        // The volume must rise strictly at the three points tried, 0, 10 and 60; a curve that is
        // already flat from 10 on fails.
        AudioCurve lift = music.Parameters.Single(p => p.Name == "Parameter 2").Volume!;
        Assert.True(lift.Evaluate(0) < lift.Evaluate(10) && lift.Evaluate(10) < lift.Evaluate(60), "the music does not grow with the duck count");
        AudioEventDescription ambience = E("event:/Ambience/Colony");
        Assert.True(ambience.Loop);
        AudioParameterDescription atmos = ambience.Parameters.Single(p => p.Name == "AtmosChange");
        Assert.NotEqual(atmos.Pitch!.Evaluate(0), atmos.Pitch.Evaluate(1));
        Assert.Equal("bus:/SFX/Timers", E("event:/Timers/Tick").BusPath);
        // The bank must hold exactly one snapshot, and that snapshot sets the timers' bus to 0.
        AudioEventDescription snapshot = bank.Events.Single(e => e.IsSnapshot);
        Assert.Equal(0f, snapshot.BusOverrides!["bus:/SFX/Timers"]);
        Assert.Contains("bus:/Music", bank.Buses);
        Assert.Contains("bus:/SFX", bank.Buses);
        Assert.Contains("bus:/Quacks", bank.Buses);
        // one offer and four currency packs, pack 1 first
        JsonElement purchase = Read("content/Audio/AudioReferences.json").GetProperty("PurchaseAudioController");
        Assert.Equal("event:/Purchase/Offer", purchase.GetProperty("m_LTOOneShot").GetProperty("path").GetString());
        // Compared by position, because a pack's sound is found by its index: entry 0 must be
        // Pack1 and entry 3 Pack4.
        Assert.Equal(["event:/Purchase/Pack1", "event:/Purchase/Pack2", "event:/Purchase/Pack3", "event:/Purchase/Pack4"],
            purchase.GetProperty("m_currencyList").EnumerateArray().Select(p => p.GetProperty("path").GetString()!));
    }
}
