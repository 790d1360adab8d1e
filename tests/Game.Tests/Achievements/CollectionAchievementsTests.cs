using Engine.Scenes;
using Game.Tests.Ducktionary;
using KIV;
using static Game.Tests.Achievements.AchievementTextsTests;

namespace Game.Tests.Achievements;

/// <summary>The collection achievements counted from the book as ducks are recorded and monsters met, and the charms unlocked.</summary>
[Collection(nameof(Game.Tests.Toy.WorldCollection))] // the charm manager is one per process
public class CollectionAchievementsTests
{
    private static KIVAchievementManager Manager(MarkRig rig)
    {
        KIVAchievementManager achievements = rig.Achievements;
        achievements.Database = Database(
            Row("parts", "CollectParts", 6), Row("cursed", "CollectCursedParts", 1), Row("ducks", "CollectFullDucks", 2),
            Row("sets", "CompleteSets", 1), Row("monsters", "CollectMonsters", 2));
        return achievements;
    }

    private static string Progress(KIVAchievementManager achievements) => string.Join(" ",
        new[] { "parts", "cursed", "ducks", "sets", "monsters" }.Select(id => id + "=" + achievements.GetAchievementState(id)!.m_currentProgress));

    [Fact]
    public void Recorded_ducks_and_met_monsters_count_towards_the_collection_achievements_on_the_next_frame()
    {
        using var rig = new MarkRig();
        KIVAchievementManager achievements = Manager(rig);

        // the book tells of a find before it records it: the count waits for the next frame
        rig.Book.CheckDuckDna(rig.Duck("h_common", "b_common", "w_common").DNA!);
        Assert.Equal("parts=0 cursed=0 ducks=0 sets=0 monsters=0", Progress(achievements));
        rig.Host.Step();
        Assert.Equal("parts=3 cursed=0 ducks=1 sets=0 monsters=0", Progress(achievements));

        // the set's other full duck completes it; a cursed head counts twice (a part, and cursed)
        rig.Book.CheckDuckDna(rig.Duck("h_rare", "b_rare", "w_rare").DNA!);
        rig.Book.CheckDuckDna(rig.Duck("h_cursed", "b_rare", "w_rare").DNA!);
        rig.Host.Step();
        Assert.Equal("parts=7 cursed=1 ducks=2 sets=1 monsters=0", Progress(achievements));
        Assert.All(["parts", "cursed", "ducks", "sets"], id => Assert.True(achievements.GetAchievementState(id)!.Completed, id));

        // monsters are counted at once
        rig.Book.OnMonsterSeen("bog");
        rig.Book.OnMonsterSeen("bog");
        Assert.Equal(1, achievements.GetAchievementState("monsters")!.m_currentProgress);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_book_that_counts_less_never_lowers_a_progress()
    {
        using var rig = new MarkRig();
        KIVAchievementManager achievements = Manager(rig);
        rig.Book.CheckDuckDna(rig.Duck("h_common", "b_common", "w_common").DNA!);
        rig.Host.Step();

        // a fresh book (its save not loaded yet) counts nothing
        achievements.Book = new CollectionManager(rig.Sets);
        achievements.UpdateCollectionAchievements();
        Assert.Equal("parts=3 cursed=0 ducks=1 sets=0 monsters=0", Progress(achievements));

        // and no book at all changes nothing either
        achievements.Book = null;
        rig.Context.CollectionManager = null;
        achievements.UpdateCollectionAchievements();
        Assert.Equal("parts=3 cursed=0 ducks=1 sets=0 monsters=0", Progress(achievements));
    }

    [Fact]
    public void The_charms_unlocked_are_counted_when_the_charms_load_and_when_asked()
    {
        using var rig = new MarkRig();
        KIVAchievementManager achievements = rig.Achievements;
        achievements.Database = Database(Row("charms", "UnlockCharms", 3));
        CharmManager.Destroy();
        try
        {
            CharmManager charms = CharmManager.Instance;
            // an entry that does not read is no charm
            charms.Load(new Dictionary<string, object?> { [CharmManager.UnlockedCharmsKey] = "1:1,bad,2:3" });
            Assert.Equal(2, achievements.GetAchievementState("charms")!.m_currentProgress);

            charms.ForceUnlockCharms([7]);
            achievements.UpdateCharmCount();
            Assert.True(achievements.GetAchievementState("charms")!.Completed);
        }
        finally
        {
            CharmManager.Destroy();
        }
    }
}
