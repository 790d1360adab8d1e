using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace App;

/// <summary>
/// The placeholder scene's canvas panel: a sliced frame, a bar and a dial that fill and empty, a
/// round stencil mask over moving stripes, and a scissor-clipped strip of tiles that scrolls; below
/// it, live controls: a scroll view of buttons, a toggle group and a slider; at the bottom, a long
/// list in a recycling scroll grid.
/// </summary>
internal static class PlaceholderPanel
{
    public static void Build()
    {
        RectTransform canvasRect = RectTransform.Create("Canvas");
        canvasRect.SceneObject.Add<Canvas>();
        CanvasScaler scaler = canvasRect.SceneObject.Add<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // drawn at two thirds, so the pond shows below
        scaler.ReferenceResolution = new Vector2(1620f, 2880f);

        Sprite frame = FrameSprite();
        Sprite white = Solid(8, new Color32(255, 255, 255));
        Sprite round = Disc(64);
        Sprite stripes = Stripes(64);

        // the sliced frame across the upper part of the screen
        Image panel = Add<Image>("Panel", canvasRect, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(960f, 520f), new Vector2(0.5f, 1f));
        panel.Sprite = frame;
        panel.Type = Image.ImageType.Sliced;
        // darkens with the player's dark mode
        panel.SceneObject.Add<KIV.DarkModeColorSwapper>();

        // a bar filling from the left, over a dark track
        Image track = Add<Image>("Track", panel.RectTransform!, new Vector2(0f, 1f), new Vector2(60f, -60f), new Vector2(840f, 60f), new Vector2(0f, 1f));
        track.Sprite = white;
        track.Color = new Color(0.15f, 0.2f, 0.3f);
        Image bar = Add<Image>("Bar", track.RectTransform!, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(840f, 60f), new Vector2(0f, 0.5f));
        bar.Sprite = white;
        bar.Color = new Color(0.95f, 0.75f, 0.2f);
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethods.Horizontal;

        // a dial filling round from the top
        Image dial = Add<Image>("Dial", panel.RectTransform!, new Vector2(0f, 0f), new Vector2(60f, 60f), new Vector2(300f, 300f), Vector2.Zero);
        dial.Sprite = round;
        dial.Color = new Color(0.3f, 0.8f, 0.45f);
        dial.Type = Image.ImageType.Filled;
        dial.FillMethod = Image.FillMethods.Radial360;
        dial.FillOrigin = (int)Image.Origin360.Top;

        // stripes seen only through a round stencil mask
        Image maskImage = Add<Image>("Round mask", panel.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(300f, 300f), new Vector2(0.5f, 0f));
        maskImage.Sprite = round;
        maskImage.SceneObject.Add<Mask>().ShowMaskGraphic = false;
        Image striped = Add<Image>("Stripes", maskImage.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 600f), new Vector2(0.5f, 0.5f));
        striped.Sprite = stripes;
        striped.Type = Image.ImageType.Tiled;

