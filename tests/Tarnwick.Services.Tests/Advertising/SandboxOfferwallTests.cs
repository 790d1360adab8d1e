/*
 * Checks the sandbox provider, whose offerwall keeps its credits in the host's preferences under a
 * key made of ow: and the placement. Sandbox puts the provider behind the facade and records the
 * offerwall events as short texts, each credit event giving the change and then the new total. The
 * tests read and write the preferences directly to show when a balance is loaded and stored.
 * Others press the buttons of the offerwall screen or restart the host.
 */
using Engine.UI;
using Tarnwick.Advertising;
using Facade = Tarnwick.Advertising.Advertising;

namespace Tarnwick.Services.Tests.Advertising;

public class SandboxOfferwallTests : IDisposable
{
    private readonly AdTestHost m_test = new();
    private readonly List<string> m_events = [];

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// The facade must exist before the listeners are added, and preferences a test relies on are
    /// set before the first GetOfferwall.
    /// </summary>
    private FakeProvider Sandbox()
    {
        var provider = new FakeProvider();
        Facade.Instantiate([provider]);
        m_events.Clear();
        Facade.OfferwallOpened += () => m_events.Add("opened");
        Facade.OfferwallClosed += () => m_events.Add("closed");
        Facade.OfferwallAdCredited += (c, t) => m_events.Add($"credited {c} {t}");
        return provider;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("default")]
    public void No_placement_and_an_empty_one_are_the_default_key(string? placement)
    {
        Sandbox();
        Offerwall offerwall = Facade.GetOfferwall(placement)!;
        Assert.Equal("default", offerwall.PlacementId);
        // Setting Credits stores the value at once, with no separate save. The fallback of -1
        // would show up if nothing had been written under the key.
        offerwall.Credits = 7;
        Assert.Equal(7, m_test.Host.Preferences.GetInt("ow:default", -1));
        Assert.Same(offerwall, Facade.GetOfferwall(null));
    }

    [Fact]
    public void The_first_get_loads_the_stored_balance_and_later_gets_do_not()
    {
        m_test.Host.Preferences.SetInt("ow:shop", 20);
        Sandbox();

        Offerwall offerwall = Facade.GetOfferwall("shop")!;
        // Loading reports a change of 0 with a total of 20, so a listener can tell a load from
        // credits earned.
        Assert.Equal(["credited 0 20"], m_events);
        Assert.Equal(20, offerwall.Credits);
        Assert.Same(offerwall, Facade.GetOfferwall("shop"));
        Assert.Equal(["credited 0 20"], m_events);
        m_test.Host.AssertNoErrors();
    }

    [Fact]
    public void A_spend_above_the_balance_goes_below_zero_and_is_stored()
    {
        m_test.Host.Preferences.SetInt("ow:shop", 20);
        FakeProvider provider = Sandbox();
        Facade.GetOfferwall("shop");
        m_events.Clear();

        // There is no floor at zero: 20 less 30 gives -10, which is both reported and stored.
        Facade.SpendOfferCredits(30, "shop");

        Assert.Equal(["credited -30 -10"], m_events);
        Assert.Equal(-10, m_test.Host.Preferences.GetInt("ow:shop", 0));

        // the provider's own operations report the balance once more
        m_events.Clear();
        provider.SpendOfferCredits(5, "shop");
        provider.LoadOfferCredits("shop");
        // Called directly, the provider reports each operation twice. The spend gives its change
        // of -5 and then a plain balance of -15, and the load gives that same balance two times.
        Assert.Equal(["credited -5 -15", "credited 0 -15", "credited 0 -15", "credited 0 -15"], m_events);
    }

    [Theory]
    [InlineData(false, "No stored balance")]
    [InlineData(true, "is not a whole number")]
    public void A_missing_or_unreadable_balance_starts_at_zero_with_a_warning(bool unreadable, string warning)
    {
        // A text under the balance key makes it present but unreadable, which must end at zero
        // just as a missing one does, with only the warning differing.
        if (unreadable)
            m_test.Host.Preferences.SetString("ow:shop", "lots");
        Sandbox();
        Assert.Equal(0, Facade.GetOfferwall("shop")!.Credits);
        Assert.Contains(m_test.Lines, l => l.Contains(warning, StringComparison.Ordinal));
        m_test.Host.AssertNoErrors();
    }

    [Fact]
    public void The_screen_shows_the_balance_grouped_and_its_buttons_add_and_take_credits()
    {
        m_test.Host.Preferences.SetInt("ow:default", 1234567);
        FakeProvider provider = Sandbox();
        Assert.True(provider.ShowOfferwall("ignored")); // the provider shows the default placement's, whatever is asked
        Assert.Equal(["credited 0 1234567", "opened"], m_events);
        FakeOfferwallUI ui = Assert.Single(m_test.Host.Scenes.FindAll<FakeOfferwallUI>());
        Assert.Equal("1,234,567", ui.m_creditBalance!.text);
        Assert.Equal("default", ui.m_placementId!.text);

        // The buttons sit directly under the canvas; children without a button are filtered out,
        // and the rest are told apart by object name.
        Button[] buttons = [.. ui.SceneObject.GetInChildren<Canvas>()!.SceneObject.Transform.Children
            .Select(t => t.SceneObject.Get<Button>()).OfType<Button>()];
        Button take = buttons.Single(b => b.SceneObject.Name == "Credit -10");
        // One press takes 10 from 1234567. The text on the screen and the stored value both have
        // to follow.
        take.OnClick.Invoke();
        Assert.Equal("1,234,557", ui.m_creditBalance.text);
        Assert.Equal(1234557, m_test.Host.Preferences.GetInt("ow:default", 0));

        m_events.Clear();
        buttons.Single(b => b.SceneObject.Name == "Close").OnClick.Invoke();
        // The screen's object is looked for only after a step, so the host has had a chance to
        // remove it.
        m_test.Host.Step();
        Assert.Equal(["closed"], m_events);
        Assert.Empty(m_test.Host.Scenes.FindAll<FakeOfferwallUI>(includeInactive: true));

        // shown again: a new screen over the same offerwall
        Assert.True(Facade.ShowOfferwall(null));
        Assert.Equal("1,234,557", Assert.Single(m_test.Host.Scenes.FindAll<FakeOfferwallUI>()).m_creditBalance!.text);
    }

    [Fact]
    public void The_balance_is_kept_across_a_restart()
    {
        Sandbox();
        Facade.GetOfferwall(null)!.Credits = 55;
        // The restart gives a new host, so the facade and its offerwall have to be set up again
        // and only the stored preferences can carry the 55 over.
        m_test.Restart();
        Sandbox();
        Assert.Equal(55, Facade.GetOfferwall(null)!.Credits);
    }

    [Fact]
    public void The_debug_commands_reach_the_offerwall_through_the_facade()
    {
        Sandbox();
        // The debug commands take no provider or placement; they find the offerwall through the
        // facade set up by Sandbox.
        Assert.True(AdvertisingCheats_Offerwall.IsOfferwallReady());
        AdvertisingCheats_Offerwall.ShowOfferwall();
        Assert.Single(m_test.Host.Scenes.FindAll<FakeOfferwallUI>());
    }
}
