/*
 * Draws the newest open alert over the game and turns clicks and Escape into button presses on it.
 * A static layout step computes every rectangle and text position from the dialog, the screen size
 * and a text-measuring function, and keeps nothing between calls. The input step and the paint
 * step each compute that layout afresh, so clicks match the drawn buttons only while both work
 * from the same size and the same measure. Attaching the overlay registers both steps; which
 * dialog is open is state held by the dialog host alone.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

namespace Platform.Desktop;

/// <summary>A rectangle in screen pixels, origin at the top left.</summary>
public readonly record struct OverlayRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// The right and bottom edges are excluded, so a point on the border between two touching
    /// rectangles belongs to just one of them.
    /// </summary>
    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;

    /// <summary>
    /// Shared edges count as inside: a rectangle lies inside itself.
    /// </summary>
    public bool Inside(OverlayRect outer) =>
        X >= outer.X && Y >= outer.Y && X + Width <= outer.X + outer.Width && Y + Height <= outer.Y + outer.Height;
}

/// <summary>Where an alert's parts go on a screen of a given size.</summary>
public sealed class AlertDialogLayout
{
    public required OverlayRect Panel { get; init; }
    public required int TitleSize { get; init; }
    public required int MessageSize { get; init; }
    public required IReadOnlyList<(string Text, float X, float Y)> TitleLines { get; init; }
    public required IReadOnlyList<(string Text, float X, float Y)> MessageLines { get; init; }
    /// <summary>
    /// In the order of the dialog's own buttons; the index here is the one passed on as the press.
    /// </summary>
    public required IReadOnlyList<OverlayRect> Buttons { get; init; }

    /// <summary>Lays the dialog out in a centred panel: title, the message wrapped to the panel, buttons in a row.</summary>
    public static AlertDialogLayout Compute(AlertDialog dialog, int screenWidth, int screenHeight, Func<string, int, float> measure)
    {
        // sized by the shorter side, so a landscape screen gets the same dialog as a portrait one
        float basis = Math.Min(screenWidth, screenHeight);
        // On 1920 x 1080 the cap applies and the panel is 1080 wide; on 1080 x 1920 it is 84% of
        // the width, 907.2.
        float width = MathF.Min(screenWidth * 0.84f, basis);
        float pad = MathF.Max(8f, basis * 0.04f);
        int titleSize = Math.Max(10, (int)MathF.Round(basis * 0.045f));
        int messageSize = Math.Max(10, (int)MathF.Round(basis * 0.035f));
        float textWidth = width - 2f * pad;
        List<string> title = Wrap(dialog.Title, textWidth, titleSize, measure);
        List<string> message = Wrap(dialog.Message, textWidth, messageSize, measure);
        float buttonHeight = messageSize * 2.4f;
        float titleStep = titleSize * 1.25f, messageStep = messageSize * 1.35f;
        // Must add up the same steps that y walks through below, or the buttons would no longer
        // end one pad above the panel's bottom edge.
        float height = pad + title.Count * titleStep + pad * 0.5f + message.Count * messageStep + pad + buttonHeight + pad;
        // A panel taller than the screen is pinned to the top, so the title stays visible and the
        // excess runs off the bottom.
        var panel = new OverlayRect((screenWidth - width) / 2f, MathF.Max(0f, (screenHeight - height) / 2f), width, height);

        float y = panel.Y + pad;
        var titleLines = new List<(string, float, float)>();
        foreach (string line in title)
        {
            titleLines.Add((line, panel.X + pad, y));
            y += titleStep;
        }
        y += pad * 0.5f;
        var messageLines = new List<(string, float, float)>();
        foreach (string line in message)
        {
            messageLines.Add((line, panel.X + pad, y));
            y += messageStep;
        }
        y += pad;
        int count = dialog.Buttons.Count;
        float gap = pad * 0.5f;
        // The dialog's constructor guarantees one to four buttons, so count is never zero. On a
        // 1000 x 1000 screen the text width is 760 and the gap 20, which makes two buttons 370
        // wide each.
        float buttonWidth = (textWidth - (count - 1) * gap) / count;
        var buttons = new List<OverlayRect>();
        for (int i = 0; i < count; i++)
            buttons.Add(new OverlayRect(panel.X + pad + i * (buttonWidth + gap), y, buttonWidth, buttonHeight));
        return new AlertDialogLayout
        {
            Panel = panel, TitleSize = titleSize, MessageSize = messageSize,
            TitleLines = titleLines, MessageLines = messageLines, Buttons = buttons,
        };
    }

    /// <summary>Breaks text into lines no wider than the width: at spaces, inside over-long words, at line breaks.</summary>
    public static List<string> Wrap(string text, float width, int size, Func<string, int, float> measure)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n'))
        {
            // A paragraph without words still adds one empty line, so blank lines in a message
            // keep their height and an empty title takes up one line.
            string line = string.Empty;
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate, size) <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0)
                    lines.Add(line);
                line = word;
                // Cuts a word wider than the line into the longest pieces that fit. With room for
                // four equal letters, "abcdefghij" adds "abcd" and "efgh", and "ij" stays open for
                // the next word to join. A piece has at least one character even if that is too
                // wide, so the loop ends at any width.
                while (line.Length > 1 && measure(line, size) > width)
                {
                    int fit = line.Length - 1;
                    while (fit > 1 && measure(line[..fit], size) > width)
                        fit--;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}

/// <summary>
/// Puts a host's alert dialogs on the screen: draws the top one over the game (dimming the rest),
/// presses a button on a click on it, Escape on the cancel button, and gives the dialogs their
/// scripted answers once a frame (headless runs).
/// </summary>
public sealed class AlertDialogOverlay : IFrameSystem
{
    private static readonly Color32 s_dim = new(0, 0, 0, 140);
    private static readonly Color32 s_panel = new(250, 248, 240, 255);
    private static readonly Color32 s_text = new(30, 30, 30, 255);
    private static readonly Color32 s_button = new(70, 130, 200, 255);
    private static readonly Color32 s_buttonText = new(255, 255, 255, 255);

    private readonly AlertDialogHost m_dialogs;
    /// <summary>
    /// Replaced by the canvas's own measure whenever a dialog is painted, so click testing wraps
    /// text as the last painted frame did.
    /// </summary>
    private Func<string, int, float> m_measure;

    private AlertDialogOverlay(AlertDialogHost dialogs, Func<string, int, float> measure)
    {
        m_dialogs = dialogs;
        m_measure = measure;
    }

    /// <summary>Shows the dialogs of <paramref name="dialogs"/> on the host's screen.</summary>
    public static AlertDialogOverlay Attach(EngineHost host, AlertDialogHost dialogs)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(dialogs);
        ScreenOverlay overlay = ScreenOverlay.For(host);
        var system = new AlertDialogOverlay(dialogs, overlay.LastRecorded.MeasureText);
        Input.For(host);
        // after the input of the frame is sampled
        host.AddSystem(FramePhase.Input, system, 100);
        overlay.Add(system.Paint);
        return system;
    }

    /// <summary>The layout of the top dialog on the host's screen now, or null when none is open.</summary>
    public AlertDialogLayout? CurrentLayout(EngineHost host)
    {
        AlertDialog? top = m_dialogs.Top;
        if (top == null)
            return null;
        ScreenSettings screen = RenderWorld.For(host).Screen;
        return AlertDialogLayout.Compute(top, screen.Width, screen.Height, m_measure);
    }

    void IFrameSystem.Run(EngineHost host)
    {
        InputSystem input = Input.For(host);
        AlertDialogLayout? layout = CurrentLayout(host);
        if (layout != null)
        {
            // Escape is tested first, so a click in the same frame is ignored, even when the
            // dialog has no cancel button and Escape does nothing.
            if (input.GetKeyDown(KeyCode.Escape))
            {
                m_dialogs.PressEscape();
            }
            else if (input.GetMouseButtonDown(MouseButton.Left))
            {
                Vector2 mouse = input.MousePosition;
                // The mouse counts y from the bottom, the layout from the top: on a 1080-high
                // screen, mouse y 200 becomes 880.
                float yFromTop = RenderWorld.For(host).Screen.Height - mouse.Y;
                for (int i = 0; i < layout.Buttons.Count; i++)
                {
                    if (layout.Buttons[i].Contains(mouse.X, yFromTop))
                    {
                        m_dialogs.Press(i);
                        // The press has already closed this dialog, so the remaining rectangles no
                        // longer describe the top one.
                        break;
                    }
                }
            }
        }
        // Runs even without a click or an open dialog. After a press it sees the new top dialog,
        // so a scripted answer can close a second one in the same frame.
        m_dialogs.Pump();
    }

    private void Paint(IOverlayCanvas canvas)
    {
        AlertDialog? top = m_dialogs.Top;
        if (top == null)
            return;
        m_measure = canvas.MeasureText;
        AlertDialogLayout layout = AlertDialogLayout.Compute(top, canvas.Width, canvas.Height, m_measure);
        // Painted back to front: the dimming covers the game, then come the panel, its text and
        // the buttons.
        canvas.FillRect(0, 0, canvas.Width, canvas.Height, s_dim);
        OverlayRect p = layout.Panel;
        canvas.FillRect(p.X, p.Y, p.Width, p.Height, s_panel);
        foreach ((string text, float x, float y) in layout.TitleLines)
            canvas.DrawText(text, x, y, layout.TitleSize, s_text);
        foreach ((string text, float x, float y) in layout.MessageLines)
            canvas.DrawText(text, x, y, layout.MessageSize, s_text);
        for (int i = 0; i < layout.Buttons.Count; i++)
        {
            OverlayRect b = layout.Buttons[i];
            canvas.FillRect(b.X, b.Y, b.Width, b.Height, s_button);
            string label = top.Buttons[i];
            float labelWidth = canvas.MeasureText(label, layout.MessageSize);
            // Centres the label, taking the font size as its height: in a button 370 x 84 with
            // size 35, a label 100 wide starts 135 across and 24.5 down.
            canvas.DrawText(label, b.X + (b.Width - labelWidth) / 2f, b.Y + (b.Height - layout.MessageSize) / 2f, layout.MessageSize, s_buttonText);
        }
    }
}
