/*
 * Drives two popups on a fully booted hub through the flow manager. The first test opens the
 * profile choice in a window twice with the same two summaries, pressing the other side's button
 * and then the local one. The second opens the consent popup headless and watches the cloud save
 * manager's consent state before, during and after. Flow calls run on the host's loop, and each
 * step waits for transitions to end before the next.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Online;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The choice between two saved profiles, opened on the hub in a window: each side shows its own
/// summary, and each button answers for its side. Beside it, the consent popup holding cloud save back.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class ProfileConflictPopupTests
{
    /// <summary>
    /// Opens the popup through its trigger and returns it once it is topmost with no transition or
    /// closing under way. The thirty extra steps let it settle before it is read or clicked.
    /// </summary>
    private static ProfileConflictPopup Open(EngineHost host, FlowManager flow, CloudSaveMetaData local, CloudSaveMetaData other)
    {
        OnLoop(host, () => flow.Trigger(ProfileConflictPopup.s_triggerString, new ProfileConflictPopup.EnterParams(local, other)));
        host.RunUntil(() => flow.GetTopmostPopupName() == ProfileConflictPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(30);
        return (ProfileConflictPopup)flow.GetTopMostPopup()!;
    }

    /// <summary>
    /// Returns the counter texts in the order the child search yields them, so the assertions fix
    /// the order of the lines as well as their wording.
    /// </summary>
    private static string[] Lines(CloudSaveMetaDataComposite side)
    {
        var views = new List<CloudSaveMetaDataCounterView>();
        side.SceneObject.GetAllInChildren(views);
        return [.. views.Select(v => v.m_text!.text)];
    }

    [Fact]
    public void Each_side_shows_its_summary_and_each_button_answers_for_its_own_side()
    {
        GameProcess.RequireDisplay();
        // Declared before the host, so it is disposed after it and the folder outlasts the running
        // game.
        using var run = new TourFolder("profile-choice-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: true);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        var local = new CloudSaveMetaData(1201) { m_eggsHatched = 14, m_partCount = 33, m_setCount = 2, m_saveVersion = "1.0.0" };
        // Version 999.0.0 makes this profile count as newer than the app, which is what gets it
        // refused below; the local one's 1.0.0 does not matter to that check.
        var other = new CloudSaveMetaData(8802) { m_eggsHatched = 97, m_partCount = 61, m_setCount = 5, m_saveVersion = "999.0.0" };

        ProfileConflictPopup popup = Open(host, flow, local, other);
        Assert.Equal(["Eggs hatched: 14", "Parts found: 33", "Sets completed: 2", "Player ID 1201"], Lines(popup.m_localSide!));
        Assert.Equal(["Eggs hatched: 97", "Parts found: 61", "Sets completed: 5", "Player ID 8802"], Lines(popup.m_otherSide!));
        Assert.Same(other, popup.m_otherSide!.Shown);

        // the other side, from a newer app: not taken, the version popup says why
        Click(inject, "TakeOther", popup);
        host.RunUntil(() => flow.GetTopmostPopupName() == VersionUpdatePopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        Assert.False(context.CloudSaveManager!.m_resolvedToServer);
        // One close has to leave the whole stack empty, so the choice popup must not remain
        // beneath the version popup. The second round then starts from a bare hub.
        OnLoop(host, () => ((KIVPopup)flow.GetTopMostPopup()!).ClosePopup());
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);

        // this device's side: the popup closes and the game goes on with this profile
        popup = Open(host, flow, local, other);
        Click(inject, "KeepLocal", popup);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        // Keeping the local side must leave this flag unset, just as the refused choice did.
        Assert.False(context.CloudSaveManager!.m_resolvedToServer);
        Assert.Same(context.MainScreen, flow.CurrentScreen);
        host.AssertNoErrors();
    }

    [Fact]
    public void While_the_consent_popup_is_open_consent_is_not_settled_and_no_cloud_save_may_go_up()
    {
        using var run = new TourFolder("consent-open-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        KIVCloudSaveManager cloud = context.CloudSaveManager!;
        // The starting state is checked first, so that the change below can be put down to the
        // popup.
        Assert.True(cloud.ConsentReady());

        OnLoop(host, () => flow.Trigger(ConsentPopup.OpenTrigger, new KIVConsentPopupContext { ConsentId = "privacy-test" }));
        host.RunUntil(() => flow.GetTopmostPopupName() == ConsentPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        Assert.False(cloud.ConsentReady());

        // The popup is closed directly, with none of its buttons pressed; closing alone is enough
        // for consent to count as settled again.
        OnLoop(host, () => ((KIVPopup)flow.GetTopMostPopup()!).ClosePopup());
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        Assert.True(cloud.ConsentReady());
    }
}
