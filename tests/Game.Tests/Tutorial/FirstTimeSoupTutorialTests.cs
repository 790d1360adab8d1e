using Engine.Scenes;
using Game.Tests.Soup;
using KIV;
using KIV.Tutorial;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Tutorial;

namespace Game.Tests.Tutorial;

/// <summary>
/// The soup's first-time gate and tutorial on the soup rig's manual clock (first cooldown 600 s),
/// with the shipped "FTUE" table (the soup's gate: five ducks sacrificed) and the run's gate managers.
/// </summary>
public class FirstTimeSoupTutorialTests
{
    /// <summary>The hole and the first-time gates beside the soup rig; the rig's own soup settings are kept.</summary>
    private static HoleEventManager Gated(SoupManagerRig rig)
    {
        BalancingSettings.BalancingSettingsABVersion soupSettings = rig.Context.BalancingSettings!;
        new SceneObject("Balancing").Add<BalancingManager>();
        rig.Context.BalancingSettings = soupSettings;
        new SceneObject("UnlockConditionManager").Add<UnlockConditionManager>();
        new SceneObject("FTUEManager").Add<FTUEManager>();
        HoleEventManager hole = new SceneObject("HoleEventManager").Add<HoleEventManager>();
        rig.Host.Step();
        return hole;
    }

    // (sacrifices, cooldown run out) -> the gate, the cooldown, the condition
    [Theory]
    [InlineData(4, false, false, false, false)]
    [InlineData(4, true, false, true, false)] // the cooldown alone does not show the soup
    [InlineData(5, false, true, false, false)] // the gate alone does not either
    [InlineData(5, true, true, true, true)]
    [InlineData(9, true, true, true, true)]
    public void The_condition_needs_both_the_sacrifices_gate_and_the_cooldown_and_clears_the_first_appearance_flag_once_met(
        int sacrifices, bool cooldownOut, bool gate, bool cooldown, bool met)
    {
        using var rig = new SoupManagerRig();
        HoleEventManager hole = Gated(rig);
        rig.Soup.OnGameStart();
        Assert.True(rig.Soup.FirstAppearanceTimerRunning);
        hole.m_sacrificeCount = sacrifices;
        rig.Clock.Run(cooldownOut ? 600 : 599);
        var condition = new ShowSoupFirstTimeCondition(rig.Host);

        Assert.Equal(gate, ShowSoupFirstTimeCondition.IsSoupSacrificeConditionMet(rig.Context));
        Assert.Equal(cooldown, ShowSoupFirstTimeCondition.IsSoupCooldownComplete(rig.Soup));
        Assert.True(rig.Soup.FirstAppearanceTimerRunning); // the static questions change nothing
        Assert.Equal(met, condition.IsConditionMet());
        Assert.Equal(!met, rig.Soup.FirstAppearanceTimerRunning);
    }

    [Fact]
    public void Without_the_hole_the_gates_or_the_balancing_settings_nothing_is_met_and_the_flag_stays()
    {
        using var rig = new SoupManagerRig();
        HoleEventManager hole = Gated(rig);
        rig.Soup.OnGameStart();
        hole.m_sacrificeCount = 5;
        rig.Clock.Run(600);
        var condition = new ShowSoupFirstTimeCondition(rig.Host);

        rig.Context.HoleEventManager = null;
        Assert.False(condition.IsConditionMet());
        Assert.False(ShowSoupFirstTimeCondition.IsSoupSacrificeConditionMet(rig.Context));
        rig.Context.HoleEventManager = hole;
        BalancingSettings.BalancingSettingsABVersion settings = rig.Context.BalancingSettings!;
        rig.Context.BalancingSettings = null;
        Assert.False(condition.IsConditionMet());
        rig.Context.BalancingSettings = settings;
        FTUEManager gates = rig.Context.FtueManager!;
        rig.Context.FtueManager = null;
        Assert.False(condition.IsConditionMet());
        Assert.True(rig.Soup.FirstAppearanceTimerRunning);

        rig.Context.FtueManager = gates;
        Assert.True(condition.IsConditionMet());
        Assert.False(rig.Soup.FirstAppearanceTimerRunning);
    }

    /// <summary>The soup's tutorial as the data file has it: its gate, then the soup's button.</summary>
    private static void Tutorial(SoupManagerRig rig)
    {
        var soup = new TutorialData(SoupManager.SOUP_TUTORIAL_ID, conditions: [new ShowSoupFirstTimeCondition(rig.Host)], actions: [new ShowSoupButtonAction(rig.Host)]);
        rig.Tutorials.Initialise(new TutorialDataFile([soup]), rig.Tutorials.GameSaveSystem);
        rig.Tutorials.Load();
        rig.Tutorials.Activate();
    }

    [Fact]
    public void The_tutorial_completes_once_its_gate_opens_raises_the_soups_unlocked_event_and_is_read_back_after_a_restart()
    {
        string folder = Path.Combine(Path.GetTempPath(), "first-soup-tutorial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string key = PlayerProfile.TutorialPrefix + SoupManager.SOUP_TUTORIAL_ID;
        try
        {
            using (var rig = new SoupManagerRig())
            {
                var store = new KeyValueSave(new KeyValueSaveFileStream("profile", folder));
                ProfileStore.For(rig.Host).Store = store;
                HoleEventManager hole = Gated(rig);
                Tutorial(rig);
                rig.Soup.OnGameStart();

                // the gate open, the cooldown still running: nothing yet
                hole.m_sacrificeCount = 5;
                rig.Clock.Run(599);
                rig.Host.Step(3);
                Assert.False(rig.Soup.IsSoupUnlocked());
                Assert.Equal(0, ProfileStore.GetInt(store, key));

                // the cooldown out: the tutorial completes, is stored and the soup's listeners hear it is unlocked
                rig.Clock.Run(1);
                rig.Host.Step(3);
                Assert.True(rig.Soup.IsSoupUnlocked());
                Assert.False(rig.Soup.FirstAppearanceTimerRunning);
                Assert.Equal(1, ProfileStore.GetInt(store, key));
                Assert.Contains("unlocked", rig.Events); // (the soup's unlocked event is heard by every run: only its presence is asked)
                Assert.True(new SoupUnlockedCondition(rig.Host).IsConditionMet(0));
            }

            // the next run on the same folder reads the completion back: unlocked before any gate is asked
            using (var again = new SoupManagerRig())
            {
                var store = new KeyValueSave(new KeyValueSaveFileStream("profile", folder));
                store.Load();
                ProfileStore.For(again.Host).Store = store;
                Assert.Equal(1, ProfileStore.GetInt(store, key));
                Tutorial(again);
                Assert.True(again.Tutorials.IsTutorialFinished(SoupManager.SOUP_TUTORIAL_ID));
                Assert.True(again.Soup.IsSoupUnlocked());
                // started once it is unlocked, the soup runs no first cooldown
                again.Soup.OnGameStart();
                Assert.False(again.Soup.FirstAppearanceTimerRunning);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
