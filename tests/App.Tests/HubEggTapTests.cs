using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.UI.Screens;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The hub as the app builds it, driven by the mouse: a tapped incubating egg opens the egg timer
/// popup on that egg, and a tapped ready egg opens the duck reveal on it with closing allowed, its
/// black cover over what follows the world.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class HubEggTapTests
{
    [Fact]
    public void A_tapped_incubating_egg_opens_the_egg_timer_and_a_tapped_ready_egg_the_reveal()
    {
        using var run = new TourFolder("hub-egg-tap-");
        string folder = run.Path;
        using EngineHost host = Storage.StorageTour.Start(folder, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        EggManager eggs = context.EggManager!;

        // two eggs apart from the colony's own: one incubating, one ready
        RegularEgg incubating = null!, ready = null!;
        host.RunUntilDone(host.Invoke(() =>
        {
            incubating = eggs.SpawnRegularEgg(new Vector3(-2.5f, -6.5f, 0f), DuckDNA.RandomDNA(), DuckDNA.RandomDNA(), spawnReady: false);
            ready = eggs.SpawnRegularEgg(new Vector3(2.5f, -6.5f, 0f), DuckDNA.RandomDNA(), DuckDNA.RandomDNA(), spawnReady: true);
            return Task.CompletedTask;
        }));
        host.Step(10);
        Assert.False(incubating.EggReadyToHatch());
        Assert.True(ready.EggReadyToHatch());

        Tap(host, inject, incubating.Position);
        host.RunUntil(() => flow.GetTopmostPopupName() == EggHatchInfoPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var timer = (EggHatchInfoPopup)flow.GetTopMostPopup()!;
        Assert.Same(incubating, timer.Egg);

        // the timer popup is closed first (gone from the screen: while it fades out it still takes
        // the clicks over it), then the reveal opens on the ready egg
        host.RunUntilDone(host.Invoke(() =>
        {
            flow.ClosePopup();
            return Task.CompletedTask;
        }));
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups && !timer.SceneObject.ActiveInHierarchy, 300);
        host.Step(5);
        Tap(host, inject, ready.Position);
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckRevealPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var reveal = (DuckRevealPopup)flow.GetTopMostPopup()!;
        Assert.Same(ready, reveal.CurrentEgg);
        Assert.True(reveal.m_eggCloseButton!.ActiveSelf);

        // the reveal's black cover hides the world, and with it what follows the world: the other
        // egg's timer, the hole's counter and bubbles draw under it, not dimmed through the reveal
        SceneObject cover = context.MainScreen!.BlackScreen!;
        Assert.True(cover.ActiveInHierarchy);
        int coverOrder = cover.GetInParent<Canvas>()!.RootCanvas.SortingOrder;
        var followers = host.Scenes.FindAll<WorldPointFollower>(includeInactive: true);
        Assert.Contains(followers, f => f.SceneObject.ActiveInHierarchy && f.SceneObject.Name == "Egg countdown");
        Assert.All(followers, f => Assert.True(f.GetInParent<Canvas>()!.RootCanvas.SortingOrder < coverOrder,
            $"{f.SceneObject.Name} draws at {f.GetInParent<Canvas>()!.RootCanvas.SortingOrder}, over the black cover at {coverOrder}"));
        host.AssertNoErrors();
    }

    [Fact]
    public void The_first_ducks_reveal_marks_its_three_parts_new_on_lines_that_fit_their_box_each_part_whole()
    {
        using var run = new TourFolder("hub-first-reveal-");
        string folder = run.Path;
        using EngineHost host = Storage.StorageTour.Start(folder, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        BaseEgg first = context.EggManager!.Eggs.Single();
        host.Step(10);
        Tap(host, inject, first.Position);
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckRevealPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var reveal = (DuckRevealPopup)flow.GetTopMostPopup()!;
        RevealPartsRow row = reveal.m_duckTraitsUI!;
        for (int i = 0; i < 40 && row.Duck is null; i++)
        {
            host.RunUntilDone(host.Invoke(() =>
            {
                reveal.ShakeEgg();
                return Task.CompletedTask;
            }));
            host.Step(20);
        }
        Assert.NotNull(row.Duck);
        host.Step(5);

        Assert.Equal([PartType.Head, PartType.Body, PartType.Wing], row.NewParts);
        Engine.UI.Text text = row.m_text!;
        Assert.Equal(3, text.text.Split("(new!)").Length - 1);
        // the row wraps at this width; every line of it must show, none cut off below the box
        Assert.True(text.PreferredHeight <= text.RectTransform!.Rect.Height, $"{text.PreferredHeight} > {text.RectTransform.Rect.Height}");
        // the wrap falls between parts, never inside one ("Common Wing" on one line, "(new!)" alone below it)
        string[] parts = text.text.Split("   ");
        Assert.True(text.Lines.Count > 1);
        foreach (Engine.UI.TextLine line in text.Lines)
        {
            string shown = text.text[line.Start..line.End];
            Assert.All(shown.Split("   ", StringSplitOptions.RemoveEmptyEntries), piece => Assert.Contains(piece.Trim(' '), parts));
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void The_family_button_shows_the_new_ducks_parents_in_the_family_panel()
    {
        using var run = new TourFolder("hub-family-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        // the parents are two of the colony's ducks
        DuckManager ducks = context.DuckManager!;
        OnLoop(host, () =>
        {
            ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        DuckV2 mother = ducks.DuckList[0], father = ducks.DuckList[1];
        RegularEgg egg = null!;
        OnLoop(host, () => egg = context.EggManager!.SpawnRegularEgg(new Vector3(2.5f, -6.5f, 0f), mother.DNA, father.DNA, spawnReady: true));
        host.Step(10);
        DuckRevealPopup reveal = RevealDuck(host, flow, inject, egg);
        host.Step(30);

        Click(inject, "FamilyButton", reveal);
        host.Step(30); // the spotlight opens
        Assert.True(reveal.m_parentsPanel!.ActiveInHierarchy);
        var panel = (Engine.UI.RectTransform)reveal.m_parentsPanel.Transform;
        foreach (Engine.Scenes.Component shown in new Engine.Scenes.Component[] { reveal.m_duckMother!, reveal.m_duckFather!, reveal.m_duckNameMother!, reveal.m_duckNameFather! })
        {
            Assert.True(shown.SceneObject.ActiveInHierarchy, shown.SceneObject.Name + " is hidden");
            Assert.True(Inside(panel, (Engine.UI.RectTransform)shown.Transform), shown.SceneObject.Name + " lies outside the family panel");
        }
        Assert.Equal((mother.DuckNameForDisplay, father.DuckNameForDisplay), (reveal.m_duckNameMother!.text, reveal.m_duckNameFather!.text));

        // closed again: the parents go back to the egg's slots for the next egg
        Click(inject, "CloseFamily", reveal);
        host.Step(30);
        Assert.False(reveal.m_parentsPanel.ActiveInHierarchy);
        Assert.False(reveal.m_duckMother!.Transform.IsChildOf(panel));
        host.AssertNoErrors();
    }

    [Fact]
    public void Escape_while_renaming_the_revealed_duck_cancels_the_name_and_leaves_the_reveal_open()
    {
        using var run = new TourFolder("hub-reveal-rename-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        host.Step(10);
        DuckRevealPopup reveal = RevealDuck(host, flow, inject, context.EggManager!.Eggs.Single());
        host.Step(30);
        DuckV2 duck = reveal.RevealedDuck!;
        string name = duck.DuckName;

        Click(inject, "RenameButton", reveal);
        host.RunUntil(() => reveal.m_renameField!.isFocused, 30);
        inject.Type("Quackers");
        host.Step(2);
        inject.Back();
        host.Step(30);

        // the first Escape is the name field's: the typing is undone and the duck stays on show
        Assert.False(reveal.m_renameField!.isFocused);
        Assert.Equal(name, duck.DuckName);
        Assert.Same(reveal, flow.GetTopMostPopup());
        // the next one is the back key again: the reveal moves on
        inject.Back();
        host.RunUntil(() => !ReferenceEquals(flow.GetTopMostPopup(), reveal) && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.AssertNoErrors();
    }

    private static bool Inside(Engine.UI.RectTransform outer, Engine.UI.RectTransform inner)
    {
        Span<Vector3> o = stackalloc Vector3[4], i = stackalloc Vector3[4];
        outer.GetWorldCorners(o);
        inner.GetWorldCorners(i);
        return i[0].X >= o[0].X && i[0].Y >= o[0].Y && i[2].X <= o[2].X && i[2].Y <= o[2].Y;
    }

    [Fact]
    public void Every_hatch_counts_toward_the_hatch_achievement_on_the_hub_and_a_cursed_one_toward_its_own()
    {
        using var run = new TourFolder("hub-hatch-cheevo-");
        string folder = run.Path;
        using EngineHost host = Storage.StorageTour.Start(folder, windowed: false);
        (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        EggManager eggs = context.EggManager!;
        KIVAchievementManager cheevos = KIVAchievementManager.Instance;
        CheevoDisplayUI callout = Assert.Single(host.Scenes.FindAll<CheevoDisplayUI>(includeInactive: true));
        (int Hatched, int Cursed) Progress() => (cheevos.GetAchievementState(StatsPage.HatchAchievement)!.m_currentProgress,
            cheevos.GetAchievementState(StatsPage.CursedHatchAchievement)!.m_currentProgress);
        Assert.Equal((0, 0), Progress());

        void Hatch(BaseEgg egg) => host.RunUntilDone(host.Invoke(() =>
        {
            egg.Hatch();
            return Task.CompletedTask;
        }));
        Hatch(eggs.Eggs.Single());
        host.Step(5);
        Assert.Equal((1, 0), Progress());
        Assert.Equal("1/10", callout.m_progressText!.text);

        RegularEgg cursed = null!;
        host.RunUntilDone(host.Invoke(() =>
        {
            cursed = eggs.SpawnRegularEgg(new Vector3(2.5f, -6.5f, 0f), DuckDNA.RandomDNA(), DuckDNA.RandomDNA(), spawnReady: true);
            cursed.m_rarity = DuckRarity.Cursed;
            return Task.CompletedTask;
        }));
        Hatch(cursed);
        host.Step(5);
        Assert.Equal((2, 1), Progress());
        Assert.Equal("2/10", callout.m_progressText.text);
        host.AssertNoErrors();
    }
}
