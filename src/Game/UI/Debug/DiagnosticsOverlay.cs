using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The developer overlays over every screen: a frame-rate counter in the top-left corner and a
/// console panel mirroring the log, shown by a small button in the top-right corner. F3 shows and
/// hides the whole overlay; it starts hidden.
/// </summary>
internal sealed class DiagnosticsOverlay : Component
{
    /// <summary>Drawn above every popup and the spinner.</summary>
    public const int SortingOrder = 900;

    /// <summary>The key that shows and hides the overlay.</summary>
    public const KeyCode ToggleKey = KeyCode.F3;

    private SceneObject? m_overlay;

    /// <summary>The overlay's canvas (hidden while the overlay is off).</summary>
    public SceneObject? Overlay => m_overlay.OrNull();

    public bool IsShown => m_overlay.OrNull()?.ActiveSelf ?? false;

    /// <summary>Puts the overlay, hidden, under <paramref name="keepAliveRoot"/> (the shell's root).</summary>
    public static DiagnosticsOverlay Install(SceneObject keepAliveRoot)
    {
        ArgumentNullException.ThrowIfNull(keepAliveRoot);
        DiagnosticsOverlay overlay = keepAliveRoot.Add<DiagnosticsOverlay>();
        RectTransform canvas = SceneKit.CanvasRoot("Diagnostics", SortingOrder, keepAliveRoot.Transform);
        Build(canvas);
        canvas.SceneObject.SetActive(false);
        overlay.m_overlay = canvas.SceneObject;
        return overlay;
    }

    /// <summary>Shows the overlay when hidden, hides it when shown.</summary>
    public void Toggle() => m_overlay.OrNull()?.SetActive(!IsShown);

    protected override void Update()
    {
        if (Input.For(Host).GetKeyDown(ToggleKey))
            Toggle();
    }

    private static void Build(RectTransform canvasRect)
    {
        Font? font = SceneKit.DefaultFont;
        Sprite white = SceneKit.WhiteSprite("DiagnosticsWhite");

        RectTransform fpsRect = RectTransform.Create("FPS", canvasRect);
        fpsRect.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(260f, 40f), new Vector2(12f, -8f));
        Text fps = fpsRect.SceneObject.Add<Text>();
        fps.Font = font;
        fps.FontSize = 28;
        fps.Color = new Color(0.1f, 0.1f, 0.1f);
        fps.RaycastTarget = false;
        fps.text = "-- fps";
        fpsRect.SceneObject.Add<FPSCounter>();

        // the console panel over the lower half, hidden at first
        RectTransform panelRect = RectTransform.Create("Console panel", canvasRect);
        panelRect.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 0.45f), new Vector2(0.5f, 0.5f), new Vector2(-40f, -40f), Vector2.Zero);
        Image panel = panelRect.SceneObject.Add<Image>();
        panel.Sprite = white;
        panel.Color = new Color(0f, 0f, 0f, 0.8f);
        panel.RaycastTarget = false;
        RectTransform linesRect = RectTransform.Create("Console lines", panelRect);
        linesRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-32f, -32f), Vector2.Zero);
        Text lines = linesRect.SceneObject.Add<Text>();
        lines.Font = font;
        lines.FontSize = 20;
        lines.Color = new Color(0.9f, 0.95f, 0.9f);
        lines.Alignment = TextAnchor.LowerLeft;
        lines.RaycastTarget = false;
        panelRect.SceneObject.SetActive(false);

        var consoleObject = new SceneObject("Console viewer", canvasRect);
        consoleObject.SetActive(false);
        ConsoleViewer viewer = consoleObject.Add<ConsoleViewer>();
        viewer.m_panel = panelRect.SceneObject;
        viewer.m_text = lines;
        consoleObject.SetActive(true);

        RectTransform buttonRect = RectTransform.Create("Console button", canvasRect);
        buttonRect.SetLayout(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(150f, 48f), new Vector2(-12f, -6f));
        Image buttonImage = buttonRect.SceneObject.Add<Image>();
        buttonImage.Sprite = white;
        buttonImage.Color = new Color(0.2f, 0.3f, 0.45f);
        buttonRect.SceneObject.Add<Button>().OnClick.AddListener(viewer.ToggleConsole);
        Text caption = SceneKit.Caption(buttonRect, font, "Caption", Vector2.Zero, new Vector2(150f, 48f), 24, new Color(1f, 1f, 1f));
        caption.text = "Console";
    }
}
