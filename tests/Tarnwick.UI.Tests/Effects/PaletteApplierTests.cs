/*
 * Checks how components that look up a named palette colour pass it on to images, texts, shadows,
 * gradients and sprite renderers. The constructor makes a small palette the global instance, the
 * tests attach appliers to targets, and Dispose removes the palette again. An applier colours its
 * target when it is activated, when UpdateColour is called and, while enabled, when the palette's
 * override changes, none of which needs a frame to pass. Because the palette instance is static,
 * the class belongs to a collection whose tests do not run in parallel with each other.
 */
using Engine.Rendering;
using Engine.UI;
using Tarnwick.UI.Editor;
using Tarnwick.UI.Tests.Markup;

namespace Tarnwick.UI.Tests.Effects;

/// <summary>Palette colour appliers: alpha by the entry's flag, recolouring on override changes while enabled.</summary>
[Collection(nameof(PaletteCollection))]
public sealed class PaletteApplierTests : IDisposable
{
    private readonly PaletteFixture m_fixture = new();
    /// <summary>
    /// Button is red with an alpha of 0x80 that is flagged not to count; Glass is green and its
    /// alpha of 128 / 255 does count. The Dark override replaces Button with blue and says nothing
    /// about Glass, so tests that switch to Dark watch Button.
    /// </summary>
    private readonly MasterColourList m_palette = PaletteFixture.Palette(
        PaletteFixture.Entry("Button", "#FF000080", overrideAlpha: false) + ", " + PaletteFixture.Entry("Glass", "#00FF0080"),
        ("Dark", PaletteFixture.Entry("Button", "#0000FF")));

    public PaletteApplierTests() => MasterColourList.SetInstanceForTests(m_palette);

    public void Dispose()
    {
        // The static instance is cleared before the fixture goes, so that later tests do not meet
        // this test's palette.
        MasterColourList.SetInstanceForTests(null, lookUpAgain: true);
        m_fixture.Dispose();
    }

    /// <summary>
    /// Builds an applier on an object of its own, apart from the target. The object stays inactive
    /// until target and key are set, because a component added to an active object would be enabled
    /// before it has either. Activating it applies the colour, so callers can check the target
    /// straight away.
    /// </summary>
    private static T Applied<T, TTarget>(string key, TTarget target, float defaultAlpha = 1f)
        where T : AMasterColourItem<TTarget>, new() where TTarget : class
    {
        var holder = RectTransform.Create("Applier");
        holder.SceneObject.SetActive(false);
        T applier = holder.SceneObject.Add<T>();
        applier.Target = target;
        applier.SetColour(key, defaultAlpha);
        holder.SceneObject.SetActive(true);
        return applier;
    }

