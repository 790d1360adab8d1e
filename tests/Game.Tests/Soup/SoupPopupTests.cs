/*
 * Checks the soup's user interface against a real soup manager: the start popup, the cancel popup
 * and the info button. The start popup is tested through PopupRig, which adds a colony and a
 * hand-built layout to a SoupManagerRig and catches the popup's close and skip calls. A test sets
 * up the colony or the saved state, calls OnViewEnter so the popup reads it, and then checks what
 * is shown or presses a button. The cancel and info tests use the plain SoupManagerRig and build
 * their own scene object.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Timer;
using KIV;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using State = KIV.SoupManager.SoupState;

namespace Game.Tests.Soup;

// the trusted clock and the area records are process-wide, and the soup's notices static
[Collection(nameof(ClockCollection))]
public sealed class SoupPopupTests
{
    /// <summary>
    /// An unlocked soup with a colony of the given size and a start popup wired to it. Disposing it
    /// disposes the soup rig, which owns the clock and the static event handlers.
    /// </summary>
    private sealed class PopupRig : IDisposable
    {
        public PopupRig(int colonyDucks = 5)
        {
            Soup = new SoupManagerRig();
            Soup.Unlock();
            Ducks = new SceneObject("Ducks").Add<DuckManager>();
            for (int i = 0; i < colonyDucks; i++)
                Ducks.DuckList.Add(Soup.Catalogue.Duck("h6 b6 w6"));
            var o = new SceneObject("Soup popup");
            // The object stays inactive until the popup's fields are assigned, so the popup does
            // not come to life with missing buttons. Activating it and stepping the host once then
            // completes the setup.
            o.SetActive(false);
            Popup = o.Add<SoupIVIPopup>();
            Popup.m_startSoupButton = Child("Start", o);
            Popup.m_dissabledSoupButton = Child("Greyed", o);
            Popup.m_freeIVIButton = Child("Free", o);
            Popup.m_freeIVIButton.SetActive(true); // the layout shows it
            Popup.m_soupIAPBadge = Child("Badge", o);
            Popup.m_iapCTA = Child("Offer", o);
            var error = Child("Error", o);
            error.Add<Text>();
            Popup.m_soupButtonErrorText = error.Add<LocaliseText>();
            Popup.m_contentRect = RectTransform.Create("Content", o.Transform);
            Popup.m_contentRect.SizeDelta = new Vector2(800f, 1200f);
            Popup.Close = () => Closed++;
            // Keeps the skip request instead of answering it, so that the test decides the answer
            // through OnSkipComplete.
            Popup.EvaluateSkip = r => Skips.Add(r);
            o.SetActive(true);
            Soup.Host.Step();
        }

        /// <summary>
        /// Children start hidden, so one that is visible later was switched on by the popup. The
        /// free button is the exception and is switched on by the constructor, which lets a test
        /// see it being hidden.
        /// </summary>
        private static SceneObject Child(string name, SceneObject parent)
        {
            var child = new SceneObject(name, parent.Transform);
            child.SetActive(false);
            return child;
        }

        public SoupManagerRig Soup { get; }
        public DuckManager Ducks { get; }
        public SoupIVIPopup Popup { get; }
        public int Closed { get; set; }
        public List<SoupSkipRequest> Skips { get; } = [];

        /// <summary>
        /// Names the visible parts in the fixed order Start, Greyed, Free, Error, whatever order
        /// the popup switched them on in; a greyed button with a message gives "Greyed, Error". The
        /// badge and the offer are left out.
        /// </summary>
        public string Shown => string.Join(", ", new[] { Popup.m_startSoupButton, Popup.m_dissabledSoupButton, Popup.m_freeIVIButton, Popup.m_soupButtonErrorText!.SceneObject }
            .Where(o => o!.ActiveSelf).Select(o => o!.Name));

        public void Dispose() => Soup.Dispose();
    }

    /// <summary>
    /// The rows follow the order of the checks. The first has too few ducks, a hole prompt and a
    /// soup egg together, and the duck count wins; each of the next two drops the blocker that won
    /// before. With none left, having made a soup decides between the free and the normal button.
    /// </summary>
    [Theory]
    [InlineData(2, true, true, false, "soup.popup_error_01", "Error")]            // too few ducks: no start button at all
    [InlineData(5, true, true, false, "soup.popup_error_02", "Greyed, Error")]    // a hole prompt wins over a soup egg
    [InlineData(5, false, true, false, "soup.popup_error_03", "Greyed, Error")]
    [InlineData(5, false, false, false, "", "Free")]                              // the very first soup is free
    [InlineData(5, false, false, true, "", "Start")]
    public void The_start_popup_shows_the_first_thing_that_blocks_a_soup(int ducks, bool holePrompt, bool soupEgg, bool madeBefore, string error, string shown)
    {
        using var rig = new PopupRig(ducks);
        if (holePrompt)
            new SceneObject("Hole tutorial").Add<KIVHoleTutorialView>().SetTutorialNeedsDismissal("FirstHole", true);
        if (soupEgg)
            rig.Soup.Eggs.SpawnSoupEgg(rig.Soup.Catalogue.Dna("h1", "b1", "w1"), CosmicSoupRewardScreen.CosmicSoupOutcome.TOTAL_RANDOM);
        if (madeBefore)
            rig.Soup.Soup.Load(new Dictionary<string, object?> { ["sph"] = "True" });

        rig.Popup.OnViewEnter(null);

        Assert.Equal(error, rig.Popup.ErrorKey);
        Assert.Equal(shown, rig.Shown); // with an error the free button is hidden too
    }

    [Fact]
    public void A_visit_shows_only_what_blocks_the_soup_now_not_what_blocked_it_before()
    {
        // One popup is entered three times with 2, 5 and again 2 ducks. Each visit must reset both
        // the visible parts and ErrorKey, or the message of an earlier visit would stand beside
        // the free button.
        using var rig = new PopupRig(2);
        rig.Popup.OnViewEnter(null);
        Assert.Equal("Error", rig.Shown);

        // more ducks hatched: the first soup is free, and the old message is gone
        for (int i = 0; i < 3; i++)
            rig.Ducks.DuckList.Add(rig.Soup.Catalogue.Duck("h6 b6 w6"));
        rig.Popup.OnViewEnter(null);
        Assert.Equal("Free", rig.Shown);
        Assert.Equal(string.Empty, rig.Popup.ErrorKey);

        rig.Ducks.DuckList.RemoveRange(2, 3);
        rig.Popup.OnViewEnter(null);
        Assert.Equal("Error", rig.Shown);
        Assert.Equal("soup.popup_error_01", rig.Popup.ErrorKey);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_cancel_popup_of_a_cooking_soup_counts_its_ducks_against_what_it_needs(int inSoup)
    {
        using var rig = new SoupManagerRig();
        rig.StartSoup();
        foreach (DuckV2 duck in rig.Ducks(inSoup))
            rig.Soup.TryCacheSoupDuck(duck, false);
        var o = new SceneObject("Cancel");
        CancelSoupPopup cancel = o.Add<CancelSoupPopup>();
        var count = new SceneObject("Count", o.Transform);
        count.Add<Text>();
        cancel.m_countText = count.Add<LocaliseText>();
        rig.Host.Step();

        cancel.OnViewEnter(null);

        Assert.Equal("soup.cancel_count", cancel.m_countText.Key);
        // The count in the soup comes first and the required one second, for example 3 of 5. The
        // check after it makes sure the two numbers differ, so swapped parameters could not pass
        // unnoticed.
        Assert.Equal([inSoup, rig.Soup.RequiredDuckCount], cancel.m_countText.Parameters!);
        Assert.True(rig.Soup.RequiredDuckCount > inSoup);
    }

    [Fact]
    public void The_free_button_starts_only_the_very_first_soup_and_closes()
    {
        using var rig = new PopupRig();
        // The button can start a soup only from the ready state. No soup has been made in this
        // rig, so the start goes through without a skip request.
        rig.Soup.Soup.ChangeSoupState(State.ReadyAndWaiting);
        rig.Popup.OnViewEnter(null);

        rig.Popup.OnFreeIVIButtonPressed();

        Assert.Equal(State.DuckInSoup, rig.Soup.Soup.CurrentSoupState);
        Assert.Equal(1, rig.Closed);
        Assert.Empty(rig.Skips);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void A_later_soup_starts_when_the_skip_is_answered_yes(bool answer, int state)
    {
        using var rig = new PopupRig();
        // Loads a profile that has already made a soup and stands in state 1, so the start has to
        // go through the skip request.
        rig.Soup.Soup.Load(new Dictionary<string, object?> { ["sph"] = "True", ["sps"] = "1" });
        rig.Popup.OnViewEnter(null);

        rig.Popup.OpenSkipTimerPopup();
        SoupSkipRequest request = Assert.Single(rig.Skips);
        Assert.Equal(("options.popup_title_soup", "make_soup", "soup", CurrencyTypes.PREMIUM), (request.TitleKey, request.Video, request.VideoSubcategory, request.CostType));
        // The popup is waiting on this result, and the steps let it carry on. On yes the soup
        // moves to state 2 and the popup closes; on no the state stays 1 and the popup stays open.
        request.OnSkipComplete.SetResult(answer);
        rig.Soup.Host.Step(2);

        Assert.Equal((State)state, rig.Soup.Soup.CurrentSoupState);
        Assert.Equal(answer ? 1 : 0, rig.Closed);
    }

    /// <summary>
    /// The rig's content is 1200 high; owning the buffet takes 370 off, which gives 830, and leaves
    /// the width of 800 alone. A delta applied on both visits would give 460.
    /// </summary>
    [Theory]
    [InlineData(true, 830f, "Badge")]
    [InlineData(false, 1200f, "Offer")]
    public void The_layout_follows_the_soup_buffet(bool owned, float height, string shown)
    {
        using var rig = new PopupRig();
        rig.Popup.OwnsSoupBuffet = () => owned;

        rig.Popup.OnViewEnter(null);
        rig.Popup.OnViewEnter(null); // entered again: the delta is not applied twice

        Assert.Equal(new Vector2(800f, height), rig.Popup.m_contentRect!.SizeDelta);
        Assert.Equal(shown, rig.Popup.m_soupIAPBadge!.ActiveSelf ? "Badge" : "Offer");
        // Exactly one of the two may be visible: the badge for an owner, the offer for anyone
        // else.
        Assert.NotEqual(rig.Popup.m_soupIAPBadge.ActiveSelf, rig.Popup.m_iapCTA!.ActiveSelf);
    }

    /// <summary>
    /// States 0 and 1 have no running soup, so the state stays and no end is announced. States 2
    /// and 3 are dismissed and go to 1 because no cooldown is running in this rig. The popup closes
    /// in all four cases.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, false)]
    [InlineData(2, 1, true)] // cancelled: ready again, the cooldown never ran
    [InlineData(3, 1, true)]
    public void Cancelling_dismisses_only_a_running_soup(int state, int expected, bool dismissed)
    {
        using var rig = new SoupManagerRig();
        rig.Soup.ChangeSoupState((State)state);
        var cancel = new SceneObject("Cancel").Add<CancelSoupPopup>();
        int closed = 0;
        cancel.Close = () => closed++;
        rig.Host.Step();

        cancel.OnCancelSoupButtonPressed();

        Assert.Equal((State)expected, rig.Soup.CurrentSoupState);
        Assert.Equal(dismissed, rig.Events.Contains("ended"));
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_info_button_remembers_its_first_press_and_opens_the_soups_pages()
    {
        using var rig = new SoupManagerRig();
        SoupInfoButton info = new SceneObject("Info").Add<SoupInfoButton>();
        var triggers = new List<(string, ViewEnterParams?)>();
        info.SendTrigger = (t, r) =>
        {
            triggers.Add((t, r));
            return true;
        };
        // The same store that the rig puts in memory for this host, so the flag written by the
        // button can be read back here.
        Tarnwick.Core.KVS.KeyValueSave store = ProfileStore.For(rig.Host).Store;

        info.OpenInfoPopup();
        Assert.True(ProfileStore.GetBool(store, "sipu"));
        // The remembered press must not block the button: the second press opens the same page 14
        // again.
        info.OpenInfoPopup();

        Assert.Equal(2, triggers.Count);
        Assert.All(triggers, t => Assert.Equal(14, Assert.IsType<PagedInfoPopup.Params>(t.Item2).PageInfoID));
    }
}
