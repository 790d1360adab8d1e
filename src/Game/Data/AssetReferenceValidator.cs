/*
 * Walks the authored content and gathers every broken sprite or sound name into one result, so a
 * single run reports many problems at once. Validate goes through the part catalogue, then the egg
 * looks reached from the mapper, then the sound references; a stage whose source cannot be read is
 * skipped while later stages still run. Sprite names are looked up in sheets that are read on
 * demand and remembered for the length of the call. Sounds are looked up in the set of event paths
 * taken from the bank manifest, which therefore has to be read before the reference files are
 * walked.
 */
using System.Text.Json;
using Engine.Assets;
using Engine.Audio;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>
/// Checks that the sprites and sounds the authored content names exist: every part's sprite and
/// every tall-neck piece of the catalogue, every sprite of the egg looks and the looks the egg
/// mapper names, and every sound of the global egg data and of the audio front's references in
/// the bank manifest. A name that does not resolve is an error: the art and sounds are generated
/// with the content, so nothing may be missing.
/// </summary>
internal static class AssetReferenceValidator
{
    public const string EggsFolder = "Eggs";
    public const string EggMapperFile = "EggSpriteMapper.json";
    public const string GlobalEggDataFile = "GlobalEggData.json";
    public const string AudioReferencesFile = "AudioReferences.json";

    /// <summary>
    /// These options apply to the files read through ReadJson, which may hold comments and trailing
    /// commas. The bank manifest and the sprite sheets go through their own parsers.
    /// </summary>
    private static readonly JsonDocumentOptions s_json = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Validates the references of the content folder (the folder that holds Catalogue/, AssetBundles/ and Audio/).</summary>
    public static ContentValidation Validate(string contentFolder)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        var result = new ContentValidation();
        // Keyed by bundle and asset. A null value is a remembered failure, so a missing sheet
        // named by ten references is tried once but still gives ten errors, each with its own
        // place.
        var sheets = new Dictionary<string, HashSet<string>?>(StringComparer.Ordinal);
        // An empty bundle stops the check early with its own message, because no sheet path can be
        // built from it. Otherwise the sheet must be readable and must hold the sub-asset under
        // exactly the same name, case included.
        void Sprite(string file, string where, string bundle, string asset, string sub)
        {
            if (bundle.Length == 0)
            {
                result.Errors.Add(new ContentProblem(file, 0, 0, where + ": no sprite is named"));
                return;
            }
            string key = bundle + "/" + asset;
            if (!sheets.TryGetValue(key, out HashSet<string>? names))
                sheets[key] = names = ReadSheet(Path.Combine(contentFolder, "AssetBundles", bundle, asset + AssetBundle.SheetExtension));
            if (names == null)
                result.Errors.Add(new ContentProblem(file, 0, 0, where + ": the bundle " + bundle + " has no sprite sheet " + asset));
            else if (!names.Contains(sub))
                result.Errors.Add(new ContentProblem(file, 0, 0, where + ": the sprite " + sub + " is not in " + bundle + "/" + asset));
        }

        string catalogueFolder = Path.Combine(contentFolder, PartCatalogue.FolderName);
        PartCatalogue? catalogue = null;
        // The variable is assigned only when the load returns, so after a failed load it stays
        // null and the part and tall-neck checks below are passed over.
        BalancingValidator.CaptureErrors(PartCatalogue.FolderName, () => catalogue = PartCatalogue.LoadFromFolder(catalogueFolder), result);
        if (catalogue != null)
        {
            // Each pool is paired with the file it came from, so that an error points to the file
            // to edit.
            foreach ((VisualTraitPool pool, string file) in new[] { (catalogue.HeadPool, PartCatalogue.HeadFile), (catalogue.BodyPool, PartCatalogue.BodyFile), (catalogue.WingPool, PartCatalogue.WingFile) })
            {
                foreach (VisualTrait trait in pool.m_traits)
                {
                    SpriteResourceField f = trait.SpriteResource;
                    Sprite(file, trait.m_stringID, f.m_assetBundle, f.m_assetName, f.m_subAssetName);
                }
            }
            foreach (TallNeckTraits neck in catalogue.TallNecks)
            {
                for (int i = 0; i < neck.m_sprites.Count; i++)
                    Sprite(PartCatalogue.TallNecksFile, "the tall neck of " + neck.m_headId + " [" + i + "]", neck.m_sprites[i].m_assetBundle, neck.m_sprites[i].m_assetName, neck.m_sprites[i].m_subAssetName);
            }
        }

