using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;

namespace App;

/// <summary>
/// The placeholder scene's mask strip along the bottom of the screen: a list that scrolls up and
/// fades out softly at its top and bottom edges (a sliced soft mask), a progress bar filling as a
/// sliced image, a greyed-out locked icon, and a darkening overlay with a hole over one of two
/// buttons, the first of which a sheen sweeps every few seconds. The strip slides in through the
/// interface animator.
/// </summary>
internal static class PlaceholderMasks
{
    public static void Build()
    {
        RectTransform canvasRect = RectTransform.Create("Mask canvas");
        Canvas canvas = canvasRect.SceneObject.Add<Canvas>();
        canvas.SortingOrder = 1;
        canvasRect.SceneObject.Add<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;

        Sprite frame = Frame();
        Sprite white = Solid();

        RectTransform strip = Rect("Mask strip", canvasRect, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(960f, 280f), new Vector2(0.5f, 0f));

        // the list: rows drifting upwards through a soft mask that fades 40 units at each end
        RectTransform list = Rect("Soft list", strip, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(300f, 260f), new Vector2(0f, 0.5f));
        SoftMask fade = list.SceneObject.Add<SoftMask>();
        fade.SpriteBorderMode = SoftMask.BorderMode.Sliced;
        fade.Sprite = VerticalFade();
        RectTransform rows = Rect("Rows", list, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300f, 700f), new Vector2(0.5f, 1f));
        for (int i = 0; i < 8; i++)
        {
            RectTransform rowRect = Rect("Row " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rows,
                new Vector2(0.5f, 1f), new Vector2(0f, -10f - i * 85f), new Vector2(280f, 70f), new Vector2(0.5f, 1f));
            Image row = rowRect.SceneObject.Add<Image>();
            row.Sprite = frame;
            row.Type = Image.ImageType.Sliced;
            row.Color = Color.Lerp(new Color(0.7f, 0.9f, 1f), new Color(1f, 0.8f, 0.6f), i / 7f);
            rowRect.SceneObject.Add<SoftMaskable>();
        }

