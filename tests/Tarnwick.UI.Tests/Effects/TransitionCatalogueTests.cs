/*
 * Checks the concrete tween transitions against real components on a headless host. A test creates
 * a component under the shared canvas, then Play binds entries to it through one
 * TweenPropertyHandler, starts a tween for those the handler accepted, and steps the host until
 * they have ended. Binding comes first because it reads the defaults that ResetProperties later
 * writes back. The rotation test does these steps itself, so that it can look at the tween part
 * way. xUnit builds a new instance for each test, so host, handler and canvas are not shared
 * between tests.
 */
using System.Numerics;
using System.Reflection;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tarnwick.UI.TweenAnimator;
using Tarnwick.UI.TweenAnimator.ImageEffects;
using static Tarnwick.UI.TweenAnimator.ATweenTransition;

namespace Tarnwick.UI.Tests.Effects;

/// <summary>The concrete transitions: what each binds, the defaults read at binding, and what their tweens and resets write.</summary>
public sealed class TransitionCatalogueTests : IDisposable
{
    /// <summary>
    /// A frame lasts a quarter of a second, so four steps make one second of tween time. Field
    /// initialisers run before the constructor body, so the host exists when the handler is built
    /// from its tween engine.
    /// </summary>
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.25f, DataPath = Path.Combine(Path.GetTempPath(), "ui-catalogue-unused") });
    private readonly TweenPropertyHandler m_handler;

    public TransitionCatalogueTests()
    {
        m_handler = new TweenPropertyHandler(TweenEngine.For(m_host));
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        Canvas = canvas;
    }

    private RectTransform Canvas { get; }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// T follows from the end value, so 1f makes a float entry and Color.Blue a colour entry; that
    /// decides whether the entry fits the property bound under its name. Callers that give no start
    /// leave UseStartValue false.
    /// </summary>
    private static PropertyTransition<T> Entry<T>(string name, T end, T? start = default, bool useStart = false) =>
        new(name) { EndValue = end, StartValue = start!, UseStartValue = useStart };

    /// <summary>Binds the entries, plays every bound property's tween over one second to its end, and returns the handler.</summary>
    private void Play(ATweenTransition transition, object key, params APropertyTransition[] entries)
    {
        transition.m_duration = 1f;
        transition.m_transitions.AddRange(entries);
        // Must run before the tweens are created: the defaults are the values the component has
        // now, and a later binding would take tweened values for them.
        transition.IntialisePropertyBindings(m_handler);
        foreach (APropertyTransition e in entries)
        {
            // A name that was not bound gives null. A name bound with another value type gives a
            // property whose ValueType differs, as for a float entry named Color, and no tween is
            // made for that entry either.
            TweenPropertyHandler.ITweenProperty? p = m_handler.GetProperty(key, e.Name);
            if (p != null && p.ValueType == e.ValueType) // the animator refuses the others (an error of its own)
                p.CreateTween(1f, e);
        }
        // Six frames of 0.25 s make 1.5 s, past the end of the one-second tweens, so the tests can
        // compare exact end values.
        m_host.Step(6);
    }

    /// <summary>
    /// The names stand in ordinal order because the test sorts the declared ones that way and
    /// compares the sequences: "Anchor Max" before "Anchor Min", "Size Delta" before "Slide". A new
    /// name has to go in its sorted place.
    /// </summary>
    public static TheoryData<Type, string[]> Declared => new()
    {
        { typeof(GraphicTweenTransition), ["Anchor Max", "Anchor Min", "Color", "Local Position", "Local Rotation", "Local Scale", "Pivot", "Size Delta", "Slide"] },
        { typeof(RawImageTweenTransition), ["Anchor Max", "Anchor Min", "Color", "Local Position", "Local Rotation", "Local Scale", "Pivot", "Size Delta", "Slide", "UV Rect"] },
        { typeof(CanvasGroupTweenTransition), ["Opacity"] },
        { typeof(TransformTweenTransition), ["Local Position", "Local Rotation", "Local Scale"] },
        { typeof(RectTransformTweenTransition), ["Anchor Max", "Anchor Min", "Local Position", "Local Rotation", "Local Scale", "Pivot", "Slide"] },
        { typeof(UIDesaturateTweenTransition), ["Desaturate"] },
        { typeof(UIGradientTweenTransition), ["Angle", "End Colour", "Start Colour"] },
        { typeof(UIReplaceColourTweenTransition), ["Replace Colour"] },
        { typeof(UISheenTweenTransition), ["Sheen Value"] },
    };

    [Theory]
    [MemberData(nameof(Declared))]
    public void Each_class_declares_exactly_its_properties(Type type, string[] names)
    {
        // Attributes inherited from base transitions count too. Whole sequences are compared, so a
        // missing, extra or repeated name fails.
        string[] declared = type.GetCustomAttributes<SupportedPropertyTransitionAttribute>(inherit: true).Select(a => a.PropertyName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(names, declared);
    }

    [Fact]
    public void A_graphic_binds_its_colour_and_transform_and_reset_writes_the_defaults_read_at_binding()
    {
        RectTransform rt = RectTransform.Create("Image", Canvas);
        // The last two arguments are what the slide works with: a size of 100 by 50 and an
        // anchored position of (10, 20).
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(10, 20));
        Image image = rt.SceneObject.Add<Image>();
        image.Color = Color.Red;
        var t = new GraphicTweenTransition { m_target = image };
        Play(t, image,
            Entry(TransitionBindings.COLOR, Color.Blue),
            Entry(TransitionBindings.LOCAL_SCALE, new Vector3(2, 2, 2)),
            Entry(TransitionBindings.SLIDE, new Vector2(1, -1)),
            Entry(TransitionBindings.COLOR + " ", Color.Green),     // names match exactly
            Entry(TransitionBindings.COLOR, 1f));                   // a float named Color is not bound
        Assert.Equal(Color.Blue, image.Color);
        Assert.Equal(new Vector3(2, 2, 2), rt.LocalScale);
        // The slide counts in sizes from the position at binding: x is 10 + 1 * 100 = 110, y is 20
        // - 1 * 50 = -30.
        Assert.Equal(new Vector2(110, -30), rt.AnchoredPosition); // by the rectangle's size
        // Colour, scale and slide; the name with a trailing space and the float entry added
        // nothing.
        Assert.Equal(3, m_handler.Count);

        m_handler.ResetProperties();
        Assert.Equal(Color.Red, image.Color);
        Assert.Equal(Vector3.One, rt.LocalScale);
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
    }

    [Fact]
    public void A_rotation_turns_the_shortest_way_and_reads_its_default_within_a_turn()
    {
        RectTransform rt = RectTransform.Create("Turner", Canvas);
        rt.LocalEulerAngles = new Vector3(0, 0, -10);
        var t = new TransformTweenTransition { m_target = rt };
        // From 350 to 10 is 20 degrees through 0 but 340 the other way, so interpolating the plain
        // numbers would swing back through 180.
        PropertyTransition<Vector3> entry = Entry(TransitionBindings.LOCAL_ROTATION, new Vector3(0, 0, 10), new Vector3(0, 0, 350), useStart: true);
        t.m_duration = 1f;
        t.m_transitions.Add(entry);
        t.IntialisePropertyBindings(m_handler);
        m_handler.GetProperty(rt, TransitionBindings.LOCAL_ROTATION)!.CreateTween(1f, entry);
        // Three frames are 0.75 s of a one-second tween, so the angle is still between start and
        // end.
        m_host.Step(3); // part way
        float z = TransitionBindings.Normalised(rt.LocalEulerAngles).Z;
        Assert.True(z <= 10.01f || z >= 350f, $"part way from 350 to 10 the shortest way stays within 20 degrees of 0, not at {z}");
        // Brings the time to 1.75 s, past the end; the angle is then compared to two decimals, as
        // it is read back from a rotation.
        m_host.Step(4);
        Assert.Equal(10f, TransitionBindings.Normalised(rt.LocalEulerAngles).Z, 2);
        Assert.Equal(new Vector3(0, 0, 350), TransitionBindings.Normalised(new Vector3(0, 0, -10)));
    }

    [Fact]
    public void A_slide_uses_the_size_when_built_and_the_reset_the_size_at_reset()
    {
        RectTransform rt = RectTransform.Create("Slider", Canvas);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        var t = new RectTransformTweenTransition { m_target = rt };
        PropertyTransition<Vector2> slide = Entry(TransitionBindings.SLIDE, new Vector2(1, 0), new Vector2(-1, 0), useStart: true);
        // The slide comes first, so its tween is built before the size has begun to change, and
        // both then run together. "Size Delta" is not among the names this class declares in the
        // table above, yet it binds.
        Play(t, rt, slide, Entry(TransitionBindings.SIZE_DELTA, new Vector2(200, 100)));
        Assert.Equal(new Vector2(200, 100), rt.SizeDelta); // stored "Size Delta" entries animate
        Assert.Equal(new Vector2(100, 0), rt.AnchoredPosition); // built at 100 wide
        // With a start value in use, the reset goes to that and not to the position read at
        // binding: -1 * 200 = -200. This holds only if the width is still 200 when the slide is
        // reset.
        m_handler.ResetProperties();
        Assert.Equal(new Vector2(-200, 0), rt.AnchoredPosition); // the reset reads the width of 200 it has by then
    }

    [Fact]
    public void Effect_transitions_write_through_the_effects_own_setters()
    {
        RectTransform rt = RectTransform.Create("Effects", Canvas);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        rt.SceneObject.Add<Image>();
        UISheen sheen = rt.SceneObject.Add<UISheen>();
        sheen.Enabled = false;
        UIDesaturate desaturate = rt.SceneObject.Add<UIDesaturate>();
        UIGradient gradient = rt.SceneObject.Add<UIGradient>();
        UIReplaceColour replace = rt.SceneObject.Add<UIReplaceColour>();
        // The effect component is the key, so four effects on one object share the handler without
        // colliding. Play steps the host each time, so one effect's tweens have ended before the
        // next effect is bound.
        Play(new UISheenTweenTransition { m_target = sheen }, sheen, Entry(TransitionBindings.SHEEN_VALUE, 1.5f));
        Play(new UIDesaturateTweenTransition { m_target = desaturate }, desaturate, Entry(TransitionBindings.DESATURATE, 1.5f));
        Play(new UIGradientTweenTransition { m_target = gradient }, gradient,
            Entry(TransitionBindings.ANGLE, 400f), Entry(TransitionBindings.END_COLOUR, Color.Green));
        Play(new UIReplaceColourTweenTransition { m_target = replace }, replace, Entry(TransitionBindings.REPLACE_COLOUR, Color.Blue));
        Assert.Equal(1f, sheen.SheenValue);           // clamped by the sheen
        Assert.Equal(1.5f, desaturate.Desaturate);     // not clamped by the transition
        // An angle beyond a full turn is kept as given and not wrapped to 40.
        Assert.Equal(400f, gradient.Angle);
        Assert.Equal(Color.Green, gradient.EndColour);
        Assert.Equal(Color.Blue, replace.ReplaceColour);
    }

    [Fact]
    public void A_raw_image_animates_its_uv_rectangle_and_its_graphic_properties_and_a_group_its_opacity()
    {
        RawImage raw = RectTransform.Create("Raw", Canvas).SceneObject.Add<RawImage>();
        Play(new RawImageTweenTransition { m_target = raw }, raw,
            Entry(TransitionBindings.UV_RECT, new Rect(0.5f, 0.5f, 0.25f, 0.25f)), Entry(TransitionBindings.COLOR, Color.Green));
        Assert.Equal(new Rect(0.5f, 0.5f, 0.25f, 0.25f), raw.UVRect);
        Assert.Equal(Color.Green, raw.Color);

        CanvasGroup group = RectTransform.Create("Group", Canvas).SceneObject.Add<CanvasGroup>();
        // The group is handed over through m_canvasGroup, not m_target, and is also the key its
        // property is found under.
        Play(new CanvasGroupTweenTransition { m_canvasGroup = group }, group, Entry(TransitionBindings.OPACITY, 0.25f));
        Assert.Equal(0.25f, group.Alpha);
        // One reset covers both components, since both were bound in the same handler.
        m_handler.ResetProperties();
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Rect(0, 0, 1, 1), raw.UVRect);
    }
}