        // tiles scrolling through a scissor-clipped window
        Image window = Add<Image>("Clip window", panel.RectTransform!, new Vector2(1f, 0f), new Vector2(-60f, 60f), new Vector2(240f, 300f), new Vector2(1f, 0f));
        window.Sprite = white;
        window.Color = new Color(0.1f, 0.12f, 0.18f);
        window.SceneObject.Add<RectMask2D>();
        RectTransform strip = RectTransform.Create("Strip", window.RectTransform);
        strip.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 900f), Vector2.Zero);
        for (int i = 0; i < 6; i++)
        {
            Image tile = Add<Image>("Tile " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), strip,
                new Vector2(0.5f, 1f), new Vector2(0f, -20f - i * 150f), new Vector2(200f, 130f), new Vector2(0.5f, 1f));
            tile.Sprite = frame;
            tile.Type = Image.ImageType.Sliced;
            tile.Color = Color.Lerp(new Color(1f, 0.6f, 0.6f), new Color(0.6f, 0.7f, 1f), i / 5f);
        }

        // labels in Noto Sans under the panel, from the English tables: a bold title with a shadow,
        // an italic caption, a mixed line
        PlaceholderTexts.StartLocalisation();
        Font? noto = FontService.Current.Get("NotoSans");
        Text title = Label(canvasRect, noto, PlaceholderTexts.Title, new Vector2(0f, -640f), 44, TextAnchor.MiddleCenter);
        title.SceneObject.Add<Shadow>().EffectDistance = new Vector2(2f, -2f);
        Label(canvasRect, noto, PlaceholderTexts.Caption, new Vector2(0f, -700f), 28, TextAnchor.MiddleCenter).Color = new Color(0.15f, 0.3f, 0.5f);
        Label(canvasRect, noto, PlaceholderTexts.Line, new Vector2(0f, -745f), 30, TextAnchor.MiddleCenter).Color = new Color(0.1f, 0.2f, 0.4f);

        var motion = canvasRect.SceneObject.Add<PanelMotion>();
        motion.Bar = bar;
        motion.Dial = dial;
        motion.Stripes = striped.RectTransform!;
        motion.Strip = strip;

        BuildControls(canvasRect, frame, white, noto);
        // the buttons first: the list's drag area may reach over them
        KIV.KIVButton? textsButton = PlaceholderPopups.Build(canvasRect, frame);
        PlaceholderGrid.Build(canvasRect, frame, white, noto);
        PlaceholderButtons.Build(canvasRect);
        PlaceholderSdfTexts.Build(canvasRect);
        // the rich texts last, over the list while they are shown
        SceneObject? richTexts = PlaceholderRichTexts.Build(canvasRect);
        if (richTexts != null)
            textsButton?.OnClick.AddListener(() => richTexts.SetActive(!richTexts.ActiveSelf));
    }

    /// <summary>A scroll view of buttons (each click flashes the slider's bar), three toggles in a group and a slider.</summary>
    private static void BuildControls(RectTransform canvasRect, Sprite frame, Sprite white, Font? font)
    {
        canvasRect.SceneObject.Add<GraphicRaycaster>();
        var events = new SceneObject("EventSystem");
        events.Add<EventSystem>();
        events.Add<StandaloneInputModule>();

        Image panel = Add<Image>("Controls", canvasRect, new Vector2(0.5f, 1f), new Vector2(0f, -790f), new Vector2(960f, 500f), new Vector2(0.5f, 1f));
        panel.Sprite = frame;
        panel.Type = Image.ImageType.Sliced;

        // the scroll view: a clipped viewport over a column laid out and sized by its content
        Image view = Add<Image>("Scroll view", panel.RectTransform!, new Vector2(0f, 1f), new Vector2(60f, -60f), new Vector2(400f, 380f), new Vector2(0f, 1f));
        view.Sprite = white;
        view.Color = new Color(0.1f, 0.12f, 0.18f);
        view.SceneObject.Add<RectMask2D>();
        RectTransform content = RectTransform.Create("Content", view.RectTransform);
        content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        VerticalLayoutGroup column = content.SceneObject.Add<VerticalLayoutGroup>();
        column.Padding = new RectOffset(20, 20, 20, 20);
        column.Spacing = 16f;
        column.ChildForceExpandHeight = false;
        content.SceneObject.Add<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ScrollRect scroll = view.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;

        Image sliderTrack = Add<Image>("Slider", panel.RectTransform!, new Vector2(1f, 0f), new Vector2(-60f, 80f), new Vector2(400f, 50f), new Vector2(1f, 0f));
        sliderTrack.Sprite = white;
        sliderTrack.Color = new Color(0.15f, 0.2f, 0.3f);
        Image fill = Add<Image>("Fill", sliderTrack.RectTransform!, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.Sprite = white;
        fill.Color = new Color(0.95f, 0.75f, 0.2f);
        fill.RaycastTarget = false;
        Slider slider = sliderTrack.SceneObject.Add<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Value = 0.4f;

        for (int i = 0; i < 10; i++)
        {
            Image row = Add<Image>("Button " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), content, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            row.Sprite = frame;
            row.Type = Image.ImageType.Sliced;
            row.Color = Color.Lerp(new Color(0.6f, 0.85f, 1f), new Color(1f, 0.7f, 0.8f), i / 9f);
            row.SceneObject.Add<LayoutElement>().PreferredHeight = 90f;
            Button button = row.SceneObject.Add<Button>();
            float share = (i + 1) / 10f;
            button.OnClick.AddListener(() => slider.NormalizedValue = share);
        }

        // three toggles, one on at a time; the mark shows while on
        RectTransform toggles = RectTransform.Create("Toggles", panel.RectTransform);
        toggles.SetLayout(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(400f, 110f), new Vector2(-60f, -60f));
        HorizontalLayoutGroup row3 = toggles.SceneObject.Add<HorizontalLayoutGroup>();
        row3.Spacing = 20f;
        ToggleGroup group = toggles.SceneObject.Add<ToggleGroup>();
        for (int i = 0; i < 3; i++)
        {
            Image box = Add<Image>("Toggle " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), toggles, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            box.Sprite = frame;
            box.Type = Image.ImageType.Sliced;
            Image mark = Add<Image>("Mark", box.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50f, 50f), new Vector2(0.5f, 0.5f));
            mark.Sprite = white;
            mark.Color = new Color(0.3f, 0.8f, 0.45f);
            mark.RaycastTarget = false;
            Toggle toggle = box.SceneObject.Add<Toggle>();
            toggle.Graphic = mark;
            toggle.Group = group;
        }

        // a countdown behind the clock icon between the toggles and the slider
        RectTransform countdown = RectTransform.Create("Countdown", panel.RectTransform);
        countdown.SetLayout(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(400f, 60f), new Vector2(-60f, -230f));
        PlaceholderTexts.BuildCountdown(countdown, font);
    }

    private static Text Label(RectTransform parent, Font? font, string text, Vector2 position, int size, TextAnchor alignment)
    {
        Text label = Add<Text>("Label", parent, new Vector2(0.5f, 1f), position, new Vector2(840f, size * 1.5f), new Vector2(0.5f, 0.5f));
        label.Font = font;
        label.FontSize = size;
        label.Alignment = alignment;
        // the key is shown until the localisation at start puts the English text in its place
        label.text = text;
        PlaceholderTexts.Localise(label);
        return label;
    }

    private static T Add<T>(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot) where T : Graphic, new()
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(anchor, anchor, pivot, size, position);
        return rt.SceneObject.Add<T>();
    }

    private static Sprite Solid(int size, Color32 c)
    {
        var t = new Texture2D(size, size) { Name = "White" };
        t.Fill(c);
        t.Apply();
        return Sprite.Create(t, 100f, "White");
    }

    /// <summary>A light frame with a darker rim and rounded corners, sliced 16 pixels in.</summary>
    private static Sprite FrameSprite() => KIV.SceneKit.PanelSprite("Frame", new Color32(235, 240, 250));

    private static Sprite Disc(int size)
    {
        var t = new Texture2D(size, size) { Name = "Disc" };
        float h = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - h, dy = y + 0.5f - h;
                t.SetPixel32(x, y, dx * dx + dy * dy <= h * h ? new Color32(255, 255, 255) : new Color32(255, 255, 255, 0));
            }
        t.Apply();
        return Sprite.Create(t, 100f, "Disc");
    }

    private static Sprite Stripes(int size)
    {
        var t = new Texture2D(size, size) { Name = "Stripes" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel32(x, y, (x + y) / 16 % 2 == 0 ? new Color32(230, 90, 70) : new Color32(250, 220, 120));
        t.Apply();
        return Sprite.Create(t, 100f, "Stripes");
    }
}

/// <summary>Keeps the panel moving: fills rise and fall, the stripes drift, the strip scrolls.</summary>
internal sealed class PanelMotion : Component
{
    public Image? Bar;
    public Image? Dial;
    public RectTransform? Stripes;
    public RectTransform? Strip;

    protected override void Update()
    {
        float t = Host.Time.Time;
        float wave = 0.5f + 0.5f * MathF.Sin(t * 1.3f);
        if (Bar.IsAlive())
            Bar.FillAmount = wave;
        if (Dial.IsAlive())
            Dial.FillAmount = 1f - wave;
        if (Stripes != null)
            Stripes.AnchoredPosition = new Vector2(MathF.Sin(t) * 60f, MathF.Cos(t * 0.7f) * 60f);
        if (Strip != null)
            Strip.AnchoredPosition = new Vector2(0f, (t * 80f) % 600f);
    }
}
