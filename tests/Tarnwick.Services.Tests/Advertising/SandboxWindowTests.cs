using Engine.Hosting;
using Engine.Rendering;
using Tarnwick.Advertising;
using Facade = Tarnwick.Advertising.Advertising;

namespace Tarnwick.Services.Tests.Advertising;

/// <summary>Raylib has one window per process: the sandbox's windowed probes run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SandboxWindowCollection
{
    public const string Name = "Sandbox window";
}

/// <summary>Pixel probes of the sandbox's screens in a real window: the banner strip and the count-down.</summary>
[Collection(SandboxWindowCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class SandboxWindowTests
{
    private static EngineHost Open(string folder)
    {
        if (!WindowBackend.HasDisplay)
            Assert.Fail("This is a windowed test and there is no display (DISPLAY is not set). Run it under xvfb-run -a, as ./test.sh does.");
        var backend = new WindowBackend(new WindowOptions
        {
            Title = "Duck game sandbox advert test " + Guid.NewGuid().ToString("N")[..8],
            Width = 540,
            Height = 960,
            TargetFrameRate = 240,
        });
        return EngineHost.Create(backend, new HostOptions { DataPath = folder, RecordLog = true, EchoLog = false });
    }

    private static Texture2D Shot(EngineHost host)
    {
        host.Step(2);
        return ScreenCapture.CaptureScreenshotAsTexture();
    }

    private static bool Near(Color32 expected, Color32 seen, int tolerance = 12) =>
        Math.Abs(expected.R - seen.R) <= tolerance && Math.Abs(expected.G - seen.G) <= tolerance && Math.Abs(expected.B - seen.B) <= tolerance;

    /// <summary>The bright (text) pixels of a rectangle given from the top left, as a set of their positions.</summary>
    private static HashSet<(int, int)> BrightPixels(Texture2D shot, int left, int top, int width, int height)
    {
        var bright = new HashSet<(int, int)>();
        for (int y = top; y < top + height; y++)
        {
            for (int x = left; x < left + width; x++)
            {
                Color32 c = shot.GetPixel32(x, shot.Height - 1 - y);
                if (c.R > 180 && c.G > 180 && c.B > 180)
                    bright.Add((x, y));
            }
        }
        return bright;
    }

    [Fact]
    public void The_banner_strip_and_the_video_countdown_are_drawn_over_the_game()
    {
        string folder = Directory.CreateTempSubdirectory("ads-window-").FullName;
        try
        {
            using EngineHost host = Open(folder);
            AdvertisingDebugSettings.For(host).VideoDuration = new SecondsRange(9, 10);
            Facade.Instantiate([new FakeProvider()]);
            Facade.LoadBanner(Banner.AdPosition.Top, Banner.AdSize.Size_320x90);

            Texture2D shot = Shot(host);
            int w = shot.Width, h = shot.Height;
            Color32 accent = SandboxCanvas.Accent.ToColor32();
            // the strip: centred on the top edge, 320 by 90 design units on a screen 1080 units wide
            float unit = w / 1080f;
            Assert.True(Near(accent, shot.GetPixel32(w / 2 - (int)(140 * unit), h - 1 - (int)(10 * unit))), "the strip's left part at the top edge");
            Assert.True(Near(accent, shot.GetPixel32(w / 2 + (int)(140 * unit), h - 1 - (int)(80 * unit))), "the strip's right part above its bottom");
            Assert.False(Near(accent, shot.GetPixel32(w / 2, h - 1 - (int)(120 * unit))), "nothing of the strip below it");
            Assert.False(Near(accent, shot.GetPixel32(w / 2 + (int)(200 * unit), h - 1 - (int)(40 * unit))), "nothing of the strip beside it");

            Facade.GetVideo("hatch_skip")!.Show();
            Texture2D nine = Shot(host);
            // the backdrop covers the game, the strip included
            Assert.True(Near(SandboxCanvas.Backdrop.ToColor32(), nine.GetPixel32(w / 2 - (int)(140 * unit), h - 1 - (int)(10 * unit))), "the advert covers the banner");
            // the count-down's digits, 260 units below the middle
            int left = (int)((540 - 150) * unit), top = (int)((960 + 260 - 80) * unit), size = (int)(300 * unit), high = (int)(160 * unit);
            HashSet<(int, int)> nineDigits = BrightPixels(nine, left, top, size, high);
            Assert.True(nineDigits.Count > 40, "the count-down draws its number");

            // a second and a bit later, without waiting for the wall clock
            FakeAdUI ui = host.Scenes.FindFirst<FakeAdUI>()!;
            ui.Step(1.2f);
            Assert.Equal("8", ui.m_timeText!.text);
            Texture2D later = Shot(host);
            HashSet<(int, int)> laterDigits = BrightPixels(later, left, top, size, high);
            Assert.True(laterDigits.Count > 40, "the count-down still draws a number");
            Assert.False(nineDigits.SetEquals(laterDigits), "the number drawn changed as the seconds went");
            host.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
