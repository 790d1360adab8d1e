/*
 * Runs AssetReferenceValidator twice over: on the shipped content, which must give no errors and
 * no warnings, and on a temporary copy with one text altered, which must give exactly one error in
 * a fixed wording. Each Broken row goes through CopyContent, then Change, then Validate. xUnit
 * builds a new instance for each test case, so a row gets its own host and its own empty folder,
 * and the altered text never reaches the shipped files.
 */
using Engine.Hosting;
using KIV;

namespace App.Tests.GeneratedContent;

/// <summary>The validator's check that every sprite and sound the content names exists.</summary>
public class AssetReferenceValidatorTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
    private readonly string m_content = Directory.CreateTempSubdirectory("duckgame-assetrefs-").FullName;

    public void Dispose()
    {
        m_host.Dispose();
        // The folder holds copied files by now, and a non-recursive delete throws on a folder that
        // is not empty.
        Directory.Delete(m_content, recursive: true);
    }

    [Fact]
    public void The_shipped_content_names_no_sprite_or_sound_it_does_not_have()
    {
        ContentValidation result = AssetReferenceValidator.Validate(GeneratedFiles.Content("content"));
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        Assert.Empty(result.Warnings);
        m_host.AssertNoErrors();
    }

    // a copy of what the check reads: the catalogue, the bundles' sheets and the bank manifest with the references
    private void CopyContent()
    {
        string source = GeneratedFiles.Content("content");
        // A file the validator reads but this list leaves out would be absent from the copy, and a
        // row could then report more than its one error.
        IEnumerable<string> files = Directory.EnumerateFiles(Path.Combine(source, "Catalogue"), "*", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(source, "AssetBundles"), "*.sheet.json", SearchOption.AllDirectories))
            .Concat([Path.Combine(source, "Audio", "AudioBanks.json"), Path.Combine(source, "Audio", "AudioReferences.json")]);
        foreach (string file in files)
        {
            string target = Path.Combine(m_content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy without overwrite throws when the target exists, so CopyContent can run only
            // once per test folder.
            File.Copy(file, target);
        }
    }

    private void Change(string file, string from, string to)
    {
        string path = Path.Combine(m_content, file);
        string text = File.ReadAllText(path);
        // Without a match IndexOf gives -1 and the slicing below throws; this check fails first
        // and shows the text that the content no longer has.
        Assert.Contains(from, text, StringComparison.Ordinal);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        // Replaces the first match only. For BodyParts.json the text "bundle": "duckparts" must
        // therefore occur first in pond_1_body, the part the expected error names.
        File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);
    }

    /// <summary>
    /// The rows lean on the shipped names and their order: indexes in the errors count from 0, so
    /// Pack4 is m_currencyList[3] and the Gold look is m_pvpEggSprites[2]. Reordering the content
    /// means changing the expected text here.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Broken => new()
    {
        // (what, file, text, replaced by, the one error)
        { "a part's sprite not in its sheet", "Catalogue/HeadParts.json", "\"subAsset\": \"pond_1_head\"", "\"subAsset\": \"pond_1_headx\"",
            "HeadParts.json: pond_1_head: the sprite pond_1_headx is not in duckparts/heads" },
        { "a part's atlas that does not exist", "Catalogue/WingParts.json", "\"asset\": \"wings\"", "\"asset\": \"hats\"",
            "WingParts.json: pond_1_wing: the bundle duckparts has no sprite sheet hats" },
        { "a part without a sprite", "Catalogue/BodyParts.json", "\"bundle\": \"duckparts\"", "\"bundle\": \"\"",
            "BodyParts.json: pond_1_body: no sprite is named" },
        { "a tall neck piece not drawn", "Catalogue/TallNecks.json", "storm_4_head_neck2", "storm_4_head_neck9",
            "TallNecks.json: the tall neck of storm_4_head [2]: the sprite storm_4_head_neck9 is not in duckparts/necks" },
        { "a grade's look that does not exist", "Catalogue/Eggs/EggSpriteMapper.json", "EggSpriteSet_Gold", "EggSpriteSet_Platinum",
            "Eggs/EggSpriteMapper.json: m_pvpEggSprites[2]: no egg look \"EggSpriteSet_Platinum\"" },
        { "a look named by a path", "Catalogue/Eggs/EggSpriteMapper.json", "\"m_soupEggSpriteSet\": \"EggSpriteSet_Soup\"", "\"m_soupEggSpriteSet\": \"../Eggs/EggSpriteSet_Soup\"",
            "Eggs/EggSpriteMapper.json: m_soupEggSpriteSet: no egg look \"../Eggs/EggSpriteSet_Soup\"" },
        { "a look's shard not drawn", "Catalogue/Eggs/EggSpriteSet_Soup.json", "egg_soup_shards_left", "egg_soup_shards_up",
            "Eggs/EggSpriteSet_Soup.json: m_eggShardsLeftResource: the sprite egg_soup_shards_up is not in eggs/eggs" },
        { "an egg sound not in the bank", "Catalogue/Eggs/GlobalEggData.json", "event:/Eggs/Ready", "event:/Eggs/Done",
            "Eggs/GlobalEggData.json: m_readyEvent: the bank has no event event:/Eggs/Done" },
        { "a currency pack sound not in the bank", "Audio/AudioReferences.json", "event:/Purchase/Pack4", "event:/Purchase/Pack5",
            "Audio/AudioReferences.json: PurchaseAudioController.m_currencyList[3]: the bank has no event event:/Purchase/Pack5" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_name_that_does_not_resolve_is_one_error_naming_the_file_the_place_and_the_name(string what, string file, string from, string to, string error)
    {
        CopyContent();
        Change(file, from, to);
        ContentValidation result = AssetReferenceValidator.Validate(m_content);
        // Counting comes before reading Errors[0], so an empty result fails with the row's
        // description, and extra errors are listed in full.
        Assert.True(result.Errors.Count == 1, what + ":\n" + string.Join("\n", result.Errors));
        Assert.Equal(error, result.Errors[0].ToString());
        m_host.AssertNoErrors();
    }
}
