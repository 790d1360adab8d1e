/*
 * Exercises the game's UI controls on a TweenRig, which runs calls in its host, advances time and
 * records the sounds played. One class covers buttons, toggles, the multi graphic, the tap effect
 * pictures and the sliding switch; the other covers the button that shows a price and spends from
 * the wallet. A test builds its object inactive, sets its fields, activates it and then sends
 * events, so the control wakes fully wired. Pointer handlers are called directly, and RunFor gives
 * tweens time to end before a result is read.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.UI;

namespace Game.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Builds a fresh left-button event per call, so nothing one handler writes into it reaches the
    /// next.
    /// </summary>
    private static PointerEventData Pointer(EventSystem events) => new(events) { Button = InputButton.Left };

    /// <summary>
    /// The two rows differ in sound and clicks but share the scale checks: a disabled button plays
    /// nothing and does not raise OnClick, yet it still shrinks and grows back.
    /// </summary>
    [Theory]
    [InlineData(true, "press,click")]
    [InlineData(false, "")]
    public void A_button_sounds_only_while_interactable_but_always_shrinks_while_pressed(bool interactable, string sounds)
    {
        using var rig = new TweenRig();
        EventSystem events = rig.Make(() => new SceneObject("Events").Add<EventSystem>());
        SceneObject o = TweenRig.Inactive("Buy");
        // A starting scale other than 1 shows that the shrink is relative to the resting scale and
        // not a fixed size.
        o.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        KIVButton button = o.Add<KIVButton>();
        button.OnButtonPressedSFX = EventReference.FromPath("press");
        button.OnButtonReleasedSFX = EventReference.FromPath("click");
        button.Interactable = interactable;
        rig.Activate(o);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        rig.Run(() => button.OnPointerDown(Pointer(events)));
        rig.RunFor(0.2f);
        // 2 x 0.92 = 1.84, reached within the 0.2 s run above.
        Assert.Equal(new Vector3(1.84f, 1.84f, 1.84f), o.Transform.LocalScale);
        // Release and click go out in one step, in the order a pointer gives them, so the click
        // arrives before the scale has had time to return.
        rig.Run(() =>
        {
            button.OnPointerUp(Pointer(events));
            button.OnPointerClick(Pointer(events));
        });
        rig.RunFor(0.2f);
        Assert.Equal(new Vector3(2f, 2f, 2f), o.Transform.LocalScale);
        // The paths are joined in playing order, so the press sound has to come before the release
        // sound.
        Assert.Equal(sounds, string.Join(",", rig.Sounds.Select(s => s.Path)));
        Assert.Equal(interactable ? 1 : 0, clicks);
    }

    [Fact]
    public void A_button_takes_its_resting_scale_at_the_first_press_and_keeps_it()
    {
        using var rig = new TweenRig();
        EventSystem events = rig.Make(() => new SceneObject("Events").Add<EventSystem>());
        SceneObject o = TweenRig.Inactive("Button");
        KIVButton button = o.Add<KIVButton>();
        rig.Activate(o);
        // Zero stands for a resting scale not yet taken: activation alone does not read it.
        Assert.Equal(Vector3.Zero, button.RestingScale);
        rig.Run(() => o.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f)); // another tween had it here
        rig.Run(() => button.OnPointerDown(Pointer(events)));
        // The scale is read at the press, so the 1.5 set after activation counts. Reading it on
        // activation would have kept 1, and the button would spring back to the wrong size.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), button.RestingScale);
        rig.Run(() => button.OnPointerUp(Pointer(events)));
        rig.RunFor(0.2f);
        // A different scale before the second press would be picked up if each press read it
        // again. The button must still return to the 1.5 of its first press.
        rig.Run(() => o.Transform.LocalScale = Vector3.One);
        rig.Run(() => button.OnPointerDown(Pointer(events)));
        rig.Run(() => button.OnPointerUp(Pointer(events)));
        rig.RunFor(0.2f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), o.Transform.LocalScale);

        // without the effect the scale is left alone
        SceneObject p = TweenRig.Inactive("Plain");
        KIVButton plain = p.Add<KIVButton>();
        plain.UseDefaultScaleEffect = false;
        rig.Activate(p);
        rig.Run(() => plain.OnPointerDown(Pointer(events)));
        rig.RunFor(0.2f);
        Assert.Equal(Vector3.One, p.Transform.LocalScale);
    }

    [Fact]
    public void A_toggle_sounds_on_press_and_click_only_while_interactable_and_flips_on_click()
    {
        using var rig = new TweenRig();
        EventSystem events = rig.Make(() => new SceneObject("Events").Add<EventSystem>());
        SceneObject o = TweenRig.Inactive("Toggle");
        KIVToggle toggle = o.Add<KIVToggle>();
        toggle.OnPressedSound = EventReference.FromPath("down");
        toggle.OnReleasedSound = EventReference.FromPath("up");
        rig.Activate(o);
        // The result is compared with the toggle's own earlier value, so the test does not depend
        // on the state a new toggle starts in.
        bool before = toggle.IsOn;
        rig.Run(() =>
        {
            toggle.OnPointerDown(Pointer(events));
            toggle.OnPointerClick(Pointer(events));
        });
        Assert.Equal(!before, toggle.IsOn);
        // Once disabled, the same two calls must add no sound. The list checked below spans both
        // halves and still holds one "down" and one "up".
        rig.Run(() =>
        {
            toggle.Interactable = false;
            toggle.OnPointerDown(Pointer(events));
            toggle.OnPointerClick(Pointer(events));
        });
        Assert.Equal("down,up", string.Join(",", rig.Sounds.Select(s => s.Path)));
    }

    [Fact]
    public void A_multi_graphic_passes_a_controls_colour_transition_on_to_every_child()
    {
        using var rig = new TweenRig();
        SceneObject o = TweenRig.Inactive("Multi");
        KIVMultiGraphic multi = o.Add<KIVMultiGraphic>();
        Image first = new SceneObject("First", o.Transform).Add<Image>();
        Text second = new SceneObject("Second", o.Transform).Add<Text>();
        multi.ChildGraphics = [first, second];
        Button button = o.Add<Button>();
        // The button's target is multi alone, so a colour that reaches first or second got there
        // through multi.
        button.TargetGraphic = multi;
        var heard = new List<(Color, float, bool, bool, bool)>();
        multi.OnColourChanged += (c, d, i, a, rgb) => heard.Add((c, d, i, a, rgb));
        rig.Activate(o);

        rig.Run(() => button.Interactable = false);
        // Turning Interactable off starts a fade to DisabledColor; 0.3 s lets it end before the
        // colours are compared.
        rig.RunFor(0.3f);
        Color disabled = button.Colors.DisabledColor;
        Assert.Equal(disabled, multi.CanvasRenderer.GetColor());
        Assert.Equal(disabled, first.CanvasRenderer.GetColor());
        Assert.Equal(disabled, second.CanvasRenderer.GetColor());
        // The colour may stand anywhere in the list, since other transitions can have been heard
        // as well.
        Assert.Contains(heard, h => h.Item1 == disabled);

        // red, green and blue kept when asked
        rig.Run(() => multi.CrossFadeColor(new Color(1f, 0f, 0f, 0.5f), 0f, true, true, false));
        // With the last argument false, the target gives just its alpha: the red is dropped, the
        // disabled colour's channels stay and alpha becomes 0.5. A duration of 0 applies it at
        // once.
        Assert.Equal(new Color(disabled.R, disabled.G, disabled.B, 0.5f), second.CanvasRenderer.GetColor());
        // The event carries the arguments as they were given, red included, and not the mixed
        // colour that results.
        Assert.Equal((new Color(1f, 0f, 0f, 0.5f), 0f, true, true, false), heard[^1]);
    }

    [Fact]
    public void The_tap_effect_toggles_show_the_standard_picture_whenever_enabled()
    {
        using var rig = new TweenRig();
        SceneObject o = TweenRig.Inactive("Tap");
        Image standard = new SceneObject("Standard", o.Transform).Add<Image>();
        Image other = new SceneObject("Other", o.Transform).Add<Image>();
        // Both pairs start the wrong way round, standard off and other on, so activation has to
        // switch all four objects for the checks to hold.
        standard.SceneObject.SetActive(false);
        TapEffectToggle tap = o.Add<TapEffectToggle>();
        tap.TapImage = standard;
        tap.CnTapImage = other;
        SpriteRenderer worldStandard = new SceneObject("World standard", o.Transform).Add<SpriteRenderer>();
        SpriteRenderer worldOther = new SceneObject("World other", o.Transform).Add<SpriteRenderer>();
        worldStandard.SceneObject.SetActive(false);
        TapEffectSpriteToggle world = o.Add<TapEffectSpriteToggle>();
        world.TapImage = worldStandard;
        world.CnTapImage = worldOther;
        rig.Activate(o);
        Assert.True(standard.SceneObject.ActiveSelf && worldStandard.SceneObject.ActiveSelf);
        Assert.False(other.SceneObject.ActiveSelf || worldOther.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a switch whose on and off looks differ in head position, head colour and track
    /// colour, so either image tells a test which state is shown. It comes back active and one step
    /// old, resting in the on state.
    /// </summary>
    private static SliderToggle Slider(TweenRig rig, out Image head, out Image track)
    {
        SceneObject o = TweenRig.Inactive("Switch");
        head = new SceneObject("Head", o.Transform).Add<Image>();
        track = new SceneObject("Track", o.Transform).Add<Image>();
        SliderToggle slider = o.Add<SliderToggle>();
        slider.ToggleHead = head;
        slider.ToggleBackGround = track;
        slider.ActivePosition = new Vector3(40f, 0f, 0f);
        slider.InactivePosition = new Vector3(-40f, 0f, 0f);
        slider.ActiveColourInfo = new SliderToggle.SliderColourInfo(Color.White, new Color(0f, 1f, 0f, 1f));
        slider.InactiveColourInfo = new SliderToggle.SliderColourInfo(Color.Black, new Color(0.5f, 0.5f, 0.5f, 1f));
        rig.Activate(o);
        rig.Steps(1);
        return slider;
    }

    [Fact]
    public void Pressing_the_switch_twice_within_its_animation_flips_it_once_with_its_events_around_the_move()
    {
        using var rig = new TweenRig();
        SliderToggle slider = Slider(rig, out Image head, out Image track);
        // The switch starts on, so the first press asks for off.
        Assert.Equal(new Vector3(40f, 0f, 0f), head.Transform.LocalPosition);
        var events = new List<string>();
        // Each handler notes slider.Value beside its argument to show when the value flips. Both
        // events carry the new False, but Value is still True in the first and already False in
        // the second.
        slider.OnToggleChanging += v => events.Add("changing " + v + " value " + slider.Value);
        slider.OnToggleValueChanged += v => events.Add("changed " + v + " value " + slider.Value);

        rig.Run(slider.OnTogglePressed);
        // Three steps put the second press inside the first animation. If it were taken, it would
        // add events to the list below or turn the switch on again.
        rig.Steps(3);
        rig.Run(slider.OnTogglePressed); // dropped: the first animation runs
        Assert.True(slider.IsAnimating);
        // Value keeps the old state while the head moves, so code that reads it during the
        // animation sees the state from before the press.
        Assert.True(slider.Value);
        rig.RunFor(0.4f);
        Assert.False(slider.IsAnimating);
        Assert.Equal(["changing False value True", "changed False value False"], events);
        Assert.Equal(new Vector3(-40f, 0f, 0f), head.Transform.LocalPosition);
        Assert.Equal(Color.Black, head.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), track.Color);
    }

    [Fact]
    public void Setting_the_switch_silently_moves_it_at_once_and_says_nothing()
    {
        using var rig = new TweenRig();
        SliderToggle slider = Slider(rig, out Image head, out Image track);
        int heard = 0;
        slider.OnToggleChanging += _ => heard++;
        slider.OnToggleValueChanged += _ => heard++;
        rig.Run(() => slider.SetValueSilent(false));
        Assert.False(slider.Value);
        // No time is run between the call and these checks, so position and colour have to be
        // final already.
        Assert.Equal(new Vector3(-40f, 0f, 0f), head.Transform.LocalPosition);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), track.Color);
        // Half a second is longer than the 0.4 s the animated flip is given in the test above, so
        // an event raised late would still be counted.
        rig.RunFor(0.5f);
        Assert.Equal(0, heard);
    }
}

/// <summary>
/// Tests how the priced button picks its look from currency, cost, wallet, interactability and
/// tooltip setting, and when it redraws. SetCostData, SetCanShowToolTip and SetTextKeyOverride show
/// their effect at once; SetInteractable and a change in the wallet wait for the next redraw.
/// </summary>
public class CurrencySpendButtonTests
{
    /// <summary>
    /// Keeps the spend button together with the objects it switches on and off and its cost text,
    /// so a test can read the whole look in one string.
    /// </summary>
    private sealed class Priced
    {
        public required KIVCurrencySpendButton Button;
        public required KIVButton Active;
        public required KIVButton Inactive;
        public required KIVIVIButton Video;
        public required SceneObject Info;
        public required LocaliseText Cost;

        /// <summary>Which looks show: active, inactive, video, info.</summary>
        public string Looks => string.Join(",", new[] { ("active", Active.SceneObject), ("inactive", Inactive.SceneObject), ("video", Video.SceneObject), ("info", Info) }
            .Where(l => l.Item2.ActiveSelf).Select(l => l.Item1));
    }

    private static Priced Make(TweenRig rig)
    {
        SceneObject o = TweenRig.Inactive("Priced");
        KIVButton active = new SceneObject("Active", o.Transform).Add<KIVButton>();
        // The cost text hangs under the active button but is held separately, so its key can be
        // checked even when the inactive or video look shows.
        SceneObject costObject = new("Cost", active.Transform);
        costObject.Add<Text>();
        LocaliseText cost = costObject.Add<LocaliseText>();
        KIVButton inactive = new SceneObject("Inactive", o.Transform).Add<KIVButton>();
        KIVIVIButton video = new SceneObject("Video", o.Transform).Add<KIVIVIButton>();
        var info = new SceneObject("Info", o.Transform);
        KIVCurrencySpendButton button = o.Add<KIVCurrencySpendButton>();
        button.ActiveButton = active;
        button.ActiveCostText = cost;
        button.InactiveButton = inactive;
        button.KIVIVIButton = video;
        button.InfoButton = info;
        rig.Activate(o);
        rig.Steps(1);
        return new Priced { Button = button, Active = active, Inactive = inactive, Video = video, Info = info, Cost = cost };
    }

    /// <summary>
    /// The first two rows sit on the boundary: 99 held for a cost of 100 gives inactive, 100 gives
    /// active. Info shows beside either look for the soft currency when tooltips are allowed.
    /// Interactable false makes the premium button inactive although 10 covers 5, while the video
    /// look ignores it. Currencies 0 and 3 show the free key, and the unknown 9 falls through to
    /// the active look.
    /// </summary>
    [Theory]
    [InlineData(2, 100L, 99L, true, true, "inactive,info", "wheel.button_upgrade_feather")]
    [InlineData(2, 100L, 100L, true, true, "active,info", "wheel.button_upgrade_feather")]
    [InlineData(2, 100L, 100L, true, false, "active", "wheel.button_upgrade_feather")]
    [InlineData(1, 5L, 10L, true, true, "active", "general.flockcoin_name_amount")]
    [InlineData(1, 5L, 10L, false, true, "inactive", "general.flockcoin_name_amount")]
    [InlineData(3, 0L, 0L, true, true, "active", "advertising.free")]
    [InlineData(4, 1L, 0L, false, true, "video", "options.popup_IVI_desc")] // the inactive variant is left as it was
    [InlineData(0, 0L, 0L, true, true, "active", "advertising.free")]
    [InlineData(9, 1L, 5L, true, true, "active", "")]
    // currencies: 0 none, 1 premium, 2 soft, 3 free, 4 video, 9 unknown
    public void The_priced_button_shows_the_look_of_its_currency_cost_and_wallet(int currencyType, long cost, long held, bool interactable, bool tooltip, string looks, string key)
    {
        // C# does not check enum casts, so 9 passes through and reaches the unknown case.
        var currency = (CurrencyTypes)currencyType;
        using var rig = new TweenRig();
        Priced p = Make(rig);
        // SetCostData comes last because it redraws. SetInteractable does not, so calling it
        // afterwards would leave the look of the old setting on screen.
        rig.Run(() =>
        {
            KIVWallet.For(rig.Host).AddValue(held, currency);
            p.Button.SetCanShowToolTip(tooltip);
            p.Button.SetInteractable(interactable);
            p.Button.SetCostData(currency, cost, "shop");
        });
        Assert.Equal(looks, p.Looks);
        Assert.Equal(key, p.Cost.Key);
        // The cost goes in as the text's parameter whatever the currency, even a 0 whose key is
        // the free one.
        Assert.Equal([cost], p.Cost.Parameters);
    }

    [Fact]
    public void Spending_reports_the_wallets_answer_and_an_owner_change_waits_for_the_next_refresh()
    {
        using var rig = new TweenRig();
        Priced p = Make(rig);
        KIVWallet wallet = KIVWallet.For(rig.Host);
        var results = new List<bool>();
        // The list's own Add serves as the callback, so it gains one entry per answer, in order.
        p.Button.OnPurchaseCallback += results.Add;
        rig.Run(() =>
        {
            wallet.AddValue(150, CurrencyTypes.SOFT);
            p.Button.SetCostData(CurrencyTypes.SOFT, 100, "upgrade");
            p.Button.OnSpendCurrency_Pressed();
            p.Button.OnSpendCurrency_Pressed(); // 50 left: refused
        });
        Assert.Equal([true, false], results);
        // The refused press takes nothing: 150 - 100 = 50, and it stays 50.
        Assert.Equal(50, wallet.GetCurrencyValue(CurrencyTypes.SOFT));
        Assert.Equal("active,info", p.Looks); // the wallet changed; the button waits for its owner

        rig.Run(() => p.Button.SetInteractable(false));
        Assert.Equal("active,info", p.Looks);
        rig.Run(p.Button.RefreshUI);
        Assert.Equal("inactive,info", p.Looks);

        rig.Run(() => p.Button.SetCanShowToolTip(false));
        Assert.Equal("inactive", p.Looks);
        rig.Run(() => p.Button.SetCanShowToolTip(true));
        rig.Run(() => p.Button.SetCostData(CurrencyTypes.PREMIUM, 1, "x"));
        Assert.Equal("inactive", p.Looks); // the info button is the soft currency's only

        // Cleared so that the message looked for below comes from the NONE attempt and not from an
        // earlier step.
        rig.Host.Log.ClearRecorded();
        rig.Run(() =>
        {
            p.Button.SetCostData(CurrencyTypes.NONE, 1, "x");
            p.Button.OnSpendCurrency_Pressed();
            p.Button.OnWatchIVISuccess(true);
        });
        // The first two answers are from the presses above. The third is the NONE attempt,
        // refused, and the fourth is the video's success, passed on as true.
        Assert.Equal([true, false, false, true], results);
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("Attempted to spend the default NONE currency", StringComparison.Ordinal));
    }

    [Fact]
    public void A_text_key_override_replaces_the_cost_key()
    {
        using var rig = new TweenRig();
        Priced p = Make(rig);
        rig.Run(() =>
        {
            p.Button.SetCostData(CurrencyTypes.PREMIUM, 30, "x");
            p.Button.SetTextKeyOverride("store.special_price");
        });
        // The override takes effect without another SetCostData, and the price of 30 stays as the
        // parameter of the new key.
        Assert.Equal("store.special_price", p.Cost.Key);
        Assert.Equal([30L], p.Cost.Parameters);
        rig.Run(() => p.Button.SetTextKeyOverride(""));
        Assert.Equal("general.flockcoin_name_amount", p.Cost.Key);
    }
}
