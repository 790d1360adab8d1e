/*
 * Checks the screen settings, screenshots, render textures and end-of-frame reads on a headless
 * host. Apart from the DPI test, each test creates its own host, builds what it needs with the
 * shared fixtures and calls Step to run a frame. The picture tests then read single pixels and
 * compare them within a small tolerance. Pixel coordinates count from the lower left, so a picture
 * stored upside down fails. The two small components at the end make their requests from Update,
 * which is during a frame and before its drawing.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using static Engine.Tests.Rendering.RenderingFixtures;

namespace Engine.Tests.Rendering;

public class ScreenAndCaptureTests
{
    /// <summary>
    /// The expected values are pixels * 25.4 / millimetres: 1280 * 25.4 / 338 = 96.19 and 3840 *
    /// 25.4 / 600 = 162.56. A zero for either number gives 96. The comparison rounds to one
    /// decimal.
    /// </summary>
    [Theory]
    [InlineData(1280, 338, 96.19f)]
    [InlineData(3840, 600, 162.56f)]
    [InlineData(1920, 0, 96f)]
    [InlineData(0, 300, 96f)]
    public void The_dpi_comes_from_the_monitor_size_with_96_when_it_reports_none(int pixels, int millimetres, float dpi)
    {
        Assert.Equal(dpi, ScreenSettings.DpiFromMonitor(pixels, millimetres), 1);
    }

    [Fact]
    public void The_screen_starts_at_the_design_size_and_a_resolution_change_is_announced_once()
    {
        using EngineHost host = Headless();
        // The event is subscribed on this host's settings while the changes go through the static
        // Screen, so the count also shows that both reach the same settings.
        ScreenSettings screen = RenderWorld.For(host).Screen;
        int changes = 0;
        screen.ResolutionChanged += () => changes++;

        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.Equal(96f, Screen.Dpi);
        Assert.Equal(new Rect(0, 0, 1080, 1920), Screen.SafeArea);
        Screen.SetResolution(720, 1280, true);
        // Setting the size that is already set must not raise the event again, so the count below
        // stays at 1.
        Screen.SetResolution(720, 1280, true);

        Assert.Equal((720, 1280, 1), (Screen.Width, Screen.Height, changes));
        Assert.Equal(new Rect(0, 0, 720, 1280), Screen.SafeArea);
        // A zero width is refused before anything is stored: the width is still 720 afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 100, false));
        Assert.Equal(720, Screen.Width);
    }

    [Fact]
    public void Frame_rate_and_sleep_time_out_are_kept()
    {
        using EngineHost host = Headless();
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Screen.TargetFrameRate = 30;
        // NeverSleep is checked as the plain number -1, so changing the constant's value fails
        // here.
        Assert.Equal((-1, 30), (Screen.SleepTimeout, Screen.TargetFrameRate));
    }

    [Fact]
    public void A_headless_capture_shows_the_recorded_frame()
    {
        using EngineHost host = Headless();
        var probes = BuildProbeScene();
        // The capture shows a frame that has already been recorded, so the step has to come first.
        host.Step();

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((1080, 1920, TextureFormat.RGB24), (shot.Width, shot.Height, shot.Format));
        foreach (var (point, expected, what) in probes)
        {
            // The probe points are screen pixels counted from the lower left, as GetPixel32 counts
            // them, so no flip is needed.
            Color32 seen = shot.GetPixel32((int)point.X, (int)point.Y);
            Assert.True(Near(expected, seen), $"{what}: expected {expected} at {point}, saw {seen}");
        }
    }

    [Fact]
    public void A_screenshot_asked_for_in_a_frame_is_written_as_an_upright_rgb_png_when_that_frame_ends()
    {
        using var folder = new TempFolder();
        using EngineHost host = Headless();
        var probes = BuildProbeScene();
        string path = Path.Combine(folder.Path, "shots", "frame.png");
        // The callback gets the path on success and null on failure. This third value shows a
        // callback that never ran.
        string? reported = "not called";
        var asker = new SceneObject("asker").Add<ScreenshotAsker>();
        asker.Path = path;
        asker.Done = p => reported = p;

        host.Step();

        Assert.Equal(path, reported);
        byte[] png = File.ReadAllBytes(path);
        // Offset 25 is 8 signature bytes, 4 of chunk length, 4 of chunk type, 4 of width, 4 of
        // height and 1 of bit depth.
        Assert.Equal(2, png[25]); // PNG colour type 2: RGB without alpha
        Texture2D shot = Texture2D.FromPng(png, readable: true);
        // The same points as on the screen must match in the file. Written upside down, it would
        // have the yellow bar at the bottom.
        foreach (var (point, expected, what) in probes)
            Assert.True(Near(expected, shot.GetPixel32((int)point.X, (int)point.Y)), what);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_logged_and_reported_as_failed()
    {
        using var folder = new TempFolder();
        using EngineHost host = Headless();
        host.Log.Expect(@"could not be written");
        AddCamera();
        // An ordinary file stands where the path needs a folder, so the write fails without
        // relying on access rights.
        string blocker = Path.Combine(folder.Path, "file");
        File.WriteAllText(blocker, "x");
        string? reported = "not called";
        ScreenCapture.CaptureScreenshot(Path.Combine(blocker, "shot.png"), p => reported = p);

        host.Step();

        Assert.Null(reported);
        Assert.Contains(host.Log.Errors, m => m.Text.Contains("could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_camera_rendered_on_demand_fills_its_render_texture_and_read_pixels_reads_it_upright()
    {
        using EngineHost host = Headless();
        var target = new RenderTexture(100, 200);
        Camera camera = AddCamera(background: new Color(0f, 0f, 1f));
        // Disabled, so that the picture checked below comes from the explicit Render call and not
        // from the step.
        camera.Enabled = false;
        camera.TargetTexture = target;
        camera.OrthographicSize = 1f; // 2 units high: 100 px per unit
        // 50 pixels at 100 per unit make a square of 0.5 units. Centred at y = 0.5 it covers x
        // 25..75 and y 125..175 of the target.
        AddSprite("top", SolidSprite("Red", Red, 50), new Vector3(0f, 0.5f, 0f));
        host.Step();

        camera.Render();
        // ReadPixels takes its source from this static property, so it is set before the read and
        // cleared after it, to leave nothing behind for later code.
        RenderTexture.Active = target;
        var read = new Texture2D(100, 200, TextureFormat.RGB24);
        read.ReadPixels(new Rect(0, 0, 100, 200), 0, 0);
        RenderTexture.Active = null;

        Assert.True(Near(Red, read.GetPixel32(50, 150)), "the sprite above the centre reads in the upper half");
        Assert.True(Near(new Color32(0, 0, 255), read.GetPixel32(50, 50)), "the background below");
        Assert.True(target.IsCreated);
    }

    [Fact]
    public void A_sprite_of_a_render_texture_shows_what_its_camera_drew()
    {
        using EngineHost host = Headless();
        var portrait = new RenderTexture(100, 200);
        // The lower depth draws this camera before the main one, so the sprite made from its
        // texture already shows this frame's picture.
        Camera portraitCamera = AddCamera("portrait", background: new Color(0f, 0f, 1f), depth: -1f);
        portraitCamera.TargetTexture = portrait;
        portraitCamera.OrthographicSize = 1f;
        portraitCamera.CullingMask = 1 << 5;
        AddSprite("top", SolidSprite("Red", Red, 50), new Vector3(0f, 0.5f, 0f)).SceneObject.Layer = 5;
        Camera main = AddCamera("main", depth: 0f);
        // The main camera leaves out layer 5, so red can reach the screen only by way of the
        // render texture.
        main.CullingMask = ~(1 << 5);
        // The 100x200 texture is 1 by 2 units and sits at the origin, so it covers screen x
        // 490..590 and y 860..1060.
        AddSprite("portrait", Sprite.Create(portrait, 100f, "portrait"), Vector3.Zero);
        host.Step();

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        // Screen y 1010 is row 150 of the portrait, inside the red square. Row 40, at y 900, is
        // its blue background, and y 1100 lies above it, on the main camera's black.
        Assert.True(Near(Red, shot.GetPixel32(540, 1010)));
        Assert.True(Near(new Color32(0, 0, 255), shot.GetPixel32(540, 900)));
        Assert.True(Near(new Color32(0, 0, 0), shot.GetPixel32(540, 1100)));
    }

    [Fact]
    public void Temporary_render_textures_are_reused_by_size()
    {
        using EngineHost host = Headless();
        RenderTexture a = RenderTexture.GetTemporary(1000, 1000);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture b = RenderTexture.GetTemporary(1000, 1000);
        // The second texture is still held here, so the same size must give a new one.
        RenderTexture c = RenderTexture.GetTemporary(1000, 1000);
        RenderTexture d = RenderTexture.GetTemporary(500, 500);

        Assert.Same(a, b);
        Assert.NotSame(b, c);
        Assert.Equal(500, d.Width);
    }

    [Fact]
    public void An_end_of_frame_read_asked_before_the_drawing_runs_that_frame_and_one_asked_after_it_waits_a_frame()
    {
        using EngineHost host = Headless();
        RenderWorld world = RenderWorld.For(host);
        var read = new List<(string What, int Frame)>();
        // Update runs before the drawing, so the read is carried out at the end of the same frame.
        new SceneObject("Asker").Add<ReadAsker>().Ask = () => world.RequestEndOfFrameRead(_ => read.Add(("update", host.Time.Frame)));
        host.Step();
        Assert.Equal([("update", host.Time.Frame)], read);

        // asked while this frame's reads run (after its drawing): the next frame's end
        read.Clear();
        int frame = host.Time.Frame;
        // The outer read runs at the end of frame + 1. The inner one is requested while it runs,
        // so it waits for the end of frame + 2.
        world.RequestEndOfFrameRead(_ => world.RequestEndOfFrameRead(__ => read.Add(("late", host.Time.Frame))));
        host.Step();
        Assert.DoesNotContain(read, r => r.What == "late");
        host.Step();
        Assert.Contains(("late", frame + 2), read);
        host.AssertNoErrors();
    }

    /// <summary>
    /// Calls Ask in one Update and then clears it, so later frames make no further request.
    /// </summary>
    private sealed class ReadAsker : Component
    {
        public Action? Ask;

        protected override void Update()
        {
            Ask?.Invoke();
            Ask = null;
        }
    }

    /// <summary>
    /// Requests a screenshot in every Update, so a test that wants a single file steps only once.
    /// Path and Done must be set before that step.
    /// </summary>
    private sealed class ScreenshotAsker : Component
    {
        public string Path = "";
        public Action<string?>? Done;

        protected override void Update() => ScreenCapture.CaptureScreenshot(Path, Done);
    }
}
