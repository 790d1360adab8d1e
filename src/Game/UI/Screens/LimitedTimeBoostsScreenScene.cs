using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The bonus wheel screen's scene: the wheel with its eight prize texts under a pointer, the spin
/// controls (free, after a video, or again for premium currency or a video), the result panel with
/// its "take the prize" control back to the colony, and the flavour line.
/// </summary>
internal static class LimitedTimeBoostsScreenScene
{
    public const string SceneName = "LimitedTimeBoostsScreen";
    public static readonly EventReference SpinSound = EventReference.FromPath("event:/UI/Wheel/Spin");
    private const int SortingOrder = 120;
    private const float SlotRadius = 175f;

    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Color Green = new(0.55f, 0.8f, 0.5f);
    private static readonly Color Gold = new(0.98f, 0.85f, 0.4f);

    public static void Build(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(SceneName, SortingOrder, darkness: 0.75f);
        Font? font = DefaultFont;
        LimitedTimeBoostsScreen screen = root.SceneObject.Add<LimitedTimeBoostsScreen>();
        Dictionary<string, Sprite> art = Sheet("Sprites/Wheel");

        Title(root, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(900f, 110f), 70, new Color(1f, 1f, 1f), BuildingKeys.WheelTitle);

        // the wheel: it turns, the prize texts turn with it
        RectTransform wheelRect = Rect("Wheel", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(560f, 560f));
        Image face = Stretch<Image>("Face", wheelRect);
        face.Sprite = art.GetValueOrDefault("WheelFace");
        face.RaycastTarget = true;
        KIVButton skip = wheelRect.SceneObject.Add<KIVButton>();
        skip.UseDefaultScaleEffect = false;
        skip.OnClick.AddListener(screen.SkipAnimation);
        LimitedTimeBoostWheelAnimationController wheel = root.SceneObject.Add<LimitedTimeBoostWheelAnimationController>();
        wheel.m_wheel = wheelRect;
        wheel.m_wheelSpinSound = SpinSound;
        for (int slot = 0; slot < LimitedTimeBoostWheelAnimationController.TOTAL_SLOTS; slot++)
        {
            // slot n sits n × 45 degrees clockwise from the top; turning the wheel by n × 45 (anticlockwise)
            // brings it under the pointer
            float a = slot * LimitedTimeBoostWheelAnimationController.SLOT_DEGREES * MathF.PI / 180f;
            var at = new Vector2(MathF.Sin(a) * SlotRadius, MathF.Cos(a) * SlotRadius);
            Text text = Caption(wheelRect, font, "Slot" + slot, new Vector2(0.5f, 0.5f), at, new Vector2(150f, 50f), 26, Ink);
            text.Transform.LocalEulerAngles = new Vector3(0f, 0f, -slot * LimitedTimeBoostWheelAnimationController.SLOT_DEGREES);
            text.RaycastTarget = false;
            (slot == wheel.m_maxValueSlot ? wheel.m_maxValueTexts : Array.IndexOf(wheel.m_midValueSlots, slot) >= 0 ? wheel.m_midValueTexts : wheel.m_minValueTexts).Add(text);
        }
        Image pointer = Add<Image>("Pointer", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 480f), new Vector2(90f, 90f));
        pointer.Sprite = art.GetValueOrDefault("WheelPointer");
        pointer.RaycastTarget = false;
        screen.m_wheelAnimationController = wheel;

        // the flavour line
        Image flavourBox = Sliced("Flavour", root, PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(860f, 90f));
        Text flavour = Caption(flavourBox.RectTransform!, font, "Text", Vector2.Zero, new Vector2(820f, 80f), 34, Ink);
        screen.m_flavourText = Localise(flavour, LimitedTimeBoostsScreen.SPIN_FLAVOUR);
        screen.m_flavourBox = flavourBox.SceneObject;

        // the result
        Image results = Sliced("Results", root, PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, -270f), new Vector2(860f, 280f));
        Text boost = Caption(results.RectTransform!, font, "Boost", new Vector2(0f, 80f), new Vector2(820f, 60f), 40, Ink);
        screen.m_boostDescriptionText = Localise(boost, WheelKeys.ResultBoost);
        Text time = Caption(results.RectTransform!, font, "Time", new Vector2(0f, 20f), new Vector2(820f, 50f), 32, Ink);
        screen.m_timerText = Localise(time, WheelKeys.ResultTime);
        screen.m_resultsSceneObject = results.SceneObject;
        results.SceneObject.SetActive(false);

        // the spin button: free, or (once a result shows) spin again for premium currency or a video
        KIVButtonFreeOrIVI spin = BuildingPopupScene.FreeOrOther(root, font, "Spin", new Vector2(0f, -500f), new Vector2(520f, 100f), 42,
            ("Free", WheelKeys.SpinFree, Green, screen.SpinWheel), ("Again", WheelKeys.Respin, Gold, screen.OpenSkipTimerPopup));
        screen.m_spinButton = spin;
        KIVButton free = spin.m_OtherButton!.Get<KIVButton>()!, again = spin.m_IVIButton!.Get<KIVButton>()!;

        // the spin after a video, when the day's free spin is used
        KIVIVIButton video = AdScenes.VideoButton(root, "VideoSpin", new Vector2(0f, -500f), new Vector2(520f, 100f), Gold, WheelKeys.SpinVideo, 38);
        video.m_curAdvertisingPlacement = "limited_boost";
        video.OnAdComplete += screen.OnIVISpinComplete;
        video.SceneObject.SetActive(false);
        screen.m_iviSpinButton = video;
        var videoButtons = new List<KIVButton>();
        video.SceneObject.GetAllInChildren(videoButtons, includeInactive: true);
        screen.m_spinControls.AddRange([free, again, .. videoButtons]);

        // leaving: before a spin the close button, after one the prize is taken on the way out
        KIVButton close = LabelButton(root, font, "Close", PanelSprite(), new Vector2(1f, 1f), new Vector2(-90f, -120f), new Vector2(110f, 110f),
            new Color(0.95f, 0.6f, 0.5f), 50, Ink, out _, "X");
        close.OnClick.AddListener(() => BackToColony(screen));
        screen.m_closeButton = close.SceneObject;
        KIVButton take = LabelButton(results.RectTransform!, font, "Take", PanelSprite(), new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(400f, 80f), Green, 36, Ink, out Text takeLabel);
        Localise(takeLabel, WheelKeys.TakePrize);
        take.OnClick.AddListener(() => BackToColony(screen));
        root.SceneObject.SetActive(true);
    }

    private static void BackToColony(LimitedTimeBoostsScreen screen) => FlowManager.For(screen.Host)?.Trigger("GoToMainScreen");
}
