/*
 * Checks how dark mode looks recolour images, swap sprites and hide objects, both when
 * SettingsManager.SetDarkMode is called and when a look is enabled afterwards. Each test makes a
 * TweenRig and a SettingsManager before any look exists. Looks are put on inactive objects and
 * activated once their fields are set. Changes go through rig.Run, and rig.RunFor moves time on so
 * that a tween can be read part way.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.UI;
using KIV;

namespace Game.Tests.Settings;

public class DarkModeLookTests
{
    /// <summary>
    /// About 0.290 in each channel. No test sets this colour on a look, so the checks against it
    /// pin the default dark colour of DarkModeColorSwapper and DarkModeSpriteColorSwapper.
    /// </summary>
    private static readonly Color Grey = new(74f / 255f, 74f / 255f, 74f / 255f, 1f);
    /// <summary>
    /// Three different channel values, none of them 0 or 1, so neither an untouched white image nor
    /// mixed-up channels would pass for it.
    /// </summary>
    private static readonly Color Light = new(0.9f, 0.8f, 0.7f, 1f);

    private static SettingsManager Settings(TweenRig rig) => rig.Make(() => new SceneObject("Settings").Add<SettingsManager>());

    /// <summary>
    /// The object stays inactive until the image has its colour and author has set the look's
    /// fields, so activation is the first time the look runs with its full setup.
    /// </summary>
    private static (T Look, Image Image) OnImage<T>(TweenRig rig, Action<T>? author = null) where T : Component, new()
    {
        SceneObject o = TweenRig.Inactive(typeof(T).Name);
        Image image = o.Add<Image>();
        image.Color = Light;
        T look = o.Add<T>();
        author?.Invoke(look);
        rig.Activate(o);
        return (look, image);
    }

    /// <summary>
    /// Compares red, green and blue to three decimals; alpha takes no part. DarkModePaletteTests
    /// uses it too.
    /// </summary>
    internal static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
    }

    [Fact]
    public void Switching_dark_mode_recolours_plain_looks_at_once_and_tweened_ones_over_half_a_second()
    {
        using var rig = new TweenRig();
        SettingsManager settings = Settings(rig);
        (_, Image plain) = OnImage<DarkModeColorSwapper>(rig, l => l.m_normalColor = Light);
        (_, Image tweened) = OnImage<ChangeSpriteColorSwapper>(rig);
        // Longer than the half-second tween, so a tween started by activation has ended before the
        // colour is read.
        rig.RunFor(0.6f);
        Near(Light, tweened.Color); // the light colour is the image's own

        rig.Run(() => settings.SetDarkMode(true));
        Near(Grey, plain.Color);
        rig.RunFor(0.25f);
        // Red goes from 0.9 to 0, and the range leaves out both ends, so neither a jump nor a
        // tween that has not begun passes. The next 0.35 s brings the total to 0.6 s, past the
        // end.
        Assert.InRange(tweened.Color.R, 0.1f, 0.8f);
        rig.RunFor(0.35f);
        Near(Color.Black, tweened.Color);

        rig.Run(() => settings.SetDarkMode(false));
        Near(Light, plain.Color);
    }

    [Fact]
    public void An_object_enabled_after_the_switch_shows_the_dark_look_at_once()
    {
        using var rig = new TweenRig();
        SettingsManager settings = Settings(rig);
        // The mode changes before the looks below exist, so they must read it when they are
        // enabled rather than wait for a change.
        rig.Run(() => settings.SetDarkMode(true));
        (_, Image image) = OnImage<DarkModeColorSwapper>(rig);
        Near(Grey, image.Color);

        SceneObject world = TweenRig.Inactive("World sprite");
        SpriteRenderer renderer = world.Add<SpriteRenderer>();
        var dark = Sprite.Create(new Texture2D(2, 2) { Name = "Dark" }, 100f, "Dark");
        DarkModeSpriteSwapper swapper = world.Add<DarkModeSpriteSwapper>();
        swapper.m_darkSprite = dark;
        // Both swappers work on the one renderer: the first replaces its sprite, this one its
        // colour, and neither may undo the other.
        world.Add<DarkModeSpriteColorSwapper>();
        rig.Activate(world);
        Assert.Same(dark, renderer.Sprite);
        Near(Grey, renderer.Color);
    }

    [Fact]
    public void A_second_change_within_the_tween_goes_on_from_where_the_first_stood()
    {
        using var rig = new TweenRig();
        Settings(rig);
        (ChangeSpriteColorSwapper look, Image image) = OnImage<ChangeSpriteColorSwapper>(rig, l => l.m_darkColor = Color.Black);
        rig.RunFor(0.6f);
        rig.Run(() => look.SwappColor(new Color(0f, 0f, 0f, 1f)));
        rig.RunFor(0.25f);
        // Kept as the reference for the second tween, because the exact value depends on the
        // easing and the steps run.
        float halfWay = image.Color.R;
        Assert.InRange(halfWay, 0.1f, 0.8f);

        rig.Run(() => look.SwappColor(new Color(1f, 1f, 1f, 1f)));
        // the new tween starts where the first stood, not back at either end
        Assert.InRange(image.Color.R, halfWay - 0.1f, halfWay + 0.1f);
        // White is neither the image's own colour nor the look's dark colour, so reaching it shows
        // that the argument of the second call is the target.
        rig.RunFor(0.6f);
        Near(Color.White, image.Color);
    }

    [Fact]
    public void A_view_with_its_own_entry_gets_that_colour_in_both_modes_and_others_the_modes_colour()
    {
        using var rig = new TweenRig();
        SettingsManager settings = Settings(rig);
        // Differs from both Light and black, so a mode colour cannot be mistaken for the entry's
        // colour.
        var hub = new Color(0.2f, 0.6f, 0.3f, 1f);
        (ChangeSpriteColorSwapper look, Image image) = OnImage<ChangeSpriteColorSwapper>(rig,
            l => l.m_flowScreens.Add(new FlowChangeViews { m_flowName = "MainScreen", m_colorSwapper = hub }));

        foreach (bool dark in new[] { false, true })
        {
            rig.Run(() => settings.SetDarkMode(dark));
            rig.Run(() => look.UpdateColor("MainScreen"));
            rig.RunFor(0.6f);
            Near(hub, image.Color);

            // No entry has this name, so the look falls back to the mode's colour: Light, taken
            // from the image, or black.
            rig.Run(() => look.UpdateColor("SettingsPopup"));
            rig.RunFor(0.6f);
            Near(dark ? Color.Black : Light, image.Color);
        }
    }

    [Fact]
    public void The_disabler_hides_its_own_object_in_dark_mode_and_brings_it_back_in_light_mode()
    {
        using var rig = new TweenRig();
        SettingsManager settings = Settings(rig);
        SceneObject o = TweenRig.Inactive("Light only");
        DarkModeDissabler disabler = o.Add<DarkModeDissabler>();
        // The target is the component's own object, so the component must still react to the
        // switch while that object is inactive, or the last check would fail.
        disabler.m_target = o;
        disabler.m_activeDarkMode = false;
        rig.Activate(o);

        rig.Run(() => settings.SetDarkMode(true));
        Assert.False(o.ActiveSelf);
        rig.Run(() => settings.SetDarkMode(false));
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void Looks_whose_target_is_missing_or_of_no_kind_change_nothing()
    {
        using var rig = new TweenRig();
        SettingsManager settings = Settings(rig);
        (_, Image image) = OnImage<DarkModeColorSwapper>(rig, l => l.m_targetType = (TargetType)7);
        (_, Image other) = OnImage<DarkModeSpriteSwapperV2>(rig, l => l.m_targetType = TargetType.SmartText);
        // Read after activation but before the switch, so only the switch is tested. It may be
        // null, and Assert.Same then expects null again.
        Sprite? before = other.Sprite;
        rig.Run(() => settings.SetDarkMode(true));
        Near(Light, image.Color);
        Assert.Same(before, other.Sprite);
    }
}
