using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>Repairs of the live managers after a profile of an older version was loaded.</summary>
internal static class LogicalMigration
{
    private static readonly Version s_collectionRepair = new(1, 21, 1);
    private static readonly Version s_achievementRepair = new(2, 0, 0);

    /// <summary>
    /// Runs the repairs due for data whose version was <paramref name="prevVersion"/> before its
    /// migration: the collection repair below 1.21.1, the achievement repair below 2.0.0, and the
    /// set soft-lock check whenever the data was older than <paramref name="appVersion"/>.
    /// </summary>
    public static void PerformMigration(Version prevVersion, Version appVersion)
    {
        GameContext? context = GameContext.Instance;
        CollectionManager? book = context?.CollectionManager;
        if (prevVersion < s_collectionRepair)
        {
            if (book != null)
            {
                book.RectifyDuckCollection();
                book.MigrateDataToSetCollections();
            }
            else
            {
                Log.Warning(LogID.PLAYER_PROFILE, "No collection manager: the collection repair of an older save did not run");
            }
        }
        if (prevVersion < s_achievementRepair)
        {
            if (KIVAchievementManager.Exists)
                KIVAchievementManager.Instance.SetUpProgressForOldSave_1_26_0();
            else
                Log.Warning(LogID.PLAYER_PROFILE, "No achievement manager: the achievement repair of an older save did not run");
        }
        if (prevVersion < appVersion && book != null && book.IsUsingGrimoireProgression
            && book.TotalSets != book.DuckSetDatabase.Sets.Count && book.TotalSets == book.UnlockedSets.Count)
            book.UnlockNextSet();
    }
}
