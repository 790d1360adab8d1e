/*
 * Opens the colony list once without a soup and once with a soup cooking, and compares which of
 * the sacrifice button's two captions is visible and what it reads. Local helpers open the list,
 * tick a number of rows and turn a caption into text. The first list must be closed before the
 * soup state changes, because the second opening is the one that has to pick up the new state.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using KIV;
using KIV.UI.ColonyList;
using KIV.UI.Popups;
using Tarnwick.UI.Flow;
using State = KIV.SoupManager.SoupState;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The colony list's sacrifice button says where the ticked ducks go: "Feed the hole" while no soup
/// cooks, and the soup's caption with the ticked count while one does (the same press puts them in the soup).
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class ColonyListSoupCaptionTests
{
    [Fact]
    public void The_sacrifice_button_reads_feed_the_hole_without_a_soup_and_the_soup_caption_with_the_ticked_count_while_one_cooks()
    {
        using var run = new TourFolder("colony-list-soup-caption-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        DuckManager ducks = context.DuckManager!;
        SoupManager soup = context.SoupManager!;
        OnLoop(host, () =>
        {
            context.TutorialManager!.MarkAndSaveCompleted(SoupManager.SOUP_TUTORIAL_ID);
            for (int i = 0; i < 4; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.Step(5);

        ColonyListPopup Open()
        {
            Click(inject, "DuckListButton", context.MainScreen!);
            host.RunUntil(() => flow.GetTopmostPopupName() == ColonyListPopup.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
            host.Step(10);
            return (ColonyListPopup)flow.GetTopMostPopup()!;
        }
        ColonyListSacrificeButton Tick(ColonyListPopup popup, int rows)
        {
            // Take only sets an upper limit, so enough ducks must have been spawned: four cover
            // the two and three ticks asked for here. The query is lazy, so each row's active flag
            // is read after the row before it has been ticked.
            foreach (var row in popup.Items.Where(i => i.SceneObject.ActiveSelf).Take(rows))
                OnLoop(host, () => row.m_toggle!.IsOn = true);
            host.Step(5);
            return popup.SceneObject.GetInChildren<ColonyListSacrificeButton>(includeInactive: true)!;
        }
        // A missing caption and a hidden one both give "(hidden)", which lets both captions be
        // compared as one pair and shows at once if both are visible or neither is.
        static string Shown(SceneObject? caption) => caption is { ActiveInHierarchy: true } ? caption.Get<Text>()!.text : "(hidden)";

        ColonyListPopup list = Open();
        ColonyListSacrificeButton feed = Tick(list, 2);
        Assert.Equal(("Feed the hole", "(hidden)"), (Shown(feed.m_tooltip), Shown(feed.m_soupTooltip)));
        OnLoop(host, list.ClosePopup);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);

        // a soup cooks: the list opened now sends the ticked ducks to it
        OnLoop(host, () => soup.ChangeSoupState(State.DuckInSoup));
        // Checked before the caption, so a soup that did not start is not mistaken for a wrong
        // text.
        Assert.True(soup.SoupEventActive);
        // Three rows are ticked this time instead of two, so a count left over from the first
        // opening would not match.
        feed = Tick(Open(), 3);
        Assert.Equal(("(hidden)", "Into the soup: 3"), (Shown(feed.m_tooltip), Shown(feed.m_soupTooltip)));
        host.AssertNoErrors();
    }
}
