/*
 * Opens the settings twice in one running game, with the stats page left by the back key in
 * between. Open brings the popup up and waits until it is usable, and Hatched reads the egg count
 * from the page as shown text. The page object found at the first opening is read again at the
 * second, so the test relies on the popup staying loaded.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The settings opened on the hub, its stats page opened and the popup left with the back key:
/// the next opening starts on the settings themselves, and the stats page opened again counts what
/// happened meanwhile.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class SettingsPagesTests
{
    [Fact]
    public void Settings_closed_on_the_stats_page_open_on_the_panel_and_the_stats_count_afresh()
    {
        using var run = new TourFolder("settings-pages-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, _) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;

        SettingsPopup popup = Open(host, flow);
        SceneObject stats = popup.Pages.Single(p => p.Name == "StatsPage");
        Click(inject, "Stats", popup);
        host.Step(5);
        Assert.True(stats.ActiveInHierarchy);
        Assert.Equal("0", Hatched(stats));
        inject.Back();
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);

        // Progress is raised directly instead of hatching an egg, while the popup is closed, so a
        // page that kept its old text would still show 0.
        OnLoop(host, () => KIVAchievementManager.Instance.IncrementProgress(AchievementRequirements.HatchEggs));
        popup = Open(host, flow);
        // Checked before Stats is clicked again. ActiveSelf is the page's own flag, so a page left
        // on is caught even under a hidden parent.
        Assert.All(popup.Pages, p => Assert.False(p.ActiveSelf, p.Name + " is still open"));
        Click(inject, "Stats", popup);
        host.Step(5);
        Assert.Equal("1", Hatched(stats));
        host.AssertNoErrors();
    }

    private static SettingsPopup Open(EngineHost host, FlowManager flow)
    {
        OnLoop(host, () => flow.Trigger(SettingsPopup.OpenTrigger));
        host.RunUntil(() => flow.GetTopmostPopupName() == SettingsPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(30);
        return (SettingsPopup)flow.GetTopMostPopup()!;
    }

    /// <summary>
    /// Finds the row by its label among the active ones. Single throws when no row or more than one
    /// matches, so a changed label fails here.
    /// </summary>
    private static string Hatched(SceneObject page)
    {
        var rows = new List<StatChild>();
        page.GetAllInChildren(rows);
        return rows.Single(r => r.SceneObject.ActiveSelf && r.m_nameText!.text == "Eggs Hatched:").m_valueText!.text;
    }
}
