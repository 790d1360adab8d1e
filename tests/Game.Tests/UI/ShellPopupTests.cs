/*
 * Runs the quit and credits popups on a fully booted game, through the same flow the player uses.
 * Each test boots a rig, posts an action to the host's loop, and calls Settle before it looks at
 * the popup stack. The quit tests also listen to the host's Quitting event, to tell closing the
 * popup from ending the run.
 */
using Engine.UI;
using KIV;

namespace Game.Tests.UI;

/// <summary>The quit popup the hub's back key opens, and the credits popup.</summary>
[Collection(BootCollection.Name)]
public class ShellPopupTests
{
    /// <summary>
    /// The configuration is marked complete before the boot runs.
    /// </summary>
    private static BootRig Booted()
    {
        var rig = new BootRig(r => r.Services.ConfigComplete = true);
        rig.RunBoot();
        return rig;
    }

    /// <summary>
    /// The two steps come first on purpose: a posted action needs a frame to run and start its
    /// transition. Waiting at once could find no transition yet and return too early.
    /// </summary>
    private static void Settle(BootRig rig)
    {
        rig.Host.Step(2);
        rig.Host.RunUntil(() => !rig.Flow.IsTransitioning, 200);
    }

    /// <summary>
    /// Relies on an empty popup stack at the hub, where the back key opens this popup; with the
    /// popup already open, the same key closes it.
    /// </summary>
    private static QuitGamePopup OpenQuit(BootRig rig)
    {
        rig.Host.Post(() => rig.Flow.OnBackButtonHit());
        Settle(rig);
        Assert.Equal(QuitGamePopup.PopupViewName, rig.Flow.GetTopmostPopupName());
        return (QuitGamePopup)rig.Flow.GetTopMostPopup()!;
    }

    [Fact]
    public void The_back_key_at_the_hub_opens_the_quit_popup_and_resume_or_the_back_key_closes_it_without_quitting()
    {
        using var rig = Booted();
        bool quitting = false;
        rig.Host.Quitting += () => quitting = true;

        QuitGamePopup popup = OpenQuit(rig);
        rig.Host.Post(popup.Resume);
        Settle(rig);
        Assert.Empty(rig.Flow.PopupStack);

        // Opened a second time to try the other way out, the back key.
        OpenQuit(rig);
        rig.Host.Post(() => rig.Flow.OnBackButtonHit());
        Settle(rig);
        Assert.Empty(rig.Flow.PopupStack);
        Assert.False(quitting);
        Assert.True(rig.Host.IsRunning);
    }

    [Fact]
    public void Quit_ends_the_run()
    {
        using var rig = Booted();
        bool quitting = false;
        rig.Host.Quitting += () => quitting = true;
        QuitGamePopup popup = OpenQuit(rig);
        rig.Host.Post(popup.Quit);
        // The steps give the loop time to run the posted quit and then end. Settle is not used, as
        // it waits for the flow of a game that is shutting down.
        rig.Host.Step();
        rig.Host.Step();
        Assert.True(quitting);
        Assert.False(rig.Host.IsRunning);
    }

    [Fact]
    public void The_credits_show_the_attribution_and_the_notice_each_on_its_own_line_after_an_empty_line()
    {
        using var rig = Booted();
        rig.Host.Post(() => rig.Flow.Trigger(CreditsPopup.OpenTrigger));
        Settle(rig);
        var popup = (CreditsPopup)rig.Flow.GetTopMostPopup()!;
        // The text starts and ends with a line break and has an empty line between its two parts,
        // so splitting it gives five pieces, the first, third and last of them empty.
        Assert.Equal(["", CreditsPopup.AudioAttribution, "", CreditsPopup.LegalNotice, ""], popup.m_creditsText!.text.Split('\n'));
        rig.Host.Post(() => rig.Flow.OnBackButtonHit());
        Settle(rig);
        Assert.Empty(rig.Flow.PopupStack);
    }

    [Fact]
    public void The_credits_roll_the_shipped_list_upwards_and_start_over_at_its_end()
    {
        using var rig = Booted();
        rig.Host.Post(() => rig.Flow.Trigger(CreditsPopup.OpenTrigger));
        Settle(rig);
        var popup = (CreditsPopup)rig.Flow.GetTopMostPopup()!;
        Tarnwick.UI.Credits.Credits credits = popup.SceneObject.GetInChildren<Tarnwick.UI.Credits.Credits>(includeInactive: true)!;
        Assert.Contains(credits.Categories, c => c.ItemCount > 0 && c.GetEntry(0).Contains("raylib", StringComparison.Ordinal));
        // The studio's line must be the first entry of the last category, so it closes the roll.
        Assert.Equal("Made by our studio. All rights reserved.", credits.Categories[^1].GetEntry(0));
        var scroll = (Tarnwick.UI.AutoLoopingScrollRect)credits.m_scrollGrid!.ScrollRect!;
        int loops = 0;
        credits.OnCreditsFinish += () => loops++;

        float start = scroll.GetScrollAbsolutePosition();
        rig.Host.Step(30);
        float moved = scroll.GetScrollAbsolutePosition();
        Assert.True(moved > start, $"the list should drift up: {start} then {moved}");

        // faster, so the end comes in a few hundred frames: the list starts over from the top
        rig.Host.Post(() => { scroll.m_constantVelocity = 3000f; scroll.RestartConstantScroll(); });
        rig.Host.RunUntil(() => loops > 0, 600);
        // The wait stops at the first finish, so a count of 2 would mean that one pass raised the
        // event twice.
        Assert.Equal(1, loops);
        Assert.True(scroll.GetScrollAbsolutePosition() < scroll.MaxScrollPosition);
        rig.Host.AssertNoErrors();
    }
}
