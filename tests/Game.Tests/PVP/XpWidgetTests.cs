using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.UI;

namespace Game.Tests.PVP;

/// <summary>The XP widget: the steps of a gain and the bar, counter and level text filling them on the frame loop.</summary>
[Collection(nameof(SharedRandomCollection))]
public sealed class XpWidgetTests : IDisposable
{
    public void Dispose() => PlayerXPManager.Destroy();

    public static TheoryData<int, int, int, string> Steps => new()
    {
        // level 1 at some XP, a gain -> the steps as target level/start/target/max (levels need 100, 150, then 200)
        { 80, 200, 1, "2/80/100/100 3/0/150/150 4/0/30/200" },
        { 80, 20, 1, "2/80/100/100 3/0/0/150" },
        { 80, 15, 1, "2/80/95/100" },
        { 0, 450, 1, "2/0/100/100 3/0/150/150 4/0/200/200 5/0/0/200" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_gain_is_one_step_per_level_and_all_but_the_last_end_full(int xp, int gain, int level, string steps)
    {
        using var rig = new BattleRig();
        PlayerXPManager.Instance.Load(new Dictionary<string, object?> { ["CPX"] = xp.ToString(System.Globalization.CultureInfo.InvariantCulture), ["CPL"] = "1" });
        PlayerXPManager.Instance.AddPlayerXP(gain);
        rig.Catalogue.Log.Expect("cannot be claimed: the reward manager is not running");
        XpUIBase widget = new SceneObject("Xp").Add<XpUIBase>();

        List<XpUIBase.LevelUpData> read = widget.GetLevelDatas();

        Assert.Equal(steps, string.Join(" ", read.Select(s => $"{s.TargetLevel}/{s.StartingXP}/{s.TargetXP}/{s.MaxXP}")));
        Assert.Equal(read.Select(s => (s.TargetXP - s.StartingXP) / (float)s.MaxXP), read.Select(s => s.AnimationTime));
        Assert.Equal(level, PlayerXPManager.Instance.PreviousLevel);
    }

    private sealed record Widget(XpUIBase Ui, XPProgressBarInfoView Bar, XpGoalCounterInformationView Counter, LocaliseText Count, LocaliseText Level, List<int> LevelUps);

    private static Widget Make()
    {
        var root = new SceneObject("Xp widget");
        root.SetActive(false);
        XpUIBase ui = root.Add<XpUIBase>();
        ui.m_enterPopupDelay = 0.5f;
        ui.m_celebrationAnimTimeout = 0.5f;
        XPProgressBarInfoView bar = new SceneObject("Bar", root.Transform).Add<XPProgressBarInfoView>();
        bar.m_XpBar = bar.SceneObject.Add<Image>();
        XpGoalCounterInformationView counter = new SceneObject("Counter", root.Transform).Add<XpGoalCounterInformationView>();
        counter.m_XpPoints = Label(counter.SceneObject);
        XPTextInfoView text = new SceneObject("Level", root.Transform).Add<XPTextInfoView>();
        text.m_xpLevelText = Label(text.SceneObject);
        (ui.m_progressBarInfoView, ui.m_goalCounterInformationView, ui.m_xpLevelText) = (bar, counter, text);
        XpComposite composite = root.Add<XpComposite>();
        root.SetActive(true);
        composite.Show(ui);
        var levelUps = new List<int>();
        ui.OnLevelUpComplete += levelUps.Add;
        return new Widget(ui, bar, counter, counter.m_XpPoints as LocaliseText ?? throw new InvalidOperationException(), (LocaliseText)text.m_xpLevelText, levelUps);
    }

    private static LocaliseText Label(SceneObject o)
    {
        o.Add<Text>();
        return o.Add<LocaliseText>();
    }

    // on the frame loop, as the popup does
    private static void Run(BattleRig rig, Action action) => rig.Host.RunUntilDone(rig.Host.Invoke(() =>
    {
        action();
        return Task.CompletedTask;
    }));

    private static void RunFor(BattleRig rig, float seconds) => rig.Host.Step(Math.Max(1, (int)MathF.Round(seconds * 30f)));

    [Fact]
    public void The_bar_and_the_counter_fill_each_level_celebrate_and_end_at_the_final_xp()
    {
        using var rig = new BattleRig();
        rig.Catalogue.Log.Expect("cannot be claimed: the reward manager is not running");
        PlayerXPManager.Instance.Load(new Dictionary<string, object?> { ["CPX"] = "80", ["CPL"] = "1" });
        PlayerXPManager.Instance.AddPlayerXP(200);
        Widget w = Make();
        List<XpUIBase.LevelUpData> steps = w.Ui.GetLevelDatas();

        Assert.Equal((0.8f, 100), (w.Bar.m_XpBar!.FillAmount, w.Ui.UIGoalAmount)); // shown at the gain's start
        Run(rig, () => w.Ui.ShowLerp(steps));
        RunFor(rig, 0.4f); // the entry delay
        Assert.Equal(0.8f, w.Bar.m_XpBar.FillAmount, 3);
        Assert.Equal([80, 100], w.Count.Parameters!);
        Assert.Equal([1], w.Level.Parameters!);
        RunFor(rig, 0.4f); // the first fill takes 0.2 s: full, celebrating
        Assert.Equal(1f, w.Bar.m_XpBar.FillAmount, 3);
        Assert.True(w.Bar.IsCelebrating);
        bool skipped = false;
        Run(rig, () => skipped = w.Ui.TrySkipLevelingAnimation());
        Assert.True(skipped); // a skip waits for the celebration to end
        Assert.Empty(w.LevelUps);
        RunFor(rig, 0.4f);
        Assert.Equal([3], w.LevelUps); // the level text now shows level 2, being filled
        Assert.Equal([2], w.Level.Parameters!);
        Assert.InRange(w.Bar.m_XpBar.FillAmount, 0f, 0.99f);
        RunFor(rig, 3f);
        Assert.Equal([3, 4], w.LevelUps);
        Assert.Equal(0.15f, w.Bar.m_XpBar.FillAmount, 3);
        Assert.Equal([30, 200], w.Count.Parameters!);
        Assert.True(w.Ui.LerpsComplete);
        Assert.False(w.Ui.TrySkipLevelingAnimation()); // nothing left
    }

    [Fact]
    public void A_skip_ends_the_current_step_and_skip_to_end_shows_the_last()
    {
        using var rig = new BattleRig();
        rig.Catalogue.Log.Expect("cannot be claimed: the reward manager is not running");
        PlayerXPManager.Instance.AddPlayerXP(170); // level 1 at 0 -> level 2 at 70
        Widget w = Make();
        List<XpUIBase.LevelUpData> steps = w.Ui.GetLevelDatas();
        Run(rig, () => w.Ui.ShowLerp(steps));
        RunFor(rig, 0.6f);

        bool skipped = false;
        Run(rig, () => skipped = w.Ui.TrySkipLevelingAnimation());
        Assert.True(skipped); // the first step ends full: its celebration starts
        Assert.Equal(1f, w.Bar.m_XpBar!.FillAmount);
        Assert.True(w.Bar.IsCelebrating);
        Run(rig, () => w.Ui.SkipToEnd(steps));
        RunFor(rig, 2f);

        Assert.Equal(70f / 150f, w.Bar.m_XpBar.FillAmount, 3);
        Assert.Equal([70, 150], w.Count.Parameters!);
        Assert.Equal([2], w.Level.Parameters!);
        Assert.Empty(w.LevelUps);
    }

    [Fact]
    public void An_empty_goal_shows_an_empty_bar_and_the_current_xp_view_shows_the_number()
    {
        using var rig = new BattleRig();
        XPProgressBarInfoView bar = new SceneObject("Bar").Add<XPProgressBarInfoView>();
        bar.m_XpBar = bar.SceneObject.Add<Image>();
        CurrentXpAmountInformationView amount = new SceneObject("Amount").Add<CurrentXpAmountInformationView>();
        amount.m_XpPoints = Label(amount.SceneObject);
        PlayerXPManager.Instance.Load(new Dictionary<string, object?> { ["CPX"] = "42" });

        bar.UpdateXPBar(5f, 0);
        amount.Show(PlayerXPManager.Instance);

        Assert.Equal(0f, bar.m_XpBar.FillAmount);
        Assert.Equal(["42"], ((LocaliseText)amount.m_XpPoints).Parameters!);
    }

    private const string BarController = """
        {
          "parameters": [ { "name": "BarFilled", "type": "trigger" } ],
          "clips": { "Idle": "Clips/Idle" },
          "layers": [ { "name": "Base", "default": "Idle", "states": [ { "name": "Idle", "clip": "Idle" } ], "transitions": [] } ]
        }
        """;

    [Fact]
    public void Each_level_up_plays_the_full_bar_sound_and_BarFilled_and_the_reward_icon_follows_the_level_filled()
    {
        using var rig = new BattleRig();
        rig.Catalogue.Log.Expect("cannot be claimed: the reward manager is not running");
        var sounds = new List<string>();
        UISound.For(rig.Host).Player = (path, _) => sounds.Add(path);
        Engine.Rendering.Sprite second = Engine.Rendering.Sprite.Create(new Engine.Rendering.Texture2D(4, 4));
        Engine.Rendering.Sprite fourth = Engine.Rendering.Sprite.Create(new Engine.Rendering.Texture2D(4, 4));
        Run(rig, () =>
        {
            ToyManager toys = new SceneObject("Toys").Add<ToyManager>();
            toys.RewardIconMapper = new RewardIconMapper();
            // the icon map is keyed by the reward rows' sprite ids, not by the reward ids
            (toys.RewardIconMapper.Sprites["icon_2"], toys.RewardIconMapper.Sprites["icon_4"]) = (second, fourth);
        });
        PlayerXPManager.Instance.Load(new Dictionary<string, object?> { ["CPX"] = "80", ["CPL"] = "1" });
        PlayerXPManager.Instance.AddPlayerXP(200); // level 1 -> 3: the steps lead to levels 2, 3 and 4
        Widget w = Make();
        Image icon = new SceneObject("Reward", w.Ui.Transform).Add<Image>();
        w.Ui.m_gachaRewardImage = icon;
        w.Ui.m_animator = w.Ui.SceneObject.Add<Engine.Animation.Animator>();
        w.Ui.m_animator.Controller = Engine.Animation.AnimationContent.ParseController("XpBar", "Controllers/XpBar.json", BarController,
            _ => ("""{ "loop": true, "length": 1, "curves": [] }""", "Clips/Idle.json"), rig.Host.Log);
        w.Bar.m_charmsXPBarFull = Engine.Audio.EventReference.FromPath("event:/UI/XPBarFull");
        List<XpUIBase.LevelUpData> steps = w.Ui.GetLevelDatas();

        Run(rig, () => w.Ui.ShowLerp(steps));
        Assert.Same(second, icon.Sprite); // level 1 being filled, towards level 2 and its reward
        Assert.Equal("lvl_2", GachaRewardTooltipController.CachedRewardData(rig.Host)?.RewardID);
        RunFor(rig, 0.8f); // the delay and the first fill: full, celebrating
        Assert.True(w.Bar.IsCelebrating);
        Assert.Equal(["event:/UI/XPBarFull"], sounds);
        Assert.True(w.Ui.m_animator.IsTriggerSet(XpUIBase.BarFilledTrigger));
        RunFor(rig, 0.4f);
        Assert.Equal([3], w.LevelUps);
        Assert.Null(icon.Sprite); // level 3 names no reward
        Assert.Null(GachaRewardTooltipController.CachedRewardData(rig.Host));
        RunFor(rig, 3f);
        Assert.Equal([3, 4], w.LevelUps);
        Assert.Same(fourth, icon.Sprite);
        Assert.Equal("lvl_4", GachaRewardTooltipController.CachedRewardData(rig.Host)?.RewardID);
        Assert.Equal(2, sounds.Count); // the last step does not end full: no third
        Assert.True(w.Ui.LerpsComplete);
        Assert.False(w.Bar.IsTicking);

        Run(rig, () => w.Ui.SkipToEnd(steps));
        Assert.Same(fourth, icon.Sprite);
    }
}
