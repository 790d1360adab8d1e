using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using KIV;
using Tarnwick.UI.TweenAnimator;

namespace Game.Tests.UI;

/// <summary>Popups open and close through the shared transition on the manual clock: the poses on
/// the way and at the end, a close during the open, a launch during the close, two opens at once.</summary>
public class PopupTransitionTests
{
    private static ViewRig Rig() => new(before: r =>
    {
        r.CanvasPopups = true;
        r.ModalPopups.Add("Lower");
        r.ModalPopups.Add("Upper");
    });

    private static (float Alpha, float Scale, bool Interactable, bool Active) Pose(KIVPopup popup)
    {
        CanvasGroup group = popup.Transition!.Group!;
        Transform panel = group.Transform.Find("Panel")!;
        return (group.Alpha, panel.LocalScale.X, group.Interactable, popup.SceneObject.ActiveSelf);
    }

    // fires the trigger and runs two frames past the popup's entry
    private static void Open(ViewRig rig, string trigger, string name)
    {
        rig.Host.Post(() => rig.Flow.Trigger(trigger, trigger == ErrorPopup.OpenTrigger ? new ErrorPopup.EnterParams() : null));
        rig.Host.RunUntil(() => rig.Flow.PopupStack.Any(p => p.SceneObject.Name == name), 30);
        rig.Host.Step(2);
    }

    // runs until the popup's open transition has ended
    private static void Settle(ViewRig rig, KIVPopup popup) => rig.Host.RunUntil(() => !popup.Transition!.IsOpening, 60);

    // runs until no popup closes or opens any more
    private static void Quiet(ViewRig rig)
    {
        rig.Host.Step();
        rig.Host.RunUntil(() => !rig.Flow.IsClosingPopups && !rig.Flow.IsTransitioning, 60);
    }

    [Theory]
    [InlineData("GoLower", "Lower")]
    [InlineData(ErrorPopup.OpenTrigger, ErrorPopup.PopupViewName)]
    public void A_popup_grows_and_fades_in_taking_input_and_fades_out_taking_none_before_it_is_let_go(string trigger, string name)
    {
        using var rig = Rig();
        Open(rig, trigger, name);
        KIVPopup popup = rig.View<KIVPopup>(name);
        (float alpha, float scale, bool interactable, bool active) = Pose(popup);
        Assert.True(active);
        Assert.InRange(alpha, 0.01f, 0.99f);
        Assert.InRange(scale, PopupTransition.OpenFromScale, 0.999f + 0.2f); // the back ease may pass 1 on the way
        Assert.True(interactable); // a quick tap during the open is not lost
        Assert.Equal(TweenAnimator.SequenceState.Entry, popup.Transition!.Animator!.ActiveSequence);

        Settle(rig, popup);
        Assert.Equal((1f, 1f, true, true), Pose(popup));

        rig.Host.Post(() => rig.Flow.ClosePopup());
        rig.Host.Step(2);
        Assert.Equal("", rig.Stack); // off the stack at once, still drawn while it fades
        (alpha, scale, interactable, active) = Pose(popup);
        Assert.True(active);
        Assert.InRange(alpha, 0.01f, 0.99f);
        Assert.InRange(scale, PopupTransition.CloseToScale, 0.999f);
        Assert.False(interactable);
        Assert.True(rig.Flow.IsClosingPopups);

        Quiet(rig);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Empty(rig.Hub.Overriders);
    }

    [Fact]
    public void A_popup_closed_during_its_open_ends_closed_and_one_launched_during_its_close_ends_open()
    {
        using var rig = Rig();
        Open(rig, "GoLower", "Lower");
        KIVPopup popup = rig.View<KIVPopup>("Lower");
        rig.Host.Post(() => rig.Flow.ClosePopup()); // mid-open
        Quiet(rig);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Empty(rig.Hub.Overriders);
        Assert.Equal("", rig.Stack);

        rig.Do(f => f.Trigger("GoLower"));
        Settle(rig, popup);
        rig.Host.Post(() => rig.Flow.ClosePopup());
        rig.Host.Step(2);
        Assert.True(rig.Flow.IsClosingPopups);
        rig.Host.Post(() => rig.Flow.Trigger("GoLower")); // again while it fades out
        Quiet(rig);
        Settle(rig, popup);
        Assert.Equal("Lower", rig.Stack);
        Assert.Equal((1f, 1f, true, true), Pose(popup));
        Assert.Single(rig.Hub.Overriders); // its layer once, not twice
    }

