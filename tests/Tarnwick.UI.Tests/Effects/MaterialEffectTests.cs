/*
 * Checks that the material and mesh effects of a canvas image reach what is finally drawn. Each
 * drawing test adds an effect component to an image on the fixture's canvas, steps the host so
 * that the canvas builds its mesh and material, then reads both back from the canvas renderer.
 * Some property changes are then read without another step, which proves that they are written in
 * place, while others are followed by a step. MaterialPool and FullScreenBlurHandler are static
 * and outlive a test, so their counts are compared with a baseline, taken for a private shader, or
 * started after a Destroy.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.Graphics;
using Tarnwick.UI.Tests.Masks;
using static Tarnwick.UI.Tests.Masks.MaskFixture;

namespace Tarnwick.UI.Tests.Effects;

/// <summary>Desaturate, replace colour, gradient, sheen and the background blur on a headless canvas.</summary>
public sealed class MaterialEffectTests : IDisposable
{
    private readonly MaskFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    private Image NewImage(float w = 100, float h = 100) => AddGraphic<Image>("Graphic", m_fixture.CanvasRect, 0, 0, w, h);

    /// <summary>
    /// Reads the first material slot of the renderer. The null check is silenced, so call it only
    /// after a step has given the graphic something to draw with.
    /// </summary>
    private static Material Drawn(Graphic g) => g.CanvasRenderer.GetMaterial(0)!;

    /// <summary>
    /// The pushed alpha is 1 - desaturate, so 0.25 gives 0.75. These values are exact in binary,
    /// which lets the test compare vectors without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.75f)]
    public void Desaturate_pushes_the_kept_colour_as_the_tint_s_alpha_straight_into_the_drawn_material(float desaturate, float alpha)
    {
        Image image = NewImage();
        UIDesaturate effect = image.SceneObject.Add<UIDesaturate>();
        m_fixture.Host.Step();
        Material m = Drawn(image);
        Assert.Equal(UIEffectShaders.DesaturateName, m.Shader.Name);
        Assert.Equal(2f, m.GetFloat("_SaturationMode"));
        Assert.True(m.IsKeywordEnabled(UIDesaturate.TintAlphaKeyword));

        // The material was fetched before this change and no step follows, so the value must reach
        // the very instance that is being drawn.
        effect.Desaturate = desaturate;
        Assert.Equal(new Vector4(1, 1, 1, alpha), m.GetVector("_Color"));
        Assert.False(image.IsMaterialDirty); // written in place, nothing rebuilt
    }

    [Fact]
    public void Desaturating_a_material_of_another_shader_takes_only_its_keywords()
    {
        // The effect draws with its own shader, so keywords come over from the base material but
        // float properties do not: _Custom reads 0, not the 7 set here.
        Image image = NewImage();
        var own = new Material(ShaderLibrary.UIDefault);
        own.SetFloat("_Custom", 7f);
        own.EnableKeyword("SOME_KEYWORD");
        image.Material = own;
        image.SceneObject.Add<UIDesaturate>();
        m_fixture.Host.Step();
        Material m = Drawn(image);
        Assert.True(m.IsKeywordEnabled("SOME_KEYWORD"));
        Assert.Equal(0f, m.GetFloat("_Custom"));
    }

    [Fact]
    public void Replace_colour_copies_the_base_and_pushes_its_colour()
    {
        // Unlike the desaturate effect, this one carries the base's properties over, so _Custom
        // stays 7 in the drawn material. The replacement colour then lands in _Color with its
        // alpha as the w component, again without a step.
        Image image = NewImage();
        var own = new Material(ShaderLibrary.UIDefault);
        own.SetFloat("_Custom", 7f);
        image.Material = own;
        UIReplaceColour effect = image.SceneObject.Add<UIReplaceColour>();
        m_fixture.Host.Step();
        Material m = Drawn(image);
        Assert.True(m.IsKeywordEnabled(UIReplaceColour.ReplaceKeyword));
        Assert.Equal(7f, m.GetFloat("_Custom"));
        effect.ReplaceColour = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.8f), m.GetVector("_Color"));
    }

    [Fact]
    public void Effect_materials_come_from_the_pool_and_go_back_when_the_material_is_dirtied()
    {
        Shader fx = Shader.Find(UIEffectShaders.DesaturateName)!;
        Image image = NewImage();
        UIDesaturate effect = image.SceneObject.Add<UIDesaturate>();
        m_fixture.Host.Step();
        Material first = Drawn(image);
        // The pool is shared by the whole process and may already hold materials of this shader,
        // so the test compares with this count instead of expecting exactly 1.
        int kept = MaterialPool.CountInactive(fx);
        // Dirtying gives the material back at once, before the next step. That step then borrows
        // it again, which is why the same instance turns up and why the keyword has to be switched
        // on anew.
        image.SetMaterialDirty();
        Assert.Equal(kept + 1, MaterialPool.CountInactive(fx));
        m_fixture.Host.Step();
        Assert.Same(first, Drawn(image)); // the same material borrowed again, reset first
        Assert.True(Drawn(image).IsKeywordEnabled(UIDesaturate.TintAlphaKeyword));

        effect.Enabled = false;
        m_fixture.Host.Step();
        Assert.Same(Graphic.DefaultGraphicMaterial, Drawn(image));
        // The shader is cleared while the effect is off, so enabling it goes straight to the case
        // without a shader.
        effect.ShaderFX = null;
        effect.Enabled = true;
        m_fixture.Host.Step();
        Assert.Same(Graphic.DefaultGraphicMaterial, Drawn(image)); // no shader: the graphic's own material
    }

    [Fact]
    public void The_pool_hands_back_the_latest_living_material_of_a_shader()
    {
        // A shader name of its own keeps other tests' materials out of this pool entry, so the
        // count of 0 below can be exact.
        Shader s = Shader.Register("Tests/Pool Shader");
        Material a = MaterialPool.Get(s), b = MaterialPool.Get(s);
        Assert.NotSame(a, b);
        MaterialPool.Release(a);
        MaterialPool.Release(b);
        // The material released last would be handed out first, but it is dead by now. Get has to
        // pass over it and return a, and the count of 0 shows that the dead one is no longer held
        // either. The next Get finds nothing to reuse and must return another material.
        b.Destroy();
        Assert.Same(a, MaterialPool.Get(s));
        Assert.Equal(0, MaterialPool.CountInactive(s));
        Assert.NotSame(a, MaterialPool.Get(s));
    }

    /// <summary>
    /// Draws one image with a red to blue gradient and returns its vertex colours. Without a vertex
    /// colour the image keeps its default, which does not matter to the default Override blend.
    /// Each call adds a new image, so a test may call it more than once.
    /// </summary>
    private Color[] GradientColours(float angle, UIGradient.VertexColourBlend blend = UIGradient.VertexColourBlend.Override, Color? vertex = null)
    {
        Image image = NewImage();
        if (vertex is Color v)
            image.Color = v;
        UIGradient g = image.SceneObject.Add<UIGradient>();
        g.StartColour = new Color(1f, 0f, 0f, 1f);
        g.EndColour = new Color(0f, 0f, 1f, 1f);
        g.Angle = angle;
        g.Blend = blend;
        m_fixture.Host.Step();
        // vertices: (xMin, yMin), (xMin, yMax), (xMax, yMax), (xMax, yMin)
        return image.CanvasRenderer.Mesh.Colors.ToArray().Select(c => c.ToColor()).ToArray();
    }

    /// <summary>
    /// The tolerance covers the trip through 8-bit vertex colours: a half becomes 127 or 128 out of
    /// 255, about 0.498 or 0.502.
    /// </summary>
    private static void Near(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.01f && MathF.Abs(expected.G - actual.G) < 0.01f && MathF.Abs(expected.B - actual.B) < 0.01f
            && MathF.Abs(expected.A - actual.A) < 0.01f, $"{what}: expected {expected}, got {actual}");

    private static readonly Color Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1), Mean = new(0.5f, 0, 0.5f, 1);

    [Fact]
    public void A_gradient_at_ninety_degrees_runs_from_the_bottom_to_the_top()
    {
        Color[] c = GradientColours(90f);
        Near(Red, c[0], "bottom left");
        Near(Red, c[3], "bottom right");
        Near(Blue, c[1], "top left");
        Near(Blue, c[2], "top right");
    }

    [Fact]
    public void A_gradient_at_forty_five_degrees_on_a_square_meets_half_way_at_the_other_corners()
    {
        // The gradient runs along the diagonal from (0, 0) to (100, 100). The corner (0, 100)
        // projects onto it at 100 * 100 / 20000 = 0.5, and so does (100, 0), so both get the mean
        // colour. This holds only because the image is square.
        Color[] c = GradientColours(45f);
        Near(Red, c[0], "lower left");
        Near(Blue, c[2], "upper right");
        Near(Mean, c[1], "upper left");
        Near(Mean, c[3], "lower right");
    }

    /// <summary>
    /// The angle divided by 90 picks the pair of corners between which the gradient is measured. An
    /// exact multiple belongs to the quarter it opens, so 90 starts at the bottom right, not the
    /// bottom left. 450 / 90 = 5, one whole turn past 1, and gives the same corners as 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 100f, 100f)]
    [InlineData(90f, 100f, 0f, 0f, 100f)]
    [InlineData(180f, 100f, 100f, 0f, 0f)]
    [InlineData(270f, 0f, 100f, 100f, 0f)]
    [InlineData(-45f, 0f, 0f, 100f, 100f)]   // truncated toward zero: the first quarter
    [InlineData(-100f, 0f, 100f, 100f, 0f)]  // a negative quarter takes the last corners
    [InlineData(-135f, 0f, 100f, 100f, 0f)]
    [InlineData(450f, 100f, 0f, 0f, 100f)]   // whole turns wrap
    public void Gradient_corners_follow_the_angle_s_quarter(float angle, float ax, float ay, float bx, float by)
    {
        (Vector2 a, Vector2 b) = UIGradient.Corners(angle, new Rect(0, 0, 100, 100));
        Assert.Equal(new Vector2(ax, ay), a);
        Assert.Equal(new Vector2(bx, by), b);
    }

    [Fact]
    public void Multiply_with_white_and_add_to_black_give_the_gradient_s_own_colour()
    {
        // White is neutral for multiplying and transparent black for adding, alpha included, so
        // the gradient must come through unchanged. Vertex 0 is at the bottom, where a ninety
        // degree gradient starts, and vertex 1 at the top, where it ends.
        Color[] multiplied = GradientColours(90f, UIGradient.VertexColourBlend.Multiply, Color.White);
        Near(Red, multiplied[0], "multiply");
        Color[] added = GradientColours(90f, UIGradient.VertexColourBlend.Add, new Color(0, 0, 0, 0));
        Near(Blue, added[1], "add");
    }

    [Fact]
    public void The_sheen_band_runs_across_the_rectangle_with_its_shear_and_vertices_learn_their_place()
    {
        Image image = NewImage(200, 200); // 4 band units at the default thickness of 50
        UISheen sheen = image.SceneObject.Add<UISheen>();
        m_fixture.Host.Step();
        Material m = Drawn(image);
        Assert.Equal(UIEffectShaders.SheenName, m.Shader.Name);
        // 200 / 50 = 4 units each way, followed by the default shear of -0.3.
        Assert.Equal(new Vector4(4, 4, -0.3f, 0), m.GetVector("_SheenRect"));

        // Values outside 0 to 1 are clamped, so -1 reads back as 0. In band units the sweep then
        // starts at -(0.3 * 4) - 1 = -2.2 and ends at the width, 4.
        sheen.SheenValue = -1f;
        Assert.Equal(0f, sheen.SheenValue);
        Assert.Equal(-2.2f, m.GetFloat("_SheenValue"), 4); // -1.2 overhang less one unit
        sheen.SheenValue = 1f;
        Assert.Equal(4f, m.GetFloat("_SheenValue"), 4);
        // A positive shear moves the overhang from the start of the sweep to its end: 4 + 0.5 * 4
        // = 6. The material is fetched again after the step, because the one read earlier need not
        // be the one drawn now.
        sheen.Shear = 0.5f;
        m_fixture.Host.Step();
        Assert.Equal(6f, Drawn(image).GetFloat("_SheenValue"), 4); // the width plus the overhang

        // The second uv channel holds each vertex's place in the rectangle as a fraction from 0 to
        // 1, not in band units, in the order bottom left, top left, top right.
        Vector4[] uv1 = image.CanvasRenderer.Mesh.GetUVs(1).ToArray();
        Assert.Equal(new Vector4(0, 0, 0, 0), uv1[0]);
        Assert.Equal(new Vector4(0, 1, 0, 0), uv1[1]);
        Assert.Equal(new Vector4(1, 1, 0, 0), uv1[2]);
    }

    /// <summary>
    /// At most one of the three keywords may be on. Alpha blending is the case without a keyword,
    /// and the mask flag wins over the blend mode, as the last row shows with additive blending.
    /// </summary>
    [Theory]
    [InlineData(false, UISheen.BlendMode.SheenAlphaBlend, "")]
    [InlineData(false, UISheen.BlendMode.SheenAdditive, "SHEEN_ADDITIVE")]
    [InlineData(false, UISheen.BlendMode.SheenOverlay, "SHEEN_OVERLAY")]
    [InlineData(true, UISheen.BlendMode.SheenAdditive, "SHEEN_MASKED")]
    internal void Sheen_keywords_follow_the_blend_mode_and_the_mask_flag(bool masked, UISheen.BlendMode mode, string expected)
    {
        Image image = NewImage();
        UISheen sheen = image.SceneObject.Add<UISheen>();
        sheen.SheenMasked = masked;
        sheen.Blend = mode;
        m_fixture.Host.Step();
        Material m = Drawn(image);
        string on = string.Join(",", new[] { UISheen.MaskedKeyword, UISheen.AdditiveKeyword, UISheen.OverlayKeyword }.Where(m.IsKeywordEnabled));
        Assert.Equal(expected, on);
        Assert.False(m.IsKeywordEnabled(UISheen.TintOverlayKeyword));
    }

    [Fact]
    public void A_sheen_over_a_tint_overlay_material_switches_the_tint_overlay_on()
    {
        Image image = NewImage();
        // The shader of the base material is what switches the keyword on; over the default
        // material, as in the test above, it stays off.
        image.Material = new Material(Shader.Find(UIEffectShaders.TintOverlayName)!);
        image.SceneObject.Add<UISheen>();
        m_fixture.Host.Step();
        Assert.True(Drawn(image).IsKeywordEnabled(UISheen.TintOverlayKeyword));
    }

    [Fact]
    public void The_auto_sheen_sweeps_after_its_delay_and_restarts_from_zero_when_enabled_again()
    {
        Image image = NewImage();
        UISheen sheen = image.SceneObject.Add<UISheen>();
        Assert.NotNull(sheen.AutoTween);
        m_fixture.Host.RunUntil(() => sheen.SheenValue > 0f, 200);
        // Each test has its own fixture, so the host's clock started with this test and its
        // reading is the length of the delay. The range leaves room for the frames until the value
        // first rises above 0.
        float seconds = m_fixture.Host.Time.UnscaledTime;
        Assert.InRange(seconds, 1.9f, 2.2f); // the default delay of 2 seconds
        sheen.Enabled = false;
        Assert.Null(sheen.AutoTween);
        // Disabling ends the tween but leaves the value where it was, here above 0. That makes the
        // reset to 0 on enabling visible, and the reset happens without a step.
        float left = sheen.SheenValue;
        m_fixture.Host.Step(5);
        Assert.Equal(left, sheen.SheenValue);
        sheen.Enabled = true;
        Assert.Equal(0f, sheen.SheenValue);
        m_fixture.Host.Step(10);
        Assert.Equal(0f, sheen.SheenValue); // waiting through the delay again
    }

    [Fact]
    public void Background_blurs_count_themselves_and_leave_the_material_alone()
    {
        // The handler may survive from an earlier test, so it is destroyed first and the count
        // starts from nothing. It comes back on demand when the blurs are added, and they count
        // themselves without waiting for a step.
        FullScreenBlurHandler.Destroy();
        Image a = NewImage();
        UIBackgroundBlur blurA = a.SceneObject.Add<UIBackgroundBlur>();
        Image b = NewImage();
        UIBackgroundBlur blurB = b.SceneObject.Add<UIBackgroundBlur>();
        Assert.Equal(2, FullScreenBlurHandler.Instance.Counter);
        m_fixture.Host.Step();
        Assert.Same(Graphic.DefaultGraphicMaterial, Drawn(a));

        // The effect makes no copy: the tint is written into the image's own material. A material
        // made for this test keeps that write out of the default one, which other graphics share.
        var own = new Material(ShaderLibrary.UIDefault);
        a.Material = own;
        m_fixture.Host.Step();
        blurA.BlurTint = new Color(0.5f, 0.5f, 0.5f, 1f);
        Assert.Same(own, Drawn(a));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), own.GetVector("_BlurTint"));

        blurB.Enabled = false;
        Assert.Equal(1, FullScreenBlurHandler.Instance.Counter);
        // The handler goes while blurA is still enabled and counted. Disabling blurA afterwards
        // must cope with that and must not bring the handler back to life.
        FullScreenBlurHandler.Destroy();
        blurA.Enabled = false;
        Assert.False(FullScreenBlurHandler.Exists);
    }
}
