/*
 * Checks the balancing and part catalogue validators by damaging a copy of the shipped content and
 * comparing the reported errors as text. xUnit builds a new instance for each test case, so the
 * constructor copies both content folders into a temporary root, the test edits that copy through
 * Break, and Dispose deletes it afterwards. Each test starts a headless host, makes its change,
 * and then calls BalancingValidator or CatalogueValidator on the copy. The find texts and the
 * expected line numbers, cell numbers and counts are taken from the shipped content, so an edit to
 * that content can require new rows here.
 */
using Engine.Assets;
using Engine.Hosting;
using KIV;

namespace App.Tests;

/// <summary>
/// The validator against the shipped content with one small change each: every change is refused
/// with its exact message and place, and nothing is published while an error remains.
/// </summary>
public sealed class ContentValidatorFixtureTests : IDisposable
{
    /// <summary>
    /// The balancing tests hand this to BalancingValidator as the running game's version. The rows
    /// that write 1.1.0 or 2.0.0 into a header depend on it being lower than those, and their
    /// expected messages quote it as "the game's 1.0.0", so raising it means changing those rows as
    /// well.
    /// </summary>
    private static readonly Version s_gameVersion = new(1, 0, 0);
    /// <summary>
    /// The Guid gives each instance a root of its own, so cases running at the same time cannot see
    /// each other's edits. This only builds the path; the folder comes into being with the first
    /// file the constructor copies.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "content-fixture-" + Guid.NewGuid().ToString("N"));

