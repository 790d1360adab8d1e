/*
 * Opens the league alias popup through the flow and follows an alias from the input field to the
 * user manager. Open sets a limit of 12 characters, fires the trigger and waits until the popup is
 * on top and idle. Input and button calls are posted to the host, so a test must run frames before
 * it reads their effect. A refused alias leads through the error popup, which has to be closed
 * before the name popup goes too.
 */
using Game.Tests.Timer;
using KIV;

namespace Game.Tests.PVP.Pit;

/// <summary>The league alias popup against the stand-in: its entry looks, a change taken, a change refused.</summary>
[Collection(nameof(ClockCollection))]
public sealed class NameEntryTests
{
    private static NameEntryPopup Open(SearchRig rig, NameEntryPopup.EnterParams? record)
    {
        StorageRun.For(rig.Host).NameCharacterLimit = 12;
        rig.Host.Post(() => rig.Flow.Trigger(NameEntryPopup.OpenTrigger, record));
        rig.Until(() => rig.Flow.GetTopMostPopup() is NameEntryPopup && rig.Idle, 300);
        return (NameEntryPopup)rig.Flow.GetTopMostPopup()!;
    }

    [Fact]
    public void Without_a_record_the_popup_shows_the_backdrop_hides_the_close_button_and_tooltip_and_ignores_the_back_key()
    {
        using var rig = new SearchRig();
        NameEntryPopup popup = Open(rig, null);

        // The tuple reads backdrop, close button, tooltip; a missing record means backdrop on and
        // the other two off.
        Assert.Equal((true, false, false), (popup.m_darkenator!.ActiveSelf, popup.m_closeButton!.SceneObject.ActiveSelf, popup.m_tooltip!.ActiveSelf));
        // the player has never chosen an alias: the starter name's key stands in the field (no translations here)
        Assert.Equal(NameEntryPopup.StarterNameKey, popup.InputValue);
        rig.Host.Post(popup.PerformCustomBackBehaviour);
        // The extra frames give a wrongly accepted back press time to close the popup.
        rig.Frames(30);
        Assert.Same(popup, rig.Flow.GetTopMostPopup());
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_new_alias_is_taken_by_the_backend_and_closes_the_popup()
    {
        using var rig = new SearchRig();
        NameEntryPopup popup = Open(rig, new NameEntryPopup.EnterParams { IsExitAllowed = true, ShowToolTip = true, ShowDarkenator = false });
        Assert.Equal((false, true, true), (popup.m_darkenator!.ActiveSelf, popup.m_closeButton!.SceneObject.ActiveSelf, popup.m_tooltip!.ActiveSelf));

        // Spaces alone don't count as a name, so the confirm button stays off.
        rig.Host.Post(() => popup.m_inputField!.text = "   ");
        rig.Frames(1);
        Assert.False(popup.m_confirmButton!.Interactable);
        rig.Host.Post(() => popup.m_inputField!.text = "Quackmaster 3000");
        rig.Frames(1);
        // The limit of 12 cuts the text after "Quackmaster" (11 letters) and the space that
        // follows it. Confirming trims that space, so the stored alias has 11 characters.
        Assert.Equal("Quackmaster ", popup.InputValue);
        Assert.True(popup.m_confirmButton.Interactable);

        rig.Host.Post(popup.OnConfirm);
        rig.Until(() => rig.Flow.PopupStack.Count == 0 && rig.Idle, 300);
        Assert.Equal("Quackmaster", UserManager.Instance.CurrentUserAlias);
        Assert.True(UserManager.Instance.m_hasCustomUserAlias);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_refused_alias_waits_for_the_error_popup_then_closes_and_keeps_the_alias()
    {
        using var rig = new SearchRig();
        NameEntryPopup popup = Open(rig, new NameEntryPopup.EnterParams { IsExitAllowed = true });
        string before = UserManager.Instance.CurrentUserAlias;
        // Both messages must be announced before confirming, or the AssertNoErrors at the end
        // would count them as faults.
        rig.Host.Log.Expect("The alias is not sent: it holds a control character");
        rig.Host.Log.Expect("Failed to change alias");

        // At 8 characters the name is within the limit, so the control character alone causes the
        // refusal.
        rig.Host.Post(() => popup.m_inputField!.text = "Bad\u0007name");
        rig.Frames(1);
        rig.Host.Post(popup.OnConfirm);
        rig.Until(() => rig.Flow.GetTopmostPopupName() == ErrorPopup.PopupViewName && rig.Idle, 300);
        // The name popup must stay on the stack beneath the error popup for as long as the error
        // is open.
        rig.Frames(30);
        Assert.Contains(popup, rig.Flow.PopupStack);

        // Only the error popup is closed here; the name popup then closes by itself, which empties
        // the stack.
        rig.Host.Post(() => rig.Flow.ClosePopup());
        rig.Until(() => rig.Flow.PopupStack.Count == 0 && rig.Idle, 300);
        Assert.Equal(before, UserManager.Instance.CurrentUserAlias);
        rig.Host.AssertNoErrors();
    }
}
