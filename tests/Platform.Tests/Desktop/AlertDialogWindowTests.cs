/*
 * Draws a dialog in a real window and checks the result by reading single pixels back. The one
 * test renders a white scene, shows the dialog over it, samples the dim, panel, button and title
 * at places taken from the overlay's layout, then answers the dialog and expects white again. A
 * Step must follow each change before pixels are read, as captures show the last drawn frame.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Platform.Desktop;

namespace Platform.Tests.Desktop;

/// <summary>Raylib has one window per process: the windowed tests of this assembly run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

[Collection(WindowCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class AlertDialogWindowTests
{
    [Fact]
    public void The_dialog_is_drawn_over_the_game_in_the_window()
    {
        // A missing display fails the test instead of skipping it, so a run without one cannot
        // pass unnoticed.
        if (!WindowBackend.HasDisplay)
            Assert.Fail("This is a windowed test and there is no display (DISPLAY is not set). Run it under xvfb-run -a, as ./test.sh does.");
        string folder = Directory.CreateTempSubdirectory("alert-window-").FullName;
        // Eight random hex digits keep the window title distinct from that of other runs.
        var backend = new WindowBackend(new WindowOptions { Title = "Duck game alert test " + Guid.NewGuid().ToString("N")[..8], TargetFrameRate = 240 });
        using (EngineHost host = EngineHost.Create(backend, new HostOptions { DataPath = folder, RecordLog = true, EchoLog = false }))
        {
            var cameraObject = new SceneObject("Camera");
            cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
            Camera camera = cameraObject.Add<Camera>();
            camera.IsMain = true;
            // A plain white background gives a known colour to compare against before, under and
            // after the dialog.
            camera.BackgroundColor = new Color(1f, 1f, 1f);

            var dialogs = new AlertDialogHost();
            AlertDialogOverlay overlay = AlertDialogOverlay.Attach(host, dialogs);
            host.Step();
            RenderWorld world = RenderWorld.For(host);
            int height = world.Screen.Height;
            Assert.Equal(new Color32(255, 255, 255, 255), world.CaptureRect(new RectInt(10, 10, 1, 1)).GetPixel32(0, 0));

            dialogs.Show(new AlertDialog("Update needed", "A new version of the game is out.", new[] { "Update", "Later" }, false));
            host.Step();
            AlertDialogLayout layout = overlay.CurrentLayout(host)!;

            // Captures count rows from the bottom and the layout counts from the top, hence the
            // flip: in a window 600 high, 10 from the top is row 589.
            Color32 Pixel(float x, float yFromTop) =>
                world.CaptureRect(new RectInt((int)x, height - 1 - (int)yFromTop, 1, 1)).GetPixel32(0, 0);

            Color32 dim = Pixel(10, 10);
            Assert.InRange(dim.R, 90, 140); // the game shows through, darkened
            // Four pixels in from the corner, clear of the text and buttons.
            Color32 panel = Pixel(layout.Panel.X + 4, layout.Panel.Y + 4);
            Assert.InRange(panel.R, 248, 252);
            Assert.InRange(panel.B, 238, 242);
            OverlayRect button = layout.Buttons[1];
            Color32 buttonCorner = Pixel(button.X + 3, button.Y + 3);
            Assert.Equal(new Color32(70, 130, 200, 255), buttonCorner);
            // the title's letters are drawn: dark pixels along its line
            (string _, float tx, float ty) = layout.TitleLines[0];
            // The rectangle starts at the title's lower edge: with height 600, top 100 and size 30
            // it covers rows 470 to 499.
            Texture2D titleRow = world.CaptureRect(new RectInt((int)tx, height - (int)ty - layout.TitleSize, 400, layout.TitleSize));
            Assert.Contains(titleRow.GetPixels32(), p => p.R < 100 && p.G < 100 && p.B < 100);

            dialogs.Press(0);
            host.Step();
            // With the dialog answered, the dim is gone and the same pixel is pure white again.
            Assert.Equal(new Color32(255, 255, 255, 255), Pixel(10, 10));
            host.AssertNoErrors();
        }
        // Deleted only after the using block has closed the host that keeps its data there.
        Directory.Delete(folder, recursive: true);
    }
}
