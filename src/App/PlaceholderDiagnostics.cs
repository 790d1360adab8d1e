/*
 * Builds two developer overlays as children of the canvas it is given, entirely in code and in one
 * call. The frame-rate label stands alone, while the console is three linked pieces: a hidden
 * panel with a text, a viewer holding references to both, and a button whose click calls the
 * viewer. The viewer must therefore exist before the button is wired.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;

namespace App;

/// <summary>The placeholder's developer overlays: a frame-rate counter in the top-left corner and a
/// console panel mirroring the log, shown and hidden by a small button in the top-right corner.</summary>
internal static class PlaceholderDiagnostics
{
    public static void Build(RectTransform canvasRect, Sprite white)
    {
        Font? font = FontService.Current.Get("NotoSans");

        RectTransform fpsRect = RectTransform.Create("FPS", canvasRect);
        fpsRect.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(260f, 40f), new Vector2(12f, -8f));
        Text fps = fpsRect.SceneObject.Add<Text>();
        fps.Font = font;
        fps.FontSize = 28;
        fps.Color = new Color(0.1f, 0.1f, 0.1f);
        fps.text = "-- fps";
        // The counter is handed no reference to the label; the two are tied only by sharing this
        // object, so keep them together.
        fpsRect.SceneObject.Add<FPSCounter>();

        // the console panel over the lower half, hidden at first
        RectTransform panelRect = RectTransform.Create("Console panel", canvasRect);
        // The anchors span the full width and the lowest 45% of the canvas, and the negative size
        // shrinks that by 20 units per side: a canvas 1080 wide gives a panel 1040 wide.
        panelRect.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 0.45f), new Vector2(0.5f, 0.5f), new Vector2(-40f, -40f), Vector2.Zero);
        Image panel = panelRect.SceneObject.Add<Image>();
        panel.Sprite = white;
        panel.Color = new Color(0f, 0f, 0f, 0.8f);
        // Lets pointer input through to whatever lies under the open console.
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

        // The viewer sits outside the panel, so hiding the panel leaves its object active. It is
        // inactive while being wired, so it cannot wake before both fields are set.
        var consoleObject = new SceneObject("Console viewer");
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
        Button button = buttonRect.SceneObject.Add<Button>();
        button.OnClick.AddListener(viewer.ToggleConsole);
        RectTransform captionRect = RectTransform.Create("Caption", buttonRect);
        captionRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Text caption = captionRect.SceneObject.Add<Text>();
        caption.Font = font;
        caption.FontSize = 24;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = new Color(1f, 1f, 1f);
        // Keeps the caption, which covers the whole button, from taking the pointer in place of
        // the button's image.
        caption.RaycastTarget = false;
        caption.text = "Console";
    }
}
