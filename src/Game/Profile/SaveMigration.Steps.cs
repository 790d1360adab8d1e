/*
 * Converts a saved profile from older layouts, with one MigrateTo method per version that reads
 * records through the key helpers, reshapes them as maps and writes them back as JSON text. The
 * steps build on one another: 1.16.0 edits the numbered duck records that 1.17.0 then folds into
 * one area record, and 1.18.0 splits the "|", "#" and "+" lists that 1.12.0 and 1.17.0 wrote. They
 * must therefore run in version order. Nested records are JSON text inside JSON text, so a change
 * deep down has to be serialised again at each level on the way out. Game managers are reached
 * through Context and may be missing, in which case a part of a step is skipped or falls back to a
 * default.
 */
using System.Globalization;
using Engine.Tasks;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>The egg kinds the 1.12.0 layout change converts.</summary>
internal enum EggMigrationTypes
{
    /// <summary>
    /// Result for an unknown stored type; MigrateOldEggs makes no egg from it and leaves the record
    /// out.
    /// </summary>
    NONE = 0,
    REGULAR = 1,
    SOUP = 2,
    /// <summary>
    /// PVP and CLONE eggs are stored with type "1" and told apart by their special name, so 3 and 4
    /// are not stored types: a stored "3" gives NONE.
    /// </summary>
    PVP = 3,
    CLONE = 4,
}

internal static partial class SaveMigration
{
    /// <summary>
    /// Used as the prefix of the numbered pit keys, and once without a number when 1.17.0 clears
    /// up.
    /// </summary>
    private const string DuckPurgatoryKey = "DuckPurgatory";
    private const string DuckPurgatoryCountKey = "DuckPurgatoryCount";
    /// <summary>
    /// An entry inside a lamp's own map, not a key of the profile.
    /// </summary>
    private const string LampDuckCountKey = "lnCount";

    /// <summary>
    /// Looked up again on each use and null when no game context exists, so callers test it before
    /// reaching a manager.
    /// </summary>
    private static GameContext? Context => GameContext.Instance;

    /// <summary>A soup record for profiles from before the soup.</summary>
    internal static void MigrateTo_1_9_0()
    {
        // Added only when absent, so progress already stored under the key is not overwritten by
        // defaults.
        if (!HasKey(ProfileConstants.SoupManager))
            AddKey(ProfileConstants.SoupManager, Json(SoupManager.GetDefaultSoupValues()));
    }

    /// <summary>Charm and experience records for profiles from before the battles.</summary>
    internal static void MigrateTo_1_10_0()
    {
        // The two records are checked separately, because a profile may hold one without the
        // other.
        if (!HasKey(ProfileConstants.CharmManager))
            AddKey(ProfileConstants.CharmManager, Json(CharmManager.GetDefaultValues()));
        if (!HasKey(ProfileConstants.PlayerXPManager))
            AddKey(ProfileConstants.PlayerXPManager, Json(PlayerXPManager.GetDefaultValues()));
    }