    [Fact]
    public void Two_popups_opened_in_one_frame_each_play_their_own_transition_to_the_end()
    {
        using var rig = Rig();
        rig.Host.Post(() =>
        {
            rig.Flow.LaunchPopup(rig.Flow.FlowDefinitions.FindPopup("Lower")).Forget();
            rig.Flow.LaunchPopup(rig.Flow.FlowDefinitions.FindPopup("Upper")).Forget();
        });
        rig.Host.RunUntil(() => rig.Stack == "Lower,Upper", 30);
        KIVPopup lower = rig.View<KIVPopup>("Lower"), upper = rig.View<KIVPopup>("Upper");
        Assert.NotSame(lower.Transition, upper.Transition);
        Settle(rig, lower);
        Settle(rig, upper);
        Assert.Equal((1f, 1f, true, true), Pose(lower));
        Assert.Equal((1f, 1f, true, true), Pose(upper));

        rig.Do(f => f.CloseAllPopups()); // no exit routines: both let go at once, nothing left dimmed
        Assert.False(lower.SceneObject.ActiveSelf);
        Assert.False(upper.SceneObject.ActiveSelf);
        Assert.Empty(rig.Hub.Overriders);
    }

    [Fact]
    public void A_modal_popup_without_an_overlay_gets_one_behind_its_panel_and_a_plain_one_does_not()
    {
        using var rig = new ViewRig(before: r =>
        {
            r.CanvasPopups = true;
            r.ModalPopups.Add("Lower");
        });
        rig.Do(f => f.Trigger("GoLower"));
        rig.Do(f => f.Trigger("GoUpper"));
        Transform lower = rig.View<KIVPopup>("Lower").Transform, upper = rig.View<KIVPopup>("Upper").Transform;
        Assert.Equal("Darkenator", lower.GetChild(0).SceneObject.Name);
        Assert.Equal(KIVPopup.ModalDarkness, lower.GetChild(0).SceneObject.Get<Image>()!.Color.A, 3);
        Assert.DoesNotContain(upper.Children, c => c.SceneObject.Name == "Darkenator");
    }
}

/// <summary>The settings' "Credits" button opens the game's credits popup, not a web page.</summary>
public class SettingsCreditsTests
{
    [Fact]
    public void The_credits_button_fires_the_credits_popups_trigger()
    {
        using var rig = new ViewRig();
        var fired = new List<string>();
        rig.Flow.OnTrigger += (name, _) => fired.Add(name);
        rig.Host.Log.Expect("Trigger " + CreditsPopup.OpenTrigger + " fired with no effect"); // the rig knows no credits popup
        rig.Host.Scenes.LoadAsync(SettingsPopupScene.SceneName, LoadSceneMode.Additive);
        rig.Host.RunUntil(() => SceneObjectsNamed(SettingsPopupScene.SceneName) != null, 30);
        KIVButton credits = SceneObjectsNamed(SettingsPopupScene.SceneName)!.Transform.Find("Panel/Credit")!.SceneObject.Get<KIVButton>()!;
        rig.Host.Post(() => credits.OnClick.Invoke());
        rig.Host.Step(2);
        Assert.Equal([CreditsPopup.OpenTrigger], fired);
    }

    private static SceneObject? SceneObjectsNamed(string name) =>
        SceneManager.FindAll<SettingsPopup>(includeInactive: true).FirstOrDefault(p => p.SceneObject.Name == name)?.SceneObject;
}
