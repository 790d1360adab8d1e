using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The duck reveal's tips in a window over two runs on one data folder: the first reveal shows the
/// highest tip; after a restart the reveal goes on with the next one, as the saved priorities say,
/// and a press on the tip steps to the one after it.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class TipRestartTests
{
    [Fact]
    public void The_reveal_shows_a_tip_steps_on_when_pressed_and_after_a_restart_goes_on_from_the_saved_priorities()
    {
        using var run = new TourFolder("tip-restart-");
        string first;
        using (EngineHost host = Storage.StorageTour.Start(run.Path, windowed: true))
        {
            (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            DuckRevealPopup reveal = OpenReveal(host, flow, Assert.Single(context.EggManager!.Eggs));
            first = ShownTip(reveal);
            Assert.Equal(context.TipManager!.GetTipKey(context.TipManager.UnlockedTips[0].ID), first);
            Assert.Equal(0, context.TipManager.UnlockedTips[0].Priority);
            Hatch(host, reveal);
            CloseReveal(host, flow, reveal);
            // the game saves on its own as it goes; the test quits without asking for a save
            host.Step(120);
            host.AssertNoErrors();
        }

        using (EngineHost host = Storage.StorageTour.Start(run.Path, windowed: true))
        {
            (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            InputInjector inject = Engine.Input.Input.For(host).Inject;
            TipManager tips = context.TipManager!;
            Assert.Contains(tips.UnlockedTips, t => tips.GetTipKey(t.ID) == first && t.Priority == 0);
            BaseEgg egg = null!;
            OnLoop(host, () => egg = context.EggManager!.SpawnCloneEgg(context.DuckManager!.DuckList[0].DNA!));
            DuckRevealPopup reveal = OpenReveal(host, flow, egg);
            string second = ShownTip(reveal);
            Assert.NotEqual(first, second);

            // a press on the tip steps to the next one of the order the reveal sorted
            Assert.Equal(second, tips.GetTipKey(tips.UnlockedTips[0].ID));
            string next = tips.GetTipKey(tips.UnlockedTips[1].ID);
            ClickRect(inject, (RectTransform)reveal.m_tipText!.Transform);
            host.Step(3);
            Assert.Equal(next, ShownTip(reveal));
            Assert.Equal(0, tips.UnlockedTips[1].Priority);
            host.AssertNoErrors();
        }
    }

    private static DuckRevealPopup OpenReveal(EngineHost host, FlowManager flow, BaseEgg egg)
    {
        OnLoop(host, () => flow.Trigger(DuckRevealPopup.RevealTrigger, new DuckRevealPopup.EnterParams { Egg = egg, AllowClose = true }));
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckRevealPopup.PopupViewName && !flow.IsTransitioning, 600);
        host.Step(5);
        return (DuckRevealPopup)flow.GetTopMostPopup()!;
    }

    /// <summary>The tip on the reveal: its key, with its English text drawn.</summary>
    private static string ShownTip(DuckRevealPopup reveal)
    {
        Assert.True(reveal.m_tipText!.SceneObject.ActiveInHierarchy);
        string key = reveal.m_tipText.Key;
        Assert.StartsWith("tips.", key);
        Assert.False(string.IsNullOrWhiteSpace(reveal.m_tipText.SceneObject.Get<Text>()!.text));
        Assert.NotEqual(key, reveal.m_tipText.SceneObject.Get<Text>()!.text);
        return key;
    }

    private static void Hatch(EngineHost host, DuckRevealPopup reveal)
    {
        for (int i = 0; i < reveal.ClicksToHatch; i++)
            Do(host, reveal.ShakeEgg);
        host.RunUntil(() => reveal.CanGoBack, 900);
        host.Step(5);
    }
}