    public ContentValidatorFixtureTests()
    {
        // Both folders are copied for every case, because ValidateWithBalancing reads the
        // catalogue and the balancing data together.
        foreach (string folder in new[] { BalancingAssets.FolderName, PartCatalogue.FolderName })
        {
            string from = Path.Combine(Resources.ContentRoot, folder);
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                // The path relative to the source folder keeps subfolders such as tables/ and
                // settings/, which the validators look in and repeat in their messages.
                string to = Path.Combine(m_root, folder, Path.GetRelativePath(from, file));
                // Called once per file, since creating a folder that already exists does nothing.
                // The first call also creates the root itself.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                // Without the overwrite flag a copy onto an existing file throws, which cannot
                // happen in a freshly named root.
                File.Copy(file, to);
            }
        }
    }

    /// <summary>
    /// xUnit calls this after each case, whether its assertions passed or failed, so a failing row
    /// leaves no copy behind.
    /// </summary>
    public void Dispose() => Directory.Delete(m_root, recursive: true);

    // Replaces the first occurrence of each "|"-separated piece of find with its replacement.
    private void Break(string folder, string file, string find, string replace)
    {
        // The file may carry a subfolder, as in "tables/PVPStats.csv". The same spelling with a
        // forward slash then appears at the start of the expected errors.
        string path = Path.Combine(m_root, folder, file);
        string text = File.ReadAllText(path);
        // Pieces are paired by position, so find and replace need the same number of "|" signs,
        // and neither text can contain a literal "|". The gacha row uses this to set the chance of
        // nine entries to 0 in one call.
        string[] finds = find.Split('|');
        string[] replaces = replace.Split('|');
        for (int i = 0; i < finds.Length; i++)
        {
            // Each search starts again at the beginning of the text as already changed by the
            // earlier pieces. A find text must therefore be long enough for its first occurrence
            // to be the intended one: "\"id\": \"meadow\"" with its closing quote does not stop at
            // "meadow_1".
            int at = text.IndexOf(finds[i], StringComparison.Ordinal);
            // When the shipped content has moved on and the text is gone, this fails with the text
            // and file named. Without it, the -1 would surface as a range exception from the
            // slicing below.
            Assert.True(at >= 0, "the fixture text \"" + finds[i] + "\" is not in " + file);
            text = text[..at] + replaces[i] + text[(at + finds[i].Length)..];
        }
        // Line ends are written exactly as they stand in the string, so the rows about "\r\n" and
        // a trailing line feed reach the validator unaltered.
        File.WriteAllText(path, text);
    }

    [Theory]
    // table files as the reader takes them
    [InlineData("tables/PVPStats.csv", "Rare,16,23", "Rare,16", "tables/PVPStats.csv:5:3: the row has 2 cells for 3 columns")]
    [InlineData("tables/PVPStats.csv", "Rare,16,23", "Rare,16,2x", "tables/PVPStats.csv:5:3: column max_range: \"2x\" is not a whole number")]
    [InlineData("tables/PVPStats.csv", "Rare,16,23", ",,", "tables/PVPStats.csv:5:1: an empty row would end the table here")]
    [InlineData("tables/PVPStats.csv", "string,int,int", "string,integer,int", "tables/PVPStats.csv:3:2: column min_range has the unknown type \"integer\"")]
    [InlineData("tables/PVPStats.csv", "rarity,min_range,max_range", "rarity,min_range,min_range", "tables/PVPStats.csv:2:3: column min_range is named twice")]
    [InlineData("tables/PVPStats.csv", "PVPStats,default", "PVPStat,default", "tables/PVPStats.csv:1:1: the header names PVPStat, the catalogue PVPStats")]
    [InlineData("tables/PVPStats.csv", "PVPStats,default,1.0.0", "PVPStats,default,1.1.0", "tables/PVPStats.csv:1:18: version 1.1.0 is above the game's 1.0.0")]
    [InlineData("tables/PVPStats.csv", "PVPStats,default,1.0.0", "PVPStats,test,1.0.0", "tables/PVPStats.csv:1:10: the shipped A/B version must be \"default\", not \"test\"")]
    [InlineData("tables/PVPStats.csv", "\n", "\r\n", "tables/PVPStats.csv:1:23: lines end with a line feed alone")]
    [InlineData("tables/PVPStats.csv", "Cursed,20,30", "Cursed,20,30\n", "tables/PVPStats.csv:10:1: the file ends with a line feed (the reader would take it for a row)")]
    // the settings sheet
    [InlineData("settings/default_1.0.0.csv", "duck_max_limit,12", "duck_max_limits,12", "settings/default_1.0.0.csv:26:1: key: unknown setting \"duck_max_limits\"")]
    [InlineData("settings/default_1.0.0.csv", "duck_max_limit,12\n", "", "settings/default_1.0.0.csv: the setting duck_max_limit is missing")]
    [InlineData("settings/default_1.0.0.csv", "duck_max_limit,12", "duck_max_limit,-1", "settings/default_1.0.0.csv:26:2: value: duck_max_limit is left at -1")]
    [InlineData("settings/default_1.0.0.csv", "duck_max_limit,12", "duck_max_limit,twelve", "settings/default_1.0.0.csv:26:2: value: duck_max_limit must be a whole number, not \"twelve\"")]
    [InlineData("settings/default_1.0.0.csv", "duck_max_limit,12", "duck_max_limit,12\nduck_max_limit,13", "settings/default_1.0.0.csv:27:1: key: duck_max_limit is given twice")]
    [InlineData("settings/default_1.0.0.csv", "key,value", "name,value", "settings/default_1.0.0.csv:2:1: the second line must read \"key,value\"")]
    [InlineData("settings/default_1.0.0.csv", "default,1.0.0", "default,2.0.0", "settings/default_1.0.0.csv:1:9: version 2.0.0 is above the game's 1.0.0")]
    // the settings asset's own file
    [InlineData("BalancingSettings.json", "\"default_1.0.0.csv\"", "\"default_2.0.0.csv\"", "BalancingSettings.json: sheets: default_2.0.0.csv is not in settings/")]
    [InlineData("BalancingSettings.json", "\"default_1.0.0.csv\"", "\"../tables/Rewards.csv\"", "BalancingSettings.json: sheets[0]: not the name of a .csv file in settings/")]
    [InlineData("BalancingSettings.json", "\"default_1.0.0.csv\"", "\"default_1.0.0.csv\", \"default_1.0.0.csv\"", "BalancingSettings.json: sheets[1]: default_1.0.0.csv is named twice")]
    [InlineData("BalancingSettings.json", "\"duckSoupFallRate\": -2.5", "\"duckSoupFallRate\": 0", "BalancingSettings.json: duckSoupFallRate: 0 is not below 0 (a sinking duck moves down)")]
    [InlineData("BalancingSettings.json", "\"duckSoupFallRate\": -2.5", "\"duckSoupFallRate\": \"fast\"", "BalancingSettings.json: duckSoupFallRate: a number is needed")]
    [InlineData("BalancingSettings.json", "\"duckSoupFallRate\"", "\"soupFallRate\": 1, \"duckSoupFallRate\"", "BalancingSettings.json: soupFallRate: no such entry (the file holds \"sheets\" and \"duckSoupFallRate\")")]
    [InlineData("BalancingSettings.json", "{", "[", "BalancingSettings.json: the file is not JSON: ")]
    // references and rules across tables
    [InlineData("tables/CurveData.csv", "reproduction_rate,", "reproduction_rat,", "settings/default_1.0.0.csv:24:2: value: reproduction_rate_curve_id names the unknown curve \"reproduction_rate\"")]
    [InlineData("tables/DailyLoginRewardData.csv", "2,daily_3", "2,daily_33", "tables/DailyLoginRewardData.csv:6:2: reward_ID: no reward is called \"daily_33\"")]
    [InlineData("tables/Rewards.csv", "welcome,reward_gift", "Daily_3,reward_gift", "tables/Rewards.csv:134:1: reward_id: the reward Daily_3 is given twice (ignoring case)")]
    [InlineData("tables/Rewards.csv", ",,GACHA,gacha_common,0,1", ",,GACHA,gacha_none,0,1", "tables/Rewards.csv:11:4: primary_data: reward daily_4: GACHA prize names the unknown gacha \"gacha_none\"")]
    [InlineData("tables/Rewards.csv", ",,EGG,0,0,1", ",,EGG,9,0,1", "tables/Rewards.csv:85:4: primary_data: reward temple_1: EGG prize \"9\" is not the number of a rarity")]
    [InlineData("tables/Rewards.csv", ",,PC,,0,5", ",,PC,7,0,5", "tables/Rewards.csv:7:4: primary_data: reward daily_2: PC prize a currency prize takes no primary data")]
    [InlineData("tables/GachaRewards.csv", ",1,,CHARM_PARTS,1,2,20|,2,,CHARM_PARTS,1,2,20|,3,,CHARM_PARTS,1,1,15|,4,,CHARM_PARTS,1,1,15|,5,,CHARM_PARTS,1,1,10|,6,,CHARM_PARTS,1,1,10|,7,,CHARM_PARTS,1,1,5|,8,,CHARM_PARTS,1,1,3|,9,,CHARM_PARTS,1,1,2", ",1,,CHARM_PARTS,1,2,0|,2,,CHARM_PARTS,1,2,0|,3,,CHARM_PARTS,1,1,0|,4,,CHARM_PARTS,1,1,0|,5,,CHARM_PARTS,1,1,0|,6,,CHARM_PARTS,1,1,0|,7,,CHARM_PARTS,1,1,0|,8,,CHARM_PARTS,1,1,0|,9,,CHARM_PARTS,1,1,0", "tables/GachaRewards.csv:4:1: gacha_id: the gacha gacha_common has no entry with a chance above 0")]
    [InlineData("tables/DuckRarities.csv", "\nExotic,1,4.0,7200,50,75,40-210-170", "", "tables/DuckRarities.csv: no row for the rarity Exotic")]
    [InlineData("tables/EggData.csv", "RegularEgg,Legendary", "RegularEgg,Epic", "tables/EggData.csv: no RegularEgg row for the rarity Legendary")]
    [InlineData("tables/BuildingLevels.csv", "BonusWheel,3,1200,120", "BonusWheel,4,1200,120", "tables/BuildingLevels.csv:6:2: level: level 4 where 3 comes next")]
    [InlineData("tables/TempleLevels.csv", "5,10,10,10,5,25,temple_5", "5,11,10,10,5,25,temple_5", "tables/TempleLevels.csv:9:2: body_level: cap 11 is above PVP_Body_Mid's top level 10")]
    [InlineData("tables/PVPAbilityLevel.csv", "12,250,10,3", "5,250,10,3", "tables/PVPAbilityLevel.csv:6:1: parts: the parts needed must rise from level to level")]
    [InlineData("tables/PVPLevelUpXP.csv", "50,pvp_level_2", "0,pvp_level_2", "tables/PVPLevelUpXP.csv:4:1: XP: a level needs more than 0 XP")]
    [InlineData("tables/PVPLevelUpXP.csv", "75,pvp_level_3,3", "75,pvp_level_3,4", "tables/PVPLevelUpXP.csv:5:3: unlock: level 4 where 3 comes next")]
    [InlineData("settings/default_1.0.0.csv", "ducks_per_match,3", "ducks_per_match,7", "settings/default_1.0.0.csv:38:2: value: ducks_per_match must be at least 1 and at most max_purgatory_ducks (6)")]
    [InlineData("settings/default_1.0.0.csv", "max_purgatory_ducks,6", "max_purgatory_ducks,14", "settings/default_1.0.0.csv:39:2: value: max_purgatory_ducks must be at most 13")]
    [InlineData("settings/default_1.0.0.csv", "entry_xp_amount,10", "entry_xp_amount,-2", "settings/default_1.0.0.csv:62:2: value: entry_xp_amount must not be negative")]
    [InlineData("settings/default_1.0.0.csv", "power_level_max_real,600", "power_level_max_real,10", "settings/default_1.0.0.csv:46:2: value: power_level_max_real must exceed power_level_min_real (10)")]
    [InlineData("settings/default_1.0.0.csv", "power_level_max_normalised,100", "power_level_max_normalised,0", "settings/default_1.0.0.csv:48:2: value: power_level_max_normalised must exceed power_level_min_normalised (1)")]
    [InlineData("tables/TempBoosts.csv", "1,0,1,300", "1,0,2,300", "tables/TempBoosts.csv:4:3: segment_count: a wheel has 1, 3, 4 segments, not 2")]
    [InlineData("tables/FTUE.csv", "\nwheel_built,DucksHatched,20", "", "tables/FTUE.csv: no row for the first-time step wheel_built")]
    [InlineData("BalancingData.json", "\"tips\"", "\"hints\"", "BalancingData.json: tables[24]: no table is called hints")]
    [InlineData("BalancingData.json", "\"tips\"", "\"tips\", \"tips\"", "BalancingData.json: tables[25]: the table tips is listed twice")]
    public void A_broken_balancing_file_is_refused_with_its_place(string file, string find, string replace, string expected)
    {
        // Being declared first, the host is disposed when the method ends, after the validator and
        // the assertions are done and before Dispose removes the files.
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        Break(BalancingAssets.FolderName, file, find, replace);

        ContentValidation result = BalancingValidator.Validate(Path.Combine(m_root, BalancingAssets.FolderName), s_gameVersion);

        // The expected text has to be among the errors but need not be the only one, as one change
        // can upset several rules. An expected text ending in ": " is compared as a prefix; the
        // "not JSON" row uses this so that it does not depend on the wording of the JSON parser.
        Assert.Contains(result.Errors.Select(e => e.ToString()), e => e == expected || (expected.EndsWith(": ", StringComparison.Ordinal) && e.StartsWith(expected, StringComparison.Ordinal)));
        Assert.False(result.IsValid);
        // Checked apart from IsValid, so a result that reports its errors and still hands out
        // assets fails the test.
        Assert.Null(result.Assets);
    }

    /// <summary>
    /// Validates the same folder twice: first with an extra sheet that gives a warning, then with
    /// the settings file deleted, which gives an error. The order matters, since the deletion
    /// cannot be undone within the test and the first result needs that file.
    /// </summary>
    [Fact]
    public void The_settings_file_is_required_and_a_sheet_it_does_not_name_is_warned_and_not_read()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        string folder = Path.Combine(m_root, BalancingAssets.FolderName);
        // The copy has the same content as the real sheet, including its "default,1.0.0" header,
        // so nothing in it is invalid. What sets it apart is that BalancingSettings.json does not
        // name it.
        File.Copy(Path.Combine(folder, "settings", "default_1.0.0.csv"), Path.Combine(folder, "settings", "zz_1.0.0.csv"));
        // The new rate differs from the shipped -2.5, so finding it in the assets later proves
        // that it was read from this file. It is still below 0, as the validator demands.
        Break(BalancingAssets.FolderName, "BalancingSettings.json", "\"duckSoupFallRate\": -2.5", "\"duckSoupFallRate\": -3.25");

        ContentValidation named = BalancingValidator.Validate(folder, s_gameVersion);

        // The joined errors serve as the failure message; a bare "expected True" would not tell
        // which rule refused the content.
        Assert.True(named.IsValid, string.Join("\n", named.Errors));
        Assert.Contains("settings/zz_1.0.0.csv: no entry of BalancingSettings.json names the sheet, so it is not read", named.Warnings.Select(w => w.ToString()));
        // Single throws unless there is exactly one client version, and the comparison allows
        // exactly one A/B version in it. A second sheet that had been read would have to appear
        // here.
        Assert.Equal(["default"], named.Assets!.Settings.ClientVersions.Single().AbVersions.Select(b => b.ABVersion));
        // -3.25 has an exact binary form, so the float can be compared without a tolerance.
        Assert.Equal(-3.25f, named.Assets.Settings.ClientVersions[0].AbVersions[0].DuckSettings.DuckSoupFallRate);

        File.Delete(Path.Combine(folder, "BalancingSettings.json"));
        ContentValidation missing = BalancingValidator.Validate(folder, s_gameVersion);
        // The place is the file name alone, because a missing file has no line or entry to point
        // to.
        Assert.Contains("BalancingSettings.json: the file is missing or cannot be read", missing.Errors.Select(e => e.ToString()));
        Assert.Null(missing.Assets);
    }

    /// <summary>
    /// One misspelt condition has to show up twice: once from the validator's own check, with line
    /// and cell, and once from the table's reader, whose log line is turned into an error for the
    /// file as a whole.
    /// </summary>
    [Fact]
    public void What_the_game_loader_logs_is_collected_beside_the_place_of_the_fault()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        // The find text includes the step name, so the change hits the wheel_built row and not
        // another row that might use the same condition.
        Break(BalancingAssets.FolderName, "tables/FTUE.csv", "wheel_built,DucksHatched", "wheel_built,DucksHatchd");
        // the table's own reader reports the bad condition as it loads
        host.Log.Expect("Unable to parse FTUE Unlock Condition to enum for DucksHatchd");

        ContentValidation result = BalancingValidator.Validate(Path.Combine(m_root, BalancingAssets.FolderName), s_gameVersion);

        Assert.Contains("tables/FTUE.csv:18:2: unlock_condition: no unlock condition is called \"DucksHatchd\"", result.Errors.Select(e => e.ToString()));
        Assert.Contains(result.Errors, e => e.File == "tables/FTUE.csv" && e.Line == 0 && e.Message.Contains("Unable to parse FTUE Unlock Condition to enum for DucksHatchd", StringComparison.Ordinal));
        Assert.Null(result.Assets);
    }

    /// <summary>
    /// Breaks three files at once and expects four errors, because one of the edits spoils two
    /// cells of the same row.
    /// </summary>
    [Fact]
    public void Every_error_is_collected_not_only_the_first()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        // With both numbers of the row unreadable, the reader has to go on to cell 3 after failing
        // on cell 2.
        Break(BalancingAssets.FolderName, "tables/PVPStats.csv", "Rare,16,23", "Rare,1x,2x");
        // A 0 is a proper whole number, so this cell is read without complaint and is refused
        // later by the rule that a level needs more than 0 XP.
        Break(BalancingAssets.FolderName, "tables/PVPLevelUpXP.csv", "50,pvp_level_2", "0,pvp_level_2");
        Break(BalancingAssets.FolderName, "settings/default_1.0.0.csv", "duck_max_limit,12", "duck_max_limit,-1");

        ContentValidation result = BalancingValidator.Validate(Path.Combine(m_root, BalancingAssets.FolderName), s_gameVersion);

        // Compares the whole list, so order and count matter too. Errors from reading the tables
        // and the settings sheet come before those of the rules on the values: PVPLevelUpXP.csv is
        // last although it was broken before the settings sheet.
        Assert.Equal(
            [
                "tables/PVPStats.csv:5:2: column min_range: \"1x\" is not a whole number",
                "tables/PVPStats.csv:5:3: column max_range: \"2x\" is not a whole number",
                "settings/default_1.0.0.csv:26:2: value: duck_max_limit is left at -1",
                "tables/PVPLevelUpXP.csv:4:1: XP: a level needs more than 0 XP",
            ],
            result.Errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// Rows name a file in the catalogue folder, and errors point to an entry, with
    /// sets[0].ducks[0] being the first duck of the first set. The aurora_4_head row searches
    /// across line breaks and six-space indents, so reformatting HeadParts.json breaks it. Its
    /// error appears under Sets.json, since the rule counts the set parts of each rarity: one
    /// Exotic head fewer leaves 2 where 3 are needed.
    /// </summary>
    [Theory]
    [InlineData("Sets.json", "\"head\": \"pond_1_head\"", "\"head\": \"pond_1_body\"", "Sets.json: sets[0].ducks[0].head: the part pond_1_body is in BodyParts.json, not in HeadParts.json")]
    [InlineData("Sets.json", "\"head\": \"pond_2_head\"", "\"head\": \"pond_1_head\"", "Sets.json: sets[0].ducks[1].head: the part pond_1_head is already in pond_1")]
    [InlineData("Sets.json", "\"head\": \"pond_1_head\"", "\"head\": \"pond_9_head\"", "Sets.json: sets[0].ducks[0].head: no part is called \"pond_9_head\"")]
    [InlineData("HeadParts.json", "\"Common\"", "\"Rare\"", "HeadParts.json: parts[0]: the first part pond_1_head is Rare, not Common")]
    [InlineData("HeadParts.json", "\"aurora_4_head\",\n      24,\n      \"Exotic\"", "\"aurora_4_head\",\n      24,\n      \"Legendary\"", "Sets.json: Head: 2 set parts of Exotic; each rarity needs at least 3")]
    [InlineData("SpecialRules.json", "\"cursed_2_head\"", "\"cursed_9_head\"", "SpecialRules.json: rules[1].output: no Head part is called \"cursed_9_head\"")]
    [InlineData("TallNecks.json", "\"head\": \"storm_4_head\"", "\"head\": \"storm_5_head\"", "TallNecks.json: tallNecks[0].head: no head is called \"storm_5_head\"")]
    public void A_broken_catalogue_is_refused_with_the_entry(string file, string find, string replace, string expected)
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        Break(PartCatalogue.FolderName, file, find, replace);

        ContentValidation result = CatalogueValidator.Validate(Path.Combine(m_root, PartCatalogue.FolderName));

        // Membership is enough here, as swapping one part can also break other rules of the
        // catalogue.
        Assert.Contains(expected, result.Errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// The edits go into the balancing folder while the catalogue stays as shipped, so each row
    /// tests a name or number that has to agree with the catalogue or within BotTeams.json. Team
    /// numbers count from 0: with 10 teams, 10 is already one too many, while the shipped -1 is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("BotTeams.json", "\"HeadID\": \"pond_1_head\"", "\"HeadID\": \"pond_9_head\"", "BotTeams.json: Teams[0].Ducks[0].HeadID: no Head part is called \"pond_9_head\"")]
    [InlineData("BotTeams.json", "\"Value\": 14", "\"Value\": 99", "BotTeams.json: Teams[0].Ducks[0].Stats: A = 99 lies outside the parts' range 10..15")]
    [InlineData("BotTeams.json", "\"Type\": \"A\"", "\"Type\": \"D\"", "BotTeams.json: Teams[0]: a duck does not read (an id is no text or a stat names no slot A, B or C)")]
    [InlineData("BotTeams.json", "\"Type\": \"B\"", "\"Type\": \"A\"", "BotTeams.json: Teams[0].Ducks[0].Stats: must hold A, B and C once each")]
    [InlineData("BotTeams.json", "\"ForceTeam1ID\": -1", "\"ForceTeam1ID\": 10", "BotTeams.json: ForceTeam1ID: 10 is not one of the 10 teams")]
    [InlineData("BotTeams.json", "{", "[", "BotTeams.json: the file is missing or is not a JSON object")]
    [InlineData("tables/ForcedEggs.csv", "1,0,-1,-1,pond_1_head", "1,0,-1,-1,pond_1_beak", "tables/ForcedEggs.csv:4:5: head: no Head part is called \"pond_1_beak\"")]
    [InlineData("tables/DuckGreenList.csv", "reed_1", "reed_9", "tables/DuckGreenList.csv:9:1: Duck_ID: no full duck is called \"reed_9\"")]
    [InlineData("settings/default_1.0.0.csv", "forced_starting_duck,pond_1", "forced_starting_duck,pond_0", "settings/default_1.0.0.csv:102:2: value: forced_starting_duck names \"pond_0\", which the catalogue does not hold")]
    public void A_balancing_reference_the_catalogue_does_not_hold_is_refused(string file, string find, string replace, string expected)
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        Break(BalancingAssets.FolderName, file, find, replace);

        ContentValidation result = CatalogueValidator.ValidateWithBalancing(Path.Combine(m_root, PartCatalogue.FolderName), Path.Combine(m_root, BalancingAssets.FolderName));

        // Stricter than the catalogue theories: the one change has to give exactly this error and
        // no other. That also shows that the rest of the shipped balancing data agrees with the
        // shipped catalogue.
        Assert.Equal([expected], result.Errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// The shipped sets hold 24 full ducks, so the nine added here make 33, the first count above
    /// the limit of 32. When ducks are added to the shipped sets, both the 9 and the 33 need
    /// another look.
    /// </summary>
    [Fact]
    public void More_than_32_full_ducks_are_refused()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        // The ids extra_1 to extra_9 are distinct, but all nine ducks share the same three parts.
        // That brings further errors about repeated parts, which is why the test looks for its
        // message among the others.
        string extra = string.Join(",", Enumerable.Range(1, 9).Select(i =>
            "{\"id\": \"extra_" + i + "\", \"head\": \"cursed_1_head\", \"body\": \"pond_1_body\", \"wing\": \"pond_1_wing\"}"));
        // The new set goes in front of the shipped ones, and its trailing comma keeps the JSON
        // valid because other sets follow. The shipped sets move up by one index, which the
        // expected message does not depend on.
        Break(PartCatalogue.FolderName, "Sets.json", "\"sets\": [", "\"sets\": [{\"id\": \"extra\", \"ducks\": [" + extra + "]},");

        ContentValidation result = CatalogueValidator.Validate(Path.Combine(m_root, PartCatalogue.FolderName));

        Assert.Contains("Sets.json: 33 full ducks; at most 32", result.Errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// Of two equal ids the later one is reported, hence sets[1] for meadow renamed to pond. An
    /// index has to be below the count, so 4 is refused for 4 ducks. The pitches row puts in an
    /// empty list and moves the shipped one under the key "x", which keeps the file valid JSON
    /// while leaving 0 pitches.
    /// </summary>
    [Theory]
    [InlineData("Sets.json", "\"id\": \"meadow\"", "\"id\": \"pond\"", "Sets.json: sets[1].id: the set id pond is used twice")]
    [InlineData("Sets.json", "\"id\": \"meadow_1\"", "\"id\": \"pond_1\"", "Sets.json: sets[1].ducks[0].id: the full duck id pond_1 is used twice")]
    [InlineData("Sets.json", "\"mascotIndex\": 0", "\"mascotIndex\": 4", "Sets.json: sets[0].mascotIndex: 4 is not one of its 4 full ducks")]
    [InlineData("Sets.json", "\"pitches\": [", "\"pitches\": [], \"x\": [", "Sets.json: sets[0].pitches: 0 pitches for 4 full ducks")]
    [InlineData("HeadParts.json", "\"pond_1_head\",", "\"GD_1\",", "HeadParts.json: the part id GD_1 would be read back by the collection book as one of its own keys")]
    [InlineData("BodyParts.json", "\"pond_1_body\",", "\"SU\",", "BodyParts.json: the part id SU would be read back by the collection book as one of its own keys")]
    public void A_set_record_the_book_cannot_keep_is_refused(string file, string find, string replace, string expected)
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        Break(PartCatalogue.FolderName, file, find, replace);

        ContentValidation result = CatalogueValidator.Validate(Path.Combine(m_root, PartCatalogue.FolderName));

        Assert.Contains(expected, result.Errors.Select(e => e.ToString()));
    }
}