    private static void Near(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.01f && MathF.Abs(expected.G - actual.G) < 0.01f && MathF.Abs(expected.B - actual.B) < 0.01f
            && MathF.Abs(expected.A - actual.A) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_entry_s_alpha_counts_only_when_it_overrides()
    {
        Image a = RectTransform.Create("A").SceneObject.Add<Image>();
        Applied<MasterColourImage, Image>("Button", a);
        Near(new Color(1, 0, 0, 1), a.Color); // alpha 0.5 in the entry, not overriding: the default 1
        Image b = RectTransform.Create("B").SceneObject.Add<Image>();
        // The default alpha of 0.2 must lose here, since the entry overrides it with 128 / 255,
        // about 0.5. The applier is typed for Graphic, so this also covers an image coloured
        // through its base type.
        Applied<MasterColourUIGraphic, Graphic>("Glass", b, defaultAlpha: 0.2f);
        Near(new Color(0, 1, 0, 128 / 255f), b.Color);
    }

    [Fact]
    public void An_override_change_recolours_enabled_appliers_only_and_disabled_ones_catch_up_when_enabled()
    {
        Image on = RectTransform.Create("On").SceneObject.Add<Image>();
        Image off = RectTransform.Create("Off").SceneObject.Add<Image>();
        Applied<MasterColourImage, Image>("Button", on);
        MasterColourImage offApplier = Applied<MasterColourImage, Image>("Button", off);
        // A disabled applier misses the override change and its target stays red. Enabling it
        // reads the palette again and brings the target up to date without a call to UpdateColour.
        offApplier.Enabled = false;

        m_palette.SetActiveOverride("Dark");
        Near(new Color(0, 0, 1, 1), on.Color);
        Near(new Color(1, 0, 0, 1), off.Color);
        offApplier.Enabled = true;
        Near(new Color(0, 0, 1, 1), off.Color);
    }

    [Fact]
    public void Each_target_kind_gets_the_colour_where_it_belongs()
    {
        var host = RectTransform.Create("Targets");
        UIGradient gradient = host.SceneObject.Add<Image>().SceneObject.Add<UIGradient>();
        // Two appliers share one gradient and each must write its own end only, so both colours
        // are checked after both have run.
        Applied<MasterColourGradientStart, UIGradient>("Glass", gradient);
        Applied<MasterColourGradientEnd, UIGradient>("Button", gradient);
        Near(new Color(0, 1, 0, 128 / 255f), gradient.StartColour);
        Near(new Color(1, 0, 0, 1), gradient.EndColour);

        Shadow shadow = RectTransform.Create("Shadowed").SceneObject.Add<Text>().SceneObject.Add<Shadow>();
        Applied<MasterColourShadowOrOutline, Shadow>("Button", shadow);
        Near(new Color(1, 0, 0, 1), shadow.EffectColor);

        Text text = RectTransform.Create("Label").SceneObject.Add<Text>();
        Applied<MasterColourText, Text>("Glass", text);
        Near(new Color(0, 1, 0, 128 / 255f), text.Color);

        // The rich text components consult a global font list, which is static as well. It is set
        // to none for this part, and the finally block restores the lookup even when an assertion
        // fails.
        Tarnwick.UI.SmartText.GlobalFontList.SetInstanceForTests(null);
        try
        {
            var rich = RectTransform.Create("Rich").SceneObject.Add<Tarnwick.UI.SmartText.SmartText>();
            Applied<MasterColourSmartText, Tarnwick.UI.SmartText.ASmartText>("Button", rich);
            var title = RectTransform.Create("Title").SceneObject.Add<Tarnwick.UI.SmartText.SmartTextPro>();
            Applied<MasterColourSmartText, Tarnwick.UI.SmartText.ASmartText>("Glass", title);
            Near(new Color(1, 0, 0, 1), rich.Color);
            Near(new Color(0, 1, 0, 128 / 255f), title.Color);
            m_palette.SetActiveOverride("Dark");
            Near(new Color(0, 0, 1, 1), rich.Color);
        }
        finally
        {
            Tarnwick.UI.SmartText.GlobalFontList.SetInstanceForTests(null, lookUpAgain: true);
        }
    }

    [Fact]
    public void A_renderer_takes_the_colour_as_its_tint_or_under_its_material_s_property()
    {
        SpriteRenderer tinted = new Engine.Scenes.SceneObject("Tinted").Add<SpriteRenderer>();
        Applied<MasterColourRenderer, SpriteRenderer>("Button", tinted);
        Near(new Color(1, 0, 0, 1), tinted.Color);

        SpriteRenderer glowing = new Engine.Scenes.SceneObject("Glowing").Add<SpriteRenderer>();
        // This applier is built by hand because Applied activates the object before its caller
        // could set PropertyName, and the first colour would then go to the tint.
        var holder = new Engine.Scenes.SceneObject("Glow applier");
        holder.SetActive(false);
        MasterColourRenderer glow = holder.Add<MasterColourRenderer>();
        glow.Target = glowing;
        glow.PropertyName = "_GlowColor";
        glow.SetColour("Button", 1f);
        holder.SetActive(true);
        Near(new Color(1, 0, 0, 1), glowing.Material.GetColor("_GlowColor"));
        // With a property name the colour goes into the material alone, so the renderer's tint
        // must still be white.
        Assert.Equal(Color.White, glowing.Color);
        m_palette.SetActiveOverride("Dark");
        Near(new Color(0, 0, 1, 1), glowing.Material.GetColor("_GlowColor"));
        Near(new Color(0, 0, 1, 1), tinted.Color);
        Assert.Empty(m_fixture.TakeProblems());
    }

    [Fact]
    public void A_key_the_palette_lacks_keeps_the_layout_s_colour_and_is_reported_once()
    {
        Image image = RectTransform.Create("Badge").SceneObject.Add<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        MasterColourImage applier = Applied<MasterColourImage, Image>("Nowhere", image);
        // The missing key is now looked up three times: on activation, by this call and on the
        // override change. Just one problem may come of it. It has to name the key and the
        // target's object, Badge, since the applier's own object is called Applier for each user
        // of the helper.
        applier.UpdateColour();
        m_palette.SetActiveOverride("Dark");
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.Color);
        string problem = Assert.Single(m_fixture.TakeProblems());
        Assert.Contains("Nowhere", problem, StringComparison.Ordinal);
        Assert.Contains("Badge", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void An_applier_without_a_target_does_nothing()
    {
        // The null target goes through the same three occasions as a missing key, but here nothing
        // may be reported.
        MasterColourImage applier = Applied<MasterColourImage, Image>("Button", null!);
        applier.UpdateColour();
        m_palette.SetActiveOverride("Dark");
        Assert.Empty(m_fixture.TakeProblems());
    }
}
