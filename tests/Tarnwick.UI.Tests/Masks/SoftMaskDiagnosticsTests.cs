/*
 * Covers the checks that warn authors about masks which cannot work, along with the helpers around
 * them. The rectangle tests feed fixed vectors to Mathr, while the hierarchy tests build small
 * trees and compare what the static searches of SoftMask return. Shader replacement is tested
 * through pairs added in code and pairs parsed from text. Two fake components stand in for a
 * distance field text and its sub-mesh, so the hook that adds a SoftMaskable can be driven by
 * raising the event by hand.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static Tarnwick.UI.Tests.Masks.MaskFixture;

namespace Tarnwick.UI.Tests.Masks;

/// <summary>The authoring checks of the soft masks, the rectangle arithmetic, and the text sub-mesh hook.</summary>
public sealed class SoftMaskDiagnosticsTests : IDisposable
{
    private readonly MaskFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    /// <summary>
    /// The vectors hold minimum x, minimum y, maximum x and maximum y, so a Rect at (1, 2) sized 3
    /// by 4 becomes (1, 2, 4, 6). Borders use left, bottom, right and top widths instead: an inner
    /// rectangle (1, 2, 7, 6) in a 10 by 10 one leaves 1, 2, 10 - 7 = 3 and 10 - 6 = 4.
    /// </summary>
    public static TheoryData<string, Vector4, Vector4> RectCases => new()
    {
        { "ToVector", Mathr.ToVector(new Rect(1, 2, 3, 4)), new Vector4(1, 2, 4, 6) },
        { "Div", Mathr.Div(new Vector4(2, 4, 6, 8), new Vector2(2, 4)), new Vector4(1, 1, 3, 2) },
        { "Mul", Mathr.Mul(new Vector4(1, 1, 3, 2), new Vector2(2, 4)), new Vector4(2, 4, 6, 8) },
        { "Move", Mathr.Move(new Vector4(0, 0, 1, 1), new Vector2(2, 3)), new Vector4(2, 3, 3, 4) },
        { "BorderOf", Mathr.BorderOf(new Vector4(0, 0, 10, 10), new Vector4(1, 2, 7, 6)), new Vector4(1, 2, 3, 4) },
        { "ApplyBorder", Mathr.ApplyBorder(new Vector4(0, 0, 10, 10), new Vector4(1, 2, 3, 4)), new Vector4(1, 2, 7, 6) },
    };

    /// <summary>
    /// The operations have already run when the case table is built. The name passed in serves just
    /// to label a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(RectCases))]
    public void Rectangle_arithmetic(string operation, Vector4 actual, Vector4 expected) => Assert.True(expected == actual, $"{operation}: {actual}");

    [Fact]
    public void Points_sizes_remapping_and_inside_tests()
    {
        var from = new Vector4(0, 0, 10, 20);
        var to = new Vector4(100, 100, 200, 300);
        // Each axis is mapped on its own: x is 5 of 10, halfway from 100 to 200, and y is 10 of
        // 20, halfway from 100 to 300.
        Assert.Equal(new Vector2(150, 200), Mathr.Remap(new Vector2(5, 10), from, to));
        Assert.Equal(new Vector2(100, 300), Mathr.Remap(new Vector2(0, 20), from, to));
        Assert.Equal(new Vector2(10, 20), Mathr.Size(from));
        Assert.Equal(new Vector2(0, 0), Mathr.Min(from));
        Assert.Equal(new Vector2(10, 20), Mathr.Max(from));
        Assert.Equal(new Vector2(2, 5), Mathr.Div(new Vector2(4, 20), new Vector2(2, 4)));
        // Points on the edge count as inside, on the minimum side as well as the maximum. The last
        // two checks lie 0.01 outside.
        Assert.True(Mathr.Inside(new Vector2(10, 0), from));
        Assert.True(Mathr.Inside(new Vector2(0, 20), from));
        Assert.False(Mathr.Inside(new Vector2(10.01f, 5), from));
        Assert.False(Mathr.Inside(new Vector2(5, -0.01f), from));
    }

    [Fact]
    public void Sprite_checks_name_tight_packing_and_the_mask_s_own_source()
    {
        Texture2D atlas = Texture(64, 64);
        // Differs from the next sprite in the tight flag alone, so the flag is what brings the
        // error.
        Sprite tight = Sprite.CreatePacked(atlas, new Rect(0, 0, 32, 32), Vector2.Zero, new Vector2(32, 32), new Vector2(0.5f, 0.5f), tight: true);
        Sprite rect = Sprite.CreatePacked(atlas, new Rect(0, 0, 32, 32), Vector2.Zero, new Vector2(32, 32), new Vector2(0.5f, 0.5f));
        Assert.Equal(SoftMask.ImageErrors.TightPackedSprite, SoftMask.ImageDiagnostics.CheckSprite(tight));
        Assert.Equal(SoftMask.ImageErrors.NoError, SoftMask.ImageDiagnostics.CheckSprite(rect));
        // A missing sprite is not an error, so callers may pass whatever the mask holds.
        Assert.Equal(SoftMask.ImageErrors.NoError, SoftMask.ImageDiagnostics.CheckSprite(null));

        SoftMask mask = AddRect("Mask", m_fixture.CanvasRect, 0, 0, 10, 10).SceneObject.Add<SoftMask>();
        mask.Sprite = tight;
        Assert.Equal(SoftMask.ImageErrors.TightPackedSprite, SoftMask.ImageDiagnostics.GetErrors(mask));
        // Setting a texture makes it the mask's source in place of the sprite, so the tight sprite
        // no longer counts.
        mask.Texture = atlas; // a texture source has no sprite to check
        Assert.Equal(SoftMask.ImageErrors.NoError, SoftMask.ImageDiagnostics.GetErrors(mask));
    }

    [Fact]
    public void Depth_counts_and_the_hierarchy_walks()
    {
        // Canvas / A(mask) / B / C(mask) / D(mask) / E(mask) / F(mask) ; B also holds a bare image child
        SoftMask a = AddRect("A", m_fixture.CanvasRect, 0, 0, 10, 10).SceneObject.Add<SoftMask>();
        RectTransform b = AddRect("B", a.Transform, 0, 0, 10, 10);
        Image bare = AddGraphic<Image>("Bare", b, 0, 0, 1, 1);
        Image covered = AddGraphic<Image>("Covered", b, 0, 0, 1, 1);
        covered.SceneObject.Add<SoftMaskable>();
        SoftMask c = AddRect("C", b, 0, 0, 10, 10).SceneObject.Add<SoftMask>();
        SoftMask d = AddRect("D", c.Transform, 0, 0, 10, 10).SceneObject.Add<SoftMask>();
        SoftMask e = AddRect("E", d.Transform, 0, 0, 10, 10).SceneObject.Add<SoftMask>();
        SoftMask f = AddRect("F", e.Transform, 0, 0, 10, 10).SceneObject.Add<SoftMask>();
        Image deep = AddGraphic<Image>("Deep", f.Transform, 0, 0, 1, 1);

        var loose = RectTransform.Create("Loose").SceneObject.Add<SoftMask>();
        // The depth includes the mask itself, so one with nothing above it is 1. B carries no mask
        // and adds nothing, which makes C 2 and F 5.
        Assert.Equal(1, loose.GetMaskDepth());
        Assert.Equal(1, a.GetMaskDepth());
        Assert.Equal(2, c.GetMaskDepth());
        Assert.Equal(5, f.GetMaskDepth());
        c.SceneObject.SetActive(false);
        Assert.Equal(2, f.GetMaskDepth()); // below an inactive object only A is an active ancestor
        c.SceneObject.SetActive(true);

        int tooDeep = 0;
        // The count goes into the ref argument, so it has to start at zero. The second argument is
        // the depth already reached above the starting transform, here none.
        SoftMask.FindNestedMasksTooDeep(m_fixture.CanvasRect, 0, ref tooDeep);
        Assert.Equal(1, tooDeep); // F is the fifth

        var without = new List<Transform>();
        SoftMask.FindChildrenWithoutMaskables(m_fixture.CanvasRect, without);
        // Covered has a SoftMaskable, and the mask objects have no graphic, so neither kind is
        // listed. The results come in hierarchy order, Bare before Deep.
        Assert.Equal([bare.Transform, deep.Transform], without);
    }

    [Fact]
    public void Unsupported_soft_maskables_are_those_without_a_graphic_or_with_a_shader_the_mask_cannot_serve()
    {
        SoftMask mask = AddRect("Mask", m_fixture.CanvasRect, 0, 0, 10, 10).SceneObject.Add<SoftMask>();
        SoftMaskable fine = AddGraphic<Image>("Fine", mask.Transform, 0, 0, 1, 1).SceneObject.Add<SoftMaskable>();
        SoftMaskable noGraphic = AddRect("No graphic", mask.Transform, 0, 0, 1, 1).SceneObject.Add<SoftMaskable>();
        Image plain = AddGraphic<Image>("Plain", mask.Transform, 0, 0, 1, 1);
        plain.Material = new Material(Shader.Register("Tests/Diagnostics Plain"));
        SoftMaskable unsupported = plain.SceneObject.Add<SoftMaskable>();
        // An inactive object must still be reported, so that a problem on a hidden part of the
        // interface is not missed.
        unsupported.SceneObject.SetActive(false);
        // One is listed for having no graphic at all, the other for a shader registered without
        // soft mask support.
        Assert.Equal([noGraphic, unsupported], mask.FindUnsupportedSoftmaskables());
        Assert.DoesNotContain(fine, mask.FindUnsupportedSoftmaskables());
    }

    [Fact]
    public void Configured_replacements_follow_the_last_pair_per_shader_and_skip_missing_shaders()
    {
        var config = new SoftMaskConfig();
        Shader original = Shader.Register("Tests/Config Original");
        Shader first = Shader.Register("Tests/Config First");
        Shader second = Shader.Register("Tests/Config Second");
        config.AddReplacementPair(original, first);
        config.AddReplacementPair(original, second);
        // A pair without an original shader has no key to be stored under and must leave no entry.
        config.AddReplacementPair(null, first);
        config.ReloadCache();
        // Both valid pairs share one original shader, so the second replaces the first and one
        // entry remains.
        Assert.Single(config.ShaderReplacements);
        Assert.Same(second, config.FindReplacementShader(new Material(original)));

        // The text holds one pair per line as original = replacement. The line starting with # is
        // a comment, the third names an unregistered shader, and the last has no equals sign and
        // is reported as a problem.
        SoftMaskConfig loaded = SoftMaskConfig.Load("# ours\nTests/Config Original = Tests/Config First\nTests/Nowhere = Tests/Config Second\nnot a pair\n")!;
        loaded.ReloadCache();
        Assert.Same(first, loaded.FindReplacementShader(new Material(original)));
        Assert.Equal(2, loaded.ShaderReplacements.Count); // the unknown shader's pair is kept but never used
        Assert.Contains(m_fixture.TakeProblems(), p => p.Contains("'not a pair'", StringComparison.Ordinal));
        // No text gives no configuration, not an empty one.
        Assert.Null(SoftMaskConfig.Load(null));

        // the shipped defaults: the interface shader has its soft-masked form
        Assert.Equal(SoftMaskConfig.DefaultSoftMaskedShaderName, SoftMaskConfig.Instance.FindReplacementShader(Graphic.DefaultGraphicMaterial)!.Name);
    }

    /// <summary>
    /// Lets a test raise the pre-render event at will and count who listens to it.
    /// </summary>
    private sealed class FakeSdfText : Component, ISdfTextPreRender
    {
        public event Action<object?>? PreRenderText;

        /// <summary>
        /// An event without handlers is null, hence the fallback to 0.
        /// </summary>
        public int Subscribers => PreRenderText?.GetInvocationList().Length ?? 0;

        public void Render() => PreRenderText?.Invoke(null);
    }

    /// <summary>
    /// An empty marker: the hook recognises sub-meshes by this interface, so no behaviour is
    /// needed.
    /// </summary>
    private sealed class FakeSubMesh : Component, ISdfTextSubMesh
    {
    }

    [Fact]
    public void A_distance_field_text_s_sub_mesh_children_become_soft_maskable_when_it_renders()
    {
        RectTransform textRect = AddRect("Text", m_fixture.CanvasRect, 0, 0, 100, 20);
        FakeSdfText text = textRect.SceneObject.Add<FakeSdfText>();
        SoftMaskableSdfText hook = textRect.SceneObject.Add<SoftMaskableSdfText>();
        // The hook subscribes as soon as it is added, before any Step.
        Assert.Equal(1, text.Subscribers);
        RectTransform fallback = AddRect("Fallback", textRect, 0, 0, 1, 1);
        fallback.SceneObject.Add<FakeSubMesh>();
        RectTransform already = AddRect("Already", textRect, 0, 0, 1, 1);
        already.SceneObject.Add<FakeSubMesh>();
        SoftMaskable existing = already.SceneObject.Add<SoftMaskable>();
        RectTransform plain = AddRect("Plain", textRect, 0, 0, 1, 1);
        // A sub-mesh two levels below the text, there to show that the hook looks at direct
        // children and goes no deeper.
        RectTransform deeper = AddRect("Deeper", fallback, 0, 0, 1, 1);
        deeper.SceneObject.Add<FakeSubMesh>();

        // Adding the sub-mesh alone does nothing. The SoftMaskable comes with the render event.
        Assert.Null(fallback.SceneObject.Get<SoftMaskable>());
        text.Render();
        Assert.NotNull(fallback.SceneObject.Get<SoftMaskable>());
        var onAlready = new List<SoftMaskable>();
        already.SceneObject.GetAll(onAlready);
        // Collects every SoftMaskable on the object, because a single Get would not reveal a
        // second one added beside the first.
        Assert.Equal([existing], onAlready);
        Assert.Null(plain.SceneObject.Get<SoftMaskable>());
        Assert.Null(deeper.SceneObject.Get<SoftMaskable>());

        // Destroying the hook has to unsubscribe it, or the text would keep calling a dead
        // component.
        EngineObject.DestroyNow(hook);
        Assert.Equal(0, text.Subscribers);
    }
}
