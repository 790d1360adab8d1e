using Game.Tests.Genes;
using Game.Tests.PVP;
using Game.Tests.Toy;
using KIV;
using KIV.Tutorial;

namespace Game.Tests.Tutorial;

/// <summary>The starting charms given by a tutorial (charms 1 and 2 start, 3 is earned, 4 is switched off).</summary>
[Collection(nameof(WorldCollection))] // the charm manager is one per process
public sealed class UnlockFirstCharmsTests : IDisposable
{
    private readonly CatalogueRig m_rig = new();

    public UnlockFirstCharmsTests()
    {
        BattleRig.InstallTables(m_rig.Log.Host, m_rig.Context, new BotTeamDatabase());
        CharmManager.Destroy();
    }

    public void Dispose()
    {
        CharmManager.Destroy();
        m_rig.Dispose();
    }

    [Fact]
    public void The_starting_charms_are_badged_and_unlocked_at_level_one_and_an_unlocked_one_keeps_its_level()
    {
        CharmManager charms = CharmManager.Instance;
        charms.Load(new Dictionary<string, object?> { [CharmManager.UnlockedCharmsKey] = "2:3" });
        var told = 0;
        charms.OnNewCharm += () => told++;
        System.Collections.IEnumerator routine = new UnlockFirstCharmsAction(m_rig.Log.Host).Routine();

        Assert.True(routine.MoveNext()); // given at once, ended one frame later
        Assert.False(routine.MoveNext());

        Assert.Equal(1, told);
        // the badges given (a later look at a charm weighs its parts and coins again)
        Assert.Equal([1, 2], charms.ActiveBadges);
        Assert.Equal((1, 3), (charms.GetCharmLevel(1), charms.GetCharmLevel(2)));
        Assert.False(charms.IsCharmUnlocked(3) || charms.IsCharmUnlocked(4));
        Assert.Equal(2, charms.GetCharmCount());

        // given again, nothing new is unlocked and the levels stay
        System.Collections.IEnumerator again = new UnlockFirstCharmsAction(m_rig.Log.Host).Routine();
        while (again.MoveNext())
        {
        }
        Assert.Equal(2, charms.GetCharmCount());
        Assert.Equal((1, 3), (charms.GetCharmLevel(1), charms.GetCharmLevel(2)));
        Assert.Equal([1, 2], charms.ActiveBadges);
    }
}
