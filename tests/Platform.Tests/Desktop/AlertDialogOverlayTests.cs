/*
 * Checks how dialogs are laid out, drawn and clicked, using an engine host without a window. The
 * constructor attaches an overlay that joins the host to one AlertDialogHost; tests show a dialog
 * there, inject input and call Step, since drawing, input and scripted answers take effect as
 * frames run. The layout test needs no frames and calls Compute directly.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Platform.Desktop;

namespace Platform.Tests.Desktop;

public sealed class AlertDialogOverlayTests : IDisposable
{
    /// <summary>
    /// A made-up font in which each character is 0.6 of the size wide, so six characters at size 10
    /// measure 36. Results do not depend on a real font.
    /// </summary>
    private static float Measure(string text, int size) => text.Length * size * 0.6f;

    private readonly string m_folder = Directory.CreateTempSubdirectory("overlay-").FullName;
    private readonly EngineHost m_host;
    private readonly AlertDialogHost m_dialogs = new();
    private readonly AlertDialogOverlay m_overlay;

    public AlertDialogOverlayTests()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        m_overlay = AlertDialogOverlay.Attach(m_host, m_dialogs);
    }

    /// <summary>
    /// The host goes first because its data path lies in the folder being deleted.
    /// </summary>
    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    [Theory]
    [InlineData(1080, 1920, 1)]
    [InlineData(1080, 1920, 3)]
    [InlineData(540, 960, 2)]
    [InlineData(1920, 1080, 3)]
    public void Every_part_of_the_dialog_lies_inside_its_panel_on_the_screen(int width, int height, int buttons)
    {
        // The long word has no space to wrap at, so it must be broken to fit a narrow panel, and
        // the newline must start a line of its own.
        var dialog = new AlertDialog("A new version is available",
            "Please update the game to keep playing with your ducks. Averyveryveryveryveryveryveryveryveryveryveryverylongword here.\nSecond paragraph.",
            Enumerable.Range(0, buttons).Select(i => "Button " + i).ToArray(), false);

        AlertDialogLayout layout = AlertDialogLayout.Compute(dialog, width, height, Measure);

        Assert.True(layout.Panel.Inside(new OverlayRect(0, 0, width, height)));
        foreach ((string text, float x, float y) in layout.TitleLines.Concat(layout.MessageLines))
        {
            // Title and message lines were joined for the loop, so the text size is found again by
            // matching text and height against the title lines.
            int size = layout.TitleLines.Any(l => l.Text == text && l.Y == y) ? layout.TitleSize : layout.MessageSize;
            Assert.True(new OverlayRect(x, y, Measure(text, size), size).Inside(layout.Panel), $"'{text}' leaves the panel");
        }
        Assert.Equal(buttons, layout.Buttons.Count);
        for (int i = 0; i < buttons; i++)
        {
            Assert.True(layout.Buttons[i].Inside(layout.Panel));
            // Buttons run from left to right without overlapping; touching edges are allowed.
            if (i > 0)
                Assert.True(layout.Buttons[i].X >= layout.Buttons[i - 1].X + layout.Buttons[i - 1].Width);
        }
        Assert.Contains(layout.MessageLines, l => l.Text == "Second paragraph.");
    }

    [Fact]
    public void The_top_dialog_is_drawn_over_the_game()
    {
        var dialog = new AlertDialog("Update", "Please update", new[] { "Update", "Later" }, false);
        m_dialogs.Show(dialog);
        m_host.Step();

        RecordingOverlayCanvas drawn = ScreenOverlay.For(m_host).LastRecorded;
        // Words are split and sorted on both sides, so the check holds however the lines wrap and
        // in whichever order they are drawn.
        Assert.Equal(new[] { "Update", "Please", "update", "Update", "Later" }.Order(),
            drawn.Texts.SelectMany(t => t.Split(' ')).Order());
        Assert.Equal(0, drawn.Ops[0].X); // the dim covers the whole screen
        Assert.Equal(drawn.Width, drawn.Ops[0].Width);

        // After hiding, the next frame must record nothing, not even the dim.
        m_dialogs.Hide(dialog);
        m_host.Step();
        Assert.Empty(ScreenOverlay.For(m_host).LastRecorded.Ops);
    }

    [Fact]
    public void A_click_on_a_button_presses_it()
    {
        var dialog = new AlertDialog("Q", "?", new[] { "Yes", "No", "Maybe" }, false);
        m_dialogs.Show(dialog);
        OverlayRect button = m_overlay.CurrentLayout(m_host)!.Buttons[2];
        int screenHeight = RenderWorld.For(m_host).Screen.Height;

        // outside every button first: nothing
        Input.For(m_host).Inject.Click(5, screenHeight - 5f);
        // The extra frame gives a wrongly accepted click time to show up as an answer.
        m_host.Step(2);
        Assert.Null(dialog.Answer);

        // Injected clicks count y from the bottom and the layout counts from the top, so y is
        // flipped: on a screen 1920 high, a button centre at 1000 is clicked at 920.
        Input.For(m_host).Inject.Click(button.X + button.Width / 2, screenHeight - (button.Y + button.Height / 2));
        m_host.Step();
        Assert.Equal(2, dialog.Answer);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, null)]
    public void Escape_presses_the_cancel_button_of_a_dialog_that_may_be_dismissed(bool displayAlways, int? answer)
    {
        var dialog = new AlertDialog("Q", "?", new[] { "Update", "Later" }, displayAlways);
        m_dialogs.Show(dialog);

        // The injected Back input is what reaches the dialog as Escape.
        Input.For(m_host).Inject.Back();
        m_host.Step(2);

        Assert.Equal(answer, dialog.Answer);
        Assert.Equal(answer == null, m_dialogs.IsOpen(dialog));
    }

    [Fact]
    public void Scripted_answers_are_given_by_the_frame_loop()
    {
        var dialog = new AlertDialog("Q", "?", new[] { "Update", "Later" }, false);
        // Scripted before the dialog exists: the answer waits in the host, and the frame that
        // finds the dialog open gives it.
        m_dialogs.ScriptAnswer(0);
        m_dialogs.Show(dialog);
        m_host.Step();

        Assert.Equal(0, dialog.Answer);
    }
}