        // the egg looks: the mapper names each look's file; a look names its sprites
        string eggs = Path.Combine(catalogueFolder, EggsFolder);
        string mapperFile = EggsFolder + "/" + EggMapperFile;
        if (ReadJson(Path.Combine(eggs, EggMapperFile), mapperFile, result) is { } mapper)
        {
            var looks = new List<(string Where, string Name)>();
            // An absent list, or one that is not an array, adds no looks. The index is kept for
            // the message: the second entry of the first list is reported as m_duckRarities[1].
            foreach (string list in new[] { "m_duckRarities", "m_pvpEggSprites" })
            {
                if (mapper.TryGetProperty(list, out JsonElement entries) && entries.ValueKind == JsonValueKind.Array)
                    looks.AddRange(entries.EnumerateArray().Select((e, i) => (list + "[" + i + "]", Text(e, "m_eggSpriteSet"))));
            }
            // Unlike the lists, a single that is absent or not a string is still added, with an
            // empty name, so the loop below reports it as an error.
            foreach (string single in new[] { "m_soupEggSpriteSet", "m_cloneEggSprite", "m_rewardEggSprite", "m_presentEggSprite", "m_duoEggSprite", "m_trioEggSprite" })
                looks.Add((single, mapper.TryGetProperty(single, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty));
            foreach ((string where, string name) in looks)
            {
                string lookFile = EggsFolder + "/" + name + ".json";
                // The name becomes part of a path, so separators and dots are refused before the
                // disk is asked; a look must be a plain file name directly in the eggs folder,
                // written without its extension.
                if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0 || !File.Exists(Path.Combine(eggs, name + ".json")))
                {
                    result.Errors.Add(new ContentProblem(mapperFile, 0, 0, where + ": no egg look \"" + name + "\""));
                    continue;
                }
                if (ReadJson(Path.Combine(eggs, name + ".json"), lookFile, result) is not { } look)
                    continue;
                // At least one tap sprite is required: an absent, mistyped or empty list is an
                // error in itself.
                if (look.TryGetProperty("m_eggTapSpritesResource", out JsonElement taps) && taps.ValueKind == JsonValueKind.Array && taps.GetArrayLength() > 0)
                {
                    int i = 0;
                    foreach (JsonElement t in taps.EnumerateArray())
                        Sprite(lookFile, "m_eggTapSpritesResource[" + i++ + "]", Text(t, "bundle"), Text(t, "asset"), Text(t, "subAsset"));
                }
                else
                {
                    result.Errors.Add(new ContentProblem(lookFile, 0, 0, "m_eggTapSpritesResource: the egg has no tap sprite"));
                }
                foreach (string field in new[] { "m_eggCrackedTopResource", "m_eggCrackedBottomResource", "m_eggShardsLeftResource", "m_eggShardsRightResource" })
                {
                    // An absent field gives a default element of undefined kind. Text turns that
                    // into empty strings, and Sprite then reports that no sprite is named.
                    JsonElement r = look.TryGetProperty(field, out JsonElement x) ? x : default;
                    Sprite(lookFile, field, Text(r, "bundle"), Text(r, "asset"), Text(r, "subAsset"));
                }
            }
        }

        // sounds by path in the bank manifest
        string bankPath = Path.Combine(contentFolder, "Audio", "AudioBanks.json");
        // Stays null when the manifest cannot be read, which is different from an empty set: with
        // null the sound check is skipped, so one bad manifest does not mark every sound as
        // missing.
        HashSet<string>? events = null;
        try
        {
            var warnings = new List<string>();
            AudioManifest bank = AudioManifest.Parse(File.ReadAllText(bankPath), warnings);
            // The parser's warnings count as errors here, yet the events it did return are still
            // used for the check below.
            result.Errors.AddRange(warnings.Select(w => new ContentProblem("Audio/AudioBanks.json", 0, 0, w)));
            events = [.. bank.Events.Select(e => e.Path)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            result.Errors.Add(new ContentProblem("Audio/AudioBanks.json", 0, 0, "the bank manifest cannot be read: " + e.Message));
        }
        if (events != null)
        {
            foreach ((string path, string file) in new[] { (Path.Combine(eggs, GlobalEggDataFile), EggsFolder + "/" + GlobalEggDataFile), (Path.Combine(contentFolder, "Audio", AudioReferencesFile), "Audio/" + AudioReferencesFile) })
            {
                if (ReadJson(path, file, result) is { } root)
                    Sounds(root, string.Empty, file, events, result);
            }
        }
        return result;
    }

    /// <summary>
    /// Recurses through any layout, so new nesting needs no change here. An object with a string
    /// "path" is taken as a sound reference and not searched further. The place grows on the way
    /// down: {"tap":{"sounds":[{"path":"x"}]}} checks "x" at tap.sounds[0].
    /// </summary>
    private static void Sounds(JsonElement e, string where, string file, HashSet<string> events, ContentValidation result)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("path", out JsonElement p) && p.ValueKind == JsonValueKind.String)
        {
            if (!events.Contains(p.GetString()!))
                result.Errors.Add(new ContentProblem(file, 0, 0, where + ": the bank has no event " + p.GetString()));
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty child in e.EnumerateObject())
                Sounds(child.Value, where.Length == 0 ? child.Name : where + "." + child.Name, file, events, result);
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement child in e.EnumerateArray())
                Sounds(child, where + "[" + i++ + "]", file, events, result);
        }
    }

    /// <summary>
    /// Null means the sheet could not be read or parsed; a sheet without sprites gives an empty
    /// set, so the caller can word the two cases differently.
    /// </summary>
    private static HashSet<string>? ReadSheet(string path)
    {
        try
        {
            SpriteSheet sheet = SpriteSheet.Parse(File.ReadAllBytes(path));
            return [.. (sheet.Sprites ?? []).Select(c => c.Name!)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Each null return has already added its error to the result, so callers just skip the file
    /// without reporting again.
    /// </summary>
    private static JsonElement? ReadJson(string path, string file, ContentValidation result)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), s_json);
            // The root is cloned because its document is disposed on return, after which the
            // uncloned element could no longer be read.
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                return doc.RootElement.Clone();
            result.Errors.Add(new ContentProblem(file, 0, 0, "the file is not a JSON object"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            result.Errors.Add(new ContentProblem(file, 0, 0, "cannot be read: " + e.Message));
        }
        return null;
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. Absent and
    /// mistyped values both become an empty string, which the callers report as a missing name.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;
}