    /// <summary>Eggs into the egg manager's record, the soup timer and "TimeProcessed" on the trusted clock, achievement states, the duck id counter into the user record.</summary>
    internal static void MigrateTo_1_12_0()
    {
        const string step = "1.12.0";
        // The new record's presence marks the eggs as converted; MigrateOldEggs writes it even
        // when there were no old eggs, so they are not converted again.
        if (!HasKey(ProfileConstants.EggManager))
            MigrateOldEggs();

        // Started without waiting: the rest of the step neither uses its result nor depends on its
        // finishing.
        if (KIVPurchasing.Exists)
            KIVPurchasing.Instance.UpdateOwnedProducts(true).Forget();

        // Converts only a timer stored as a plain number of seconds. A missing record, a missing
        // entry or text that does not parse as a number leaves the soup record as it was.
        if (HasKey(ProfileConstants.SoupManager) && ReadMap(step, ProfileConstants.SoupManager, false) is { } soup
            && soup.TryGetValue(ProfileConstants.SoupTimer, out object? soupTimer)
            && float.TryParse(Text(soupTimer), NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds))
        {
            if (KIVTimeKeeper.Exists)
            {
                // A new timer is started with the stored seconds, and its saved state takes the
                // place of the bare number in the same entry.
                var timer = new KIVTimer();
                timer.StartTimer(seconds);
                soup[ProfileConstants.SoupTimer] = Json(timer.Save());
                AddKey(ProfileConstants.SoupManager, Json(soup));
            }
            else
            {
                Warn(step, ProfileConstants.SoupManager, "has a soup timer but there is no trusted clock to start it on");
            }
        }

        if (HasKey(ProfileConstants.TimeProcessed))
        {
            // Shifts the stored time from the local clock to the server's: 1000 with an offset of
            // 50 becomes 1050. Without the time service the offset is 0 and the value stays the
            // same. The sum carries no mark of the shift, so this relies on running once per
            // profile.
            long offset = CoreObjectManager.ServiceManager?.GetService<TimeService>()?.LocalToServerOffsetRaw ?? 0;
            AddLong(ProfileConstants.TimeProcessed, GetLongKey(ProfileConstants.TimeProcessed) + offset);
        }

        MigrateOldAchievements(step);

        if (HasKey(ProfileConstants.DuckIDCounter) && HasKey(ProfileConstants.User))
        {
            if (ReadMap(step, ProfileConstants.User, false) is { } user)
            {
                // The counter is kept as culture-independent text, like the other numbers these
                // steps put into maps.
                user[ProfileConstants.DuckIDCounter] = GetIntKey(ProfileConstants.DuckIDCounter).ToString(CultureInfo.InvariantCulture);
                AddKey(ProfileConstants.User, Json(user));
                // Removed only after the user record holding the counter is written; if that
                // record cannot be read, the separate key stays and the counter is not lost.
                RemoveKey(ProfileConstants.DuckIDCounter);
            }
        }
    }

    /// <summary>
    /// Builds the egg manager's record from its current state, then lays the old numbered eggs and
    /// the hatch count over it. The old keys go only after the new record is written.
    /// </summary>
    private static void MigrateOldEggs()
    {
        var eggMap = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Context?.EggManager is { } eggs)
            eggs.Save(eggMap, false);
        else
            Log.Warning(LogID.PLAYER_PROFILE, "Save migration 1.12.0: there is no egg manager; the egg record starts empty");

        // Declared outside the block because the removal loop at the end needs it; it stays 0 when
        // the profile has no old count, and nothing is then removed.
        int eggCount = 0;
        if (HasKey(PlayerProfile.OldEggCountKey))
        {
            eggCount = GetIntKey(PlayerProfile.OldEggCountKey);
            var kept = new List<string>();
            for (int i = 0; i < eggCount; i++)
            {
                string? text = GetStringKey(ProfileConstants.Egg + Index(i));
                // An empty slot does not end the loop, since later numbers may still hold eggs.
                if (string.IsNullOrEmpty(text))
                    continue;
                Dictionary<string, object?>? old = ParseMap(text);
                if (old == null)
                {
                    Warn("1.12.0", ProfileConstants.Egg + Index(i), "is not a JSON object");
                    continue;
                }
                EggMigrationTypes kind = OldEggKind(old);
                BaseEgg? egg = kind switch
                {
                    EggMigrationTypes.REGULAR => new RegularEgg(),
                    EggMigrationTypes.SOUP => new SoupEgg(),
                    EggMigrationTypes.PVP => new PVPEgg(),
                    EggMigrationTypes.CLONE => new CloneEgg(),
                    _ => null,
                };
                if (egg == null)
                {
                    Log.Warning(LogID.PLAYER_PROFILE, "Could not convert type {0} egg data", kind);
                    continue;
                }
                // Each egg class converts its own old fields, which is why an egg of the right
                // kind has to be created first.
                kept.Add(Json(egg.MigrateOldSave(old)));
            }
            // Replaces the list the manager saved, but only when an old count existed. The texts
            // are joined with "|", the form RewriteList expects in 1.18.0; no kept eggs give an
            // empty text, which becomes an empty array there.
            eggMap[ProfileConstants.EggList] = string.Join("|", kept);
        }