        // the progress bar: the frame's rounded ends keep their shape while it fills
        RectTransform track = Rect("Progress track", strip, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(280f, 64f), new Vector2(0.5f, 0.5f));
        Image trackImage = track.SceneObject.Add<Image>();
        trackImage.Sprite = frame;
        trackImage.Type = Image.ImageType.Sliced;
        trackImage.Color = new Color(0.25f, 0.3f, 0.4f);
        RectTransform barRect = Rect("Progress", track, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280f, 64f), new Vector2(0.5f, 0.5f));
        ImageSlicedFilled bar = barRect.SceneObject.Add<ImageSlicedFilled>();
        bar.sprite = frame;
        bar.Color = new Color(0.4f, 0.85f, 0.45f);

        // two buttons under a darkening overlay with a hole over the first
        RectTransform spot = Rect("Spotlight", strip, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(300f, 260f), new Vector2(1f, 0.5f));
        Image first = Button("Button A", spot, frame, new Vector2(0f, 60f), new Color(1f, 0.85f, 0.3f));
        Button("Button B", spot, frame, new Vector2(0f, -60f), new Color(0.6f, 0.75f, 1f));
        RectTransform holeRect = Rect("Hole", spot, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(240f, 90f), new Vector2(0.5f, 0.5f));
        Image hole = holeRect.SceneObject.Add<Image>();
        hole.Color = new Color(1f, 1f, 1f, 0f); // marks the stencil, shows nothing
        hole.RaycastTarget = false;
        holeRect.SceneObject.Add<InverseStencilMaskHole>();
        RectTransform overlayRect = Rect("Overlay", spot, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        overlayRect.AnchorMax = Vector2.One;
        InverseStencilMaskFill overlay = overlayRect.SceneObject.Add<InverseStencilMaskFill>();
        overlay.Sprite = white;
        overlay.Color = new Color(0f, 0f, 0f, 0.6f);
        overlay.RaycastTarget = false;
        first.SceneObject.Add<UISheen>().Delay = 1.5f; // sweeps every few seconds

        // a locked icon, greyed out, above the progress bar
        RectTransform iconRect = Rect("Locked icon", strip, new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(90f, 90f), new Vector2(0.5f, 0.5f));
        Image icon = iconRect.SceneObject.Add<Image>();
        icon.Sprite = frame;
        icon.Type = Image.ImageType.Sliced;
        icon.Color = new Color(1f, 0.55f, 0.2f);
        iconRect.SceneObject.Add<UIDesaturate>().Desaturate = 1f;

        SlideIn(strip);

        var motion = canvasRect.SceneObject.Add<MaskStripMotion>();
        motion.Rows = rows;
        motion.Bar = bar;
    }

    /// <summary>The strip slides up into place through the interface animator when it wakes.</summary>
    private static void SlideIn(RectTransform strip)
    {
        strip.SceneObject.SetActive(false);
        var animator = strip.SceneObject.Add<Tarnwick.UI.TweenAnimator.TweenAnimator>();
        var slide = new Tarnwick.UI.TweenAnimator.ATweenTransition.PropertyTransition<Vector2>(Tarnwick.UI.TweenAnimator.TransitionBindings.SLIDE)
        {
            StartValue = new Vector2(0f, -1.2f),
            EndValue = Vector2.Zero,
            UseStartValue = true,
            m_ease = (int)Engine.Tweening.Ease.OutCubic,
        };
        var transition = new Tarnwick.UI.TweenAnimator.RectTransformTweenTransition { m_target = strip, m_duration = 0.9f };
        transition.m_transitions.Add(slide);
        var layer = new Tarnwick.UI.TweenAnimator.TweenSequence.SequenceLayer();
        layer.m_transitions.Add(transition);
        animator.m_entrySequence.m_layers.Add(layer);
        strip.SceneObject.SetActive(true);
    }

    private static Image Button(string name, RectTransform parent, Sprite frame, Vector2 position, Color colour)
    {
        RectTransform rt = Rect(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(240f, 90f), new Vector2(0.5f, 0.5f));
        Image image = rt.SceneObject.Add<Image>();
        image.Sprite = frame;
        image.Type = Image.ImageType.Sliced;
        image.Color = colour;
        return image;
    }

    private static RectTransform Rect(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(anchor, anchor, pivot, size, position);
        return rt;
    }

    private static Sprite Solid()
    {
        var t = new Texture2D(4, 4) { Name = "Mask strip white" };
        t.Fill(new Color32(255, 255, 255));
        t.Apply();
        return Sprite.Create(t, 100f, "Mask strip white");
    }

    /// <summary>Opaque in the middle, fading to clear over 40 pixels at the top and bottom (sliced 40 in).</summary>
    private static Sprite VerticalFade()
    {
        const int h = 96, edge = 40;
        var t = new Texture2D(4, h) { Name = "Vertical fade" };
        for (int y = 0; y < h; y++)
        {
            float a = Math.Clamp(Math.Min(y + 0.5f, h - y - 0.5f) / edge, 0f, 1f);
            for (int x = 0; x < 4; x++)
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255f)));
        }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 4, h), new Vector2(0.5f, 0.5f), 100f, new Vector4(0, edge, 0, edge), "Vertical fade");
    }

    /// <summary>A light frame with a darker rim and rounded corners, sliced 16 pixels in.</summary>
    private static Sprite Frame()
    {
        const int size = 48, r = 14;
        var t = new Texture2D(size, size) { Name = "Mask strip frame" };
        var rim = new Color32(70, 90, 130);
        var fill = new Color32(235, 240, 250);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, size - r), cy = Math.Clamp(y + 0.5f, r, size - r);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                Color32 c = d > r ? default : d > r - 5 ? rim : fill;
                t.SetPixel32(x, y, c);
            }
        }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(16, 16, 16, 16), "Mask strip frame");
    }
}

/// <summary>Keeps the strip moving: the rows drift up and wrap, the bar fills and starts again.</summary>
internal sealed class MaskStripMotion : Component
{
    public RectTransform? Rows;
    public ImageSlicedFilled? Bar;

    protected override void Update()
    {
        float t = Host.Time.Time;
        if (Rows != null)
            Rows.AnchoredPosition = new Vector2(0f, t * 40f % 340f);
        if (Bar.IsAlive())
            Bar.fillAmount = t * 0.2f % 1.15f;
    }
}