        int hatched = GetIntKey(ProfileConstants.EggsHatched);
        // Zero is carried over like any other count; a negative one is not, and its key is then
        // left in place.
        if (hatched >= 0)
        {
            RemoveKey(ProfileConstants.EggsHatched);
            eggMap[ProfileConstants.EggsHatched] = hatched.ToString(CultureInfo.InvariantCulture);
        }
        AddKey(ProfileConstants.EggManager, Json(eggMap));
        // Covers the whole old range, including slots that were empty or could not be converted.
        for (int i = 0; i < eggCount; i++)
            RemoveKey(ProfileConstants.Egg + Index(i));
        RemoveKey(PlayerProfile.OldEggCountKey);
    }

    /// <summary>The kind of an old egg record from its "ET" ("1" when absent) and "EggSpecial".</summary>
    internal static EggMigrationTypes OldEggKind(IReadOnlyDictionary<string, object?> old)
    {
        // A null entry counts as absent, so both fall to "1" and are then sorted by the special
        // name.
        string type = old.TryGetValue(ProfileConstants.EggType, out object? et) && et != null ? Text(et) : "1";
        switch (type)
        {
            case "1":
                // The special name splits type "1": "CloneEgg" gives CLONE, "MidEgg" gives PVP,
                // and an absent or other name gives REGULAR.
                string special = old.TryGetValue(ProfileConstants.EggSpecial, out object? sp) ? Text(sp) : "";
                return special switch
                {
                    "CloneEgg" => EggMigrationTypes.CLONE,
                    "BestEgg" or "WorstEgg" or "MidEgg" => EggMigrationTypes.PVP,
                    _ => EggMigrationTypes.REGULAR,
                };
            case "2":
                return EggMigrationTypes.SOUP;
            default:
                Log.Error(LogID.PLAYER_PROFILE, "Could not determing egg type from save data!");
                return EggMigrationTypes.NONE;
        }
    }

    /// <summary>
    /// Turns the old map of achievement id to progress number into a map of id to saved state,
    /// stored under one entry of the same record. Entries without a numeric progress or a database
    /// row are left out.
    /// </summary>
    private static void MigrateOldAchievements(string step)
    {
        if (!HasKey(ProfileConstants.Achievements) || ReadMap(step, ProfileConstants.Achievements, false) is not { } old)
            return;
        KIVAchievementManager? manager = KIVAchievementManager.Exists ? KIVAchievementManager.Instance : null;
        // Without the manager there is no requirement to compare with, so the old record is left
        // untouched.
        if (manager == null)
        {
            Warn(step, ProfileConstants.Achievements, "cannot be converted without the achievement manager");
            return;
        }
        var states = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach ((string id, object? progressValue) in old)
        {
            if (!TryInt(progressValue, out int progress))
            {
                Log.Warning(LogID.PLAYER_PROFILE, "Save migration {0}: the progress of achievement '{1}' is not a number; it is left out", step, id);
                continue;
            }
            AchievementDatabase.AchievementData? data = manager.GetAchievementDataFromDatabase(id);
            if (data == null)
            {
                Log.Error(LogID.ACHIEVEMENTS, "AchievementData was null for common ID: {0}! Unable to migrate data correctly for cheevos.", id);
                continue;
            }
            // The last argument is true once the requirement is met: with a requirement of 5,
            // progress 5 gives true and 4 gives false.
            var state = new AchievementState(data, progress, progress >= data.m_requirementValue);
            var stateMap = new Dictionary<string, string>(StringComparer.Ordinal);
            state.Save(stateMap, false);
            states[id] = Json(stateMap);
        }
        // The states are serialised before being put in the outer map, so a reader has to parse
        // twice, as AddAchievementCurrency does.
        AddKey(ProfileConstants.Achievements, Json(new Dictionary<string, object?> { [ProfileConstants.AchievementStates] = Json(states) }));
    }

    /// <summary>Retired part ids of the stored ducks become their replacements; the starting customisation is given.</summary>
    internal static void MigrateTo_1_16_0()
    {
        const string step = "1.16.0";
        // These numbered duck keys are emptied by 1.17.0, so the parts have to be swapped before
        // that step.
        int ducks = GetIntKey(PlayerProfile.OldDuckCountKey);
        for (int i = 0; i < ducks; i++)
        {
            string key = ProfileConstants.Duck + Index(i);
            if (ReadMap(step, key, false) is { } duck)
            {
                SwapParts(duck);
                AddKey(key, Json(duck));
            }
        }
        int lamps = GetIntKey(ProfileConstants.Lamps + ProfileConstants.Count);
        for (int i = 0; i < lamps; i++)
        {
            string key = ProfileConstants.Lamps + Index(i);
            if (ReadMap(step, key, false) is not { } lamp || !LampDuckCount(step, key, lamp, out int count))
                continue;
            // Set once a duck was readable, so a lamp with no readable ducks is not written back.
            bool rewritten = false;
            for (int j = 0; j < count; j++)
            {
                string duckKey = ProfileConstants.LampDucks + Index(j);
                // A lamp holds each duck as JSON text, so the duck is parsed, changed and
                // serialised before the lamp itself is.
                if (!lamp.TryGetValue(duckKey, out object? text) || ParseMap(Text(text)) is not { } duck)
                    continue;
                SwapParts(duck);
                lamp[duckKey] = Json(duck);
                rewritten = true;
            }
            if (rewritten)
                AddKey(key, Json(lamp));
        }
        if (Context?.CustomisationManager is { } customisation)
            customisation.GiveInitialCustomisation();
        else
            Log.Warning(LogID.PLAYER_PROFILE, "Save migration 1.16.0: there is no customisation manager; the starting customisation is not given");
    }

    /// <summary>A lamp's "lnCount" (-1 when absent); false, with a warning, when it is not a number.</summary>
    private static bool LampDuckCount(string step, string key, Dictionary<string, object?> lamp, out int count)
    {
        // With -1 the callers' loops run zero times. In 1.17.0 such a lamp still gets an empty
        // sub-area, whereas a lamp whose count is not a number gets none.
        string text = lamp.TryGetValue(LampDuckCountKey, out object? value) && value != null ? Text(value) : "-1";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out count))
            return true;
        Log.Warning(LogID.PLAYER_PROFILE, "Save migration {0}: the duck count of '{1}' is not a number; its ducks are left as they were", step, key);
        return false;
    }

    /// <summary>
    /// Changes the duck's map in place and leaves writing it to the caller. The swap looks at the
    /// three parts together, so they are all read before any is replaced.
    /// </summary>
    private static void SwapParts(Dictionary<string, object?> duck)
    {
        DuckPartPoolManager? pools = Context?.DuckPartPoolManager;
        string head = PartId(duck, ProfileConstants.DNAHead, pools?.m_headPool);
        string body = PartId(duck, ProfileConstants.DNABody, pools?.m_bodyPool);
        string wing = PartId(duck, ProfileConstants.DNAWing, pools?.m_wingPool);
        (string? newHead, string? newBody, string? newWing) = pools?.UniqueParts.SwapDuckParts(head, body, wing) ?? (null, null, null);
        // Compares the ids from before the swap, so a stored duck matching a complete book entry
        // is credited before its parts change. The entry is found by its head, then body and wing
        // must match too.
        if (Context?.CollectionManager is { } book && book.DuckSetDatabase.GetGrimoireDuckWithPart(head) is { } full
            && full.BodyPartId == body && full.WingPartId == wing)
            book.UpdateGrimoireDucksCompleted(full.Id);
        Replace(duck, ProfileConstants.DNAHead, head, newHead);
        Replace(duck, ProfileConstants.DNABody, body, newBody);
        Replace(duck, ProfileConstants.DNAWing, wing, newWing);
    }

    /// <summary>The part's text id from its pool; an id in no pool is kept as it is.</summary>
    private static string PartId(Dictionary<string, object?> duck, string key, VisualTraitPool? pool)
    {
        // A missing part reads as an empty text, which is looked up like any other id.
        string stored = duck.TryGetValue(key, out object? value) ? Text(value) : "";
        return pool?.GetTrait(stored)?.m_stringID ?? stored;
    }

    private static void Replace(Dictionary<string, object?> duck, string key, string current, string? replacement)
    {
        // A null or empty replacement means no change, which is also the outcome when there is no
        // part pool manager. If the replacement equals the current id, the stored text is not
        // rewritten either.
        if (!string.IsNullOrEmpty(replacement) && replacement != current)
            duck[key] = replacement;
    }

    /// <summary>The colony, the pit and the lamps into the area database; premium currency for claimable achievements.</summary>
    internal static void MigrateTo_1_17_0()
    {
        const string step = "1.17.0";
        // TakeTexts removes the numbered keys while reading them, so from here on the duck texts
        // exist only in these local strings until the area record is written.
        string main = AreaRecord("0", SubArea(TakeTexts(ProfileConstants.Duck, GetIntKey(PlayerProfile.OldDuckCountKey))));
        string pit = AreaRecord("3", SubArea(TakeTexts(DuckPurgatoryKey, GetIntKey(DuckPurgatoryCountKey))));
        var lampAreas = new List<string>();
        int lamps = GetIntKey(ProfileConstants.Lamps + ProfileConstants.Count);
        for (int i = 0; i < lamps; i++)
        {
            string key = ProfileConstants.Lamps + Index(i);
            // A lamp that cannot be read, or whose count is not a number, adds no sub-area; the
            // lamps after it are still handled.
            if (ReadMap(step, key, false) is not { } lamp || !LampDuckCount(step, key, lamp, out int count))
                continue;
            var texts = new List<string>();
            for (int j = 0; j < count; j++)
            {
                if (lamp.TryGetValue(ProfileConstants.LampDucks + Index(j), out object? duck) && duck != null)
                    texts.Add(Text(duck));
            }
            lampAreas.Add(SubArea(texts));
        }
        // The lamps share one area with a sub-area each, separated by "#". The main and pit areas
        // have a single sub-area and so need no separator.
        string storage = Json(new Dictionary<string, object?>
        {
            [ProfileConstants.AreaDataTag] = "1",
            [ProfileConstants.AreaDucks] = string.Join("#", lampAreas),
        });
        // Clears the bare names only; the numbered duck and pit keys went in TakeTexts.
        RemoveKey(DuckPurgatoryKey);
        RemoveKey(ProfileConstants.LampDucks);
        RemoveKey(ProfileConstants.Duck);
        // Three nested separators result: "+" between areas, "#" between sub-areas and "|" between
        // ducks. 1.18.0 takes them apart in that order, so changing one here means changing it
        // there.
        AddKey(ProfileConstants.AreaDataDatabase, Json(new Dictionary<string, object?>
        {
            [ProfileConstants.AreaDatas] = string.Join("+", main, pit, storage),
        }));
        AddAchievementCurrency(step);
    }

    /// <summary>The texts of id + k for k below <paramref name="count"/> that exist, each key removed.</summary>
    private static List<string> TakeTexts(string id, int count)
    {
        var texts = new List<string>();
        for (int k = 0; k < count; k++)
        {
            string key = id + Index(k);
            string? text = GetStringKey(key);
            if (text != null)
                texts.Add(text);
            // Runs for missing texts too, so no key below the count is left behind.
            RemoveKey(key);
        }
        return texts;
    }

    /// <summary>
    /// An empty list gives an empty text, which 1.18.0 turns into an empty array.
    /// </summary>
    private static string SubArea(List<string> ducks) =>
        Json(new Dictionary<string, object?> { [ProfileConstants.SubAreaDucks] = string.Join("|", ducks) });

    private static string AreaRecord(string tag, string subArea) =>
        Json(new Dictionary<string, object?> { [ProfileConstants.AreaDataTag] = tag, [ProfileConstants.AreaDucks] = subArea });

    /// <summary>
    /// Adds the premium currency of rewards in state 1 to the wallet. It needs the achievement
    /// layout written by 1.12.0, and only reads the states without marking them.
    /// </summary>
    private static void AddAchievementCurrency(string step)
    {
        Dictionary<string, object?>? wallet = ReadMap(step, ProfileConstants.Wallet, false);
        if (ReadMap(step, ProfileConstants.Achievements, false) is not { } achievements)
            return;
        if (!achievements.TryGetValue(ProfileConstants.AchievementStates, out object? statesText)
            || ParseMap(Text(statesText)) is not { } states)
        {
            Warn(step, ProfileConstants.Achievements, "has no achievement states");
            return;
        }
        // Without a readable wallet nothing is granted and no new wallet is made.
        if (wallet == null)
            return;
        // Stays 0 when the balance is missing, is not valid base64 or does not decode to a number;
        // the rewards are then added to 0.
        long amount = 0;
        if (wallet.TryGetValue(ProfileConstants.PremiumCurrency, out object? pcText) && ParseMap(Text(pcText)) is { } pc
            && pc.TryGetValue(ProfileConstants.CurrencyValue, out object? cv))
        {
            try
            {
                long.TryParse(Utils.DecodeBase64(Text(cv)), NumberStyles.Integer, CultureInfo.InvariantCulture, out amount);
            }
            catch (Exception ex) when (ex is FormatException or InvalidDataException)
            {
                amount = 0;
            }
        }
        foreach ((_, object? stateText) in states)
        {
            if (ParseMap(Text(stateText)) is not { } state)
                continue;
            // A state whose reward entry is missing or not a number is passed over like one with
            // another value.
            if (!state.TryGetValue(ProfileConstants.AchievementsRewardState, out object? ars) || !TryInt(ars, out int rewardState) || rewardState != 1)
                continue;
            int count = AchievementPremiumCurrency(state.TryGetValue(ProfileConstants.AchievementID, out object? aid) ? Text(aid) : "");
            if (count >= 0)
                amount += count;
        }
        // Replaces the whole currency entry, even when no reward was added. A balance of 100 with
        // two rewards of 5 is stored as the encoded text of 110.
        wallet[ProfileConstants.PremiumCurrency] = Json(new Dictionary<string, object?>
        {
            [ProfileConstants.CurrencyValue] = Utils.EncodeBase64(amount.ToString(CultureInfo.InvariantCulture)),
            [ProfileConstants.CurrencyType] = "PREMIUM",
        });
        AddKey(ProfileConstants.Wallet, Json(wallet));
    }

    /// <summary>The premium-currency count of an achievement's reward; 0 when any link of the chain is missing.</summary>
    private static int AchievementPremiumCurrency(string achievementId)
    {
        RewardsBalancingData? rewards = Context?.BalancingManager?.Get<RewardsBalancingData>();
        if (rewards == null || achievementId.Length == 0 || !KIVAchievementManager.Exists)
            return 0;
        AchievementDatabase.AchievementData? data = KIVAchievementManager.Instance.GetAchievementDataFromDatabase(achievementId);
        // The achievement names a reward id, the id leads to a balancing row, and the row's PC
        // entry holds the quantity.
        if (data == null || rewards.GetRewardData(data.m_rewardID) is not { } row)
            return 0;
        return row.GetRewardOfType(REWARD_TYPE.PC)?.Quantity ?? 0;
    }

    /// <summary>
    /// The saved objects load after the migrations: the set of the week's marks (and the event it
    /// found when the save had none) go into its saved map, so its load keeps them. The map's other
    /// entries stay as they are.
    /// </summary>
    private static void KeepSOTWMigration(string step, SOTWManager sotw)
    {
        // With no current event or an inactive manager there is nothing to keep, and the saved map
        // is not touched.
        if (sotw.m_currentEvent is not { } current || !sotw.m_sotwActive)
            return;
        Dictionary<string, object?> map = ReadMap(step, ProfileConstants.SOTWManager, false) ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        map[ProfileConstants.SOTWIsActive] = SavedRecord.Text(true);
        map[ProfileConstants.SOTWEnteredCurrentEvent] = SavedRecord.Text(true);
        // A save that already names an event keeps it; otherwise the event's values and its set id
        // are written together, so they describe the same event.
        if (!map.ContainsKey(ProfileConstants.SOTWDataLTEID))
        {
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            current.WriteInto(values);
            foreach ((string key, string value) in values)
                map[key] = value;
            map[ProfileConstants.SOTWSavedID] = sotw.m_savedSetId;
        }
        AddKey(ProfileConstants.SOTWManager, Json(map));
    }

    /// <summary>The older "|", "#", "+" and "," lists become JSON arrays of texts.</summary>
    internal static void MigrateTo_1_18_0()
    {
        const string step = "1.18.0";
        if (Context?.SOTWManager is { } sotw)
        {
            // The manager migrates its live state first, because KeepSOTWMigration copies the
            // result into the saved map.
            sotw.Migrate_1_18_0();
            KeepSOTWMigration(step, sotw);
        }
        else
        {
            Log.Warning(LogID.KIV_SOTW, "Cannot migrate SOTW data, current is null");
        }

        if (HasKey(ProfileConstants.AreaDataDatabase) && ReadMap(step, ProfileConstants.AreaDataDatabase, false) is { } adb)
        {
            string ad = adb.TryGetValue(ProfileConstants.AreaDatas, out object? adValue) ? Text(adValue) : "";
            if (ad.Length > 0)
            {
                var areas = new List<string>();
                // An area's text can contain "+" inside its nested records, so a plain split could
                // cut a record in two.
                foreach (string areaText in SplitKeepingObjects(ad, '+'))
                {
                    if (ParseMap(areaText) is not { } area)
                    {
                        Warn(step, ProfileConstants.AreaDataDatabase, "holds an area record that is not a JSON object");
                        continue;
                    }
                    string adu = area.TryGetValue(ProfileConstants.AreaDucks, out object? aduValue) ? Text(aduValue) : "";
                    var subAreas = new List<string>();
                    foreach (string subText in SplitKeepingObjects(adu, '#'))
                    {
                        // Pieces that are not valid JSON are dropped without a warning; valid JSON
                        // that is not an object is kept unchanged below.
                        if (!IsValidJson(subText))
                            continue;
                        if (ParseMap(subText) is not { } sub)
                        {
                            subAreas.Add(subText);
                            continue;
                        }
                        ToJsonList(sub, ProfileConstants.SubAreaDucks);
                        // The order list becomes an array of numbers, not of texts, and pieces
                        // that do not parse are left out: "3|x|7" becomes [3,7].
                        if (sub.TryGetValue(ProfileConstants.SubAreaDuckOrder, out object? order) && Text(order).Length > 0)
                            sub[ProfileConstants.SubAreaDuckOrder] = Json(Text(order).Split('|')
                                .Select(p => long.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? (object?)n : null)
                                .Where(n => n != null).ToList());
                        subAreas.Add(Json(sub));
                    }
                    // Rebuilt from the inside out: the sub-areas go into the area, the areas into
                    // the database map, and that map into the profile.
                    area[ProfileConstants.AreaDucks] = Utils.SaveListToJSON(subAreas);
                    areas.Add(Json(area));
                }
                adb[ProfileConstants.AreaDatas] = Utils.SaveListToJSON(areas);
            }
            AddKey(ProfileConstants.AreaDataDatabase, Json(adb));
        }
        // The remaining records hold flat "|" lists, so RewriteList can handle them without the
        // area nesting.
        RewriteList(step, ProfileConstants.EggManager, ProfileConstants.EggList);
        RewriteList(step, ProfileConstants.Inventory, ProfileConstants.CustomisationInventory);
        RewriteList(step, ProfileConstants.UnrankedEventManager, ProfileConstants.CachedSOTWEvents, ProfileConstants.SOTWLeaderboardMap);
        RewriteList(step, ProfileConstants.User, ProfileConstants.CSIAPList);
    }

    /// <summary>The "|" lists under <paramref name="entries"/> of the record <paramref name="key"/> become JSON arrays; the record is written when any entry exists.</summary>
    private static void RewriteList(string step, string key, params string[] entries)
    {
        if (!HasKey(key) || ReadMap(step, key, false) is not { } record)
            return;
        bool any = false;
        // The compound assignment calls ToJsonList for every entry; a short-circuiting "or" would
        // stop converting after the first success.
        foreach (string entry in entries)
            any |= ToJsonList(record, entry);
        if (any)
            AddKey(key, Json(record));
    }

    /// <summary>
    /// Returns true only when the entry was changed, which RewriteList uses to decide whether to
    /// write the record.
    /// </summary>
    private static bool ToJsonList(Dictionary<string, object?> record, string entry)
    {
        if (!record.TryGetValue(entry, out object? value) || value == null)
            return false;
        string text = Text(value);
        // a list already written as a JSON array (a profile saved by this version) stays as it is
        if (IsJsonArray(text))
            return false;
        // Empty text is handled apart so that it gives an empty array; "a|b" gives an array of "a"
        // and "b".
        record[entry] = Utils.SaveListToJSON(text.Length == 0 ? [] : SplitKeepingObjects(text, '|'));
        return true;
    }

    private static bool IsJsonArray(string text)
    {
        // A cheap test that spares parsing ordinary lists. The bracket alone proves nothing, as a
        // "|" list may begin with one, so the text is then parsed.
        if (!text.TrimStart().StartsWith('['))
            return false;
        try
        {
            return JSON.Deserialise(text) is List<object?>;
        }
        catch (JSONException)
        {
            return false;
        }
    }

    /// <summary>Unlocked charm ids become ids with charm level 1.</summary>
    internal static void MigrateTo_1_20_0()
    {
        const string step = "1.20.0";
        if (!HasKey(ProfileConstants.CharmManager) || ReadMap(step, ProfileConstants.CharmManager, false) is not { } charms)
            return;
        if (!charms.TryGetValue(ProfileConstants.PVP_UnlockedCharms, out object? puc) || puc == null)
            return;
        var ids = new List<string>();
        // Empty pieces are skipped silently, so an empty list stays empty text.
        foreach (string piece in Text(puc).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // "3, 7,x" becomes "3:1,7:1", with a warning for "x". A piece already in the id:level
            // form does not parse as a number, so the step expects plain ids.
            if (int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                ids.Add(id.ToString(CultureInfo.InvariantCulture) + ":1");
            else
                Log.Warning(LogID.PLAYER_PROFILE, "Save migration {0}: the charm id '{1}' is not a number; it is left out", step, piece);
        }
        charms[ProfileConstants.PVP_UnlockedCharms] = string.Join(",", ids);
        AddKey(ProfileConstants.CharmManager, Json(charms));
    }

    /// <summary>Changes nothing: only the version it writes.</summary>
    internal static void MigrateTo_1_21_1()
    {
    }

    /// <summary>The book's progression flag; new-player mutation weights for books with six or more full ducks.</summary>
    internal static void MigrateTo_1_24_0()
    {
        const string step = "1.24.0";
        if (ReadMap(step, ProfileConstants.Ducktionary, true) is not { } book)
            return;
        // Added as false only when absent, so a book that already has the flag keeps its value.
        if (!book.ContainsKey(ProfileConstants.GrimoireUsingProgression))
            book[ProfileConstants.GrimoireUsingProgression] = false;
        // Counts the entries by their key prefix and does not look at their values.
        int fullDucks = book.Keys.Count(k => k.StartsWith(ProfileConstants.GrimoireDuckCount, StringComparison.Ordinal));
        // Written before the check on the number of ducks, so smaller books get the flag as well.
        AddKey(ProfileConstants.Ducktionary, Json(book));
        // A book with 5 full ducks stops here; one with 6 goes on to the mutation weights.
        if (fullDucks < 6)
            return;
        ProfileSavables? hooks = Engine.Hosting.EngineHost.CurrentOrNull is { } host ? ProfileSavables.For(host) : null;
        // Falls to 0 when there is no running host or no count hook, and the record is still
        // written.
        int newPlayerDucks = hooks?.NewPlayerDuckCount?.Invoke() ?? 0;
        AddKey(ProfileConstants.MutationWeightManager, Json(new Dictionary<string, object?>
        {
            [ProfileConstants.NewPlayerMutations] = newPlayerDucks.ToString(CultureInfo.InvariantCulture),
        }));
        // Called after the record is in the profile, so the refresh comes when the new value is
        // already stored.
        if (hooks?.SetMutationRefreshOnMigration is { } refresh)
            refresh();
        else
            Log.Warning(LogID.PLAYER_PROFILE, "Save migration 1.24.0: no mutation weights to refresh after the migration");
    }

    /// <summary>The lamp offer's end time moves from "fet" to "fl".</summary>
    internal static void MigrateTo_1_27_0()
    {
        const string step = "1.27.0";
        if (!HasKey(ProfileConstants.OfferManager) || ReadMap(step, ProfileConstants.OfferManager, false) is not { } offers)
            return;
        if (!offers.TryGetValue(ProfileConstants.FTOEndTime, out object? fet))
            return;
        // Takes the value over unchanged and replaces an end time already stored under the new
        // name.
        offers[ProfileConstants.FTOLampEndTime] = fet;
        // With the old entry gone, a second run would stop at the check above and leave the new
        // one alone.
        offers.Remove(ProfileConstants.FTOEndTime);
        AddKey(ProfileConstants.OfferManager, Json(offers));
    }
}
