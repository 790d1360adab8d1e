/*
 * Tests three helpers that sit close to the platform: resolution caps, nested sleep suppression
 * and platform masks. ScreenUtils and SleepSupressionScope keep static state, so their test
 * classes share one collection and do not run in parallel with each other. The resolution tests
 * set a native size through the host's screen settings, apply a cap, and then read the size, the
 * DPI and the number of change events. The platform tests are pure calls and need no host.
 */
using Engine.Rendering;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.Utils;

[Collection(CoreGlobalsCollection.Name)]
public sealed class ScreenUtilsTests : IDisposable
{
    private readonly TestHost m_test = new();
    private readonly ScreenSettings m_screen;
    private int m_changes;

    public ScreenUtilsTests()
    {
        // The settings belong to this test's host, so the host must exist before they can be
        // looked up.
        m_screen = RenderWorld.For(m_test.Host).Screen;
        // Static state from an earlier test would distort the native size and DPI, so it is reset
        // before the change counter is attached.
        ScreenUtils.ResetState();
        ScreenUtils.OnScreenResolutionChanged += () => m_changes++;
    }

    public void Dispose()
    {
        ScreenUtils.ResetState();
        m_test.Dispose();
    }

    [Fact]
    public void A_width_cap_keeps_the_aspect_and_scales_the_dpi_and_measures_against_the_native_size()
    {
        m_screen.SetResolution(1440, 2560, false);
        float engineDpi = Screen.Dpi;

        ScreenUtils.SetMaxWidthScreenResolution(1080);

        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.True(Screen.FullScreen);
        // The DPI scales with the width: 1080 / 1440 = 0.75. The height scales likewise, 2560 *
        // 0.75 = 1920.
        Assert.Equal(0.75f * engineDpi, ScreenUtils.DPI);
        Assert.Equal(1, m_changes);
        Assert.Equal((1440, 2560), (ScreenUtils.NativeWidth, ScreenUtils.NativeHeight));

        // The cap is compared with the native width of 1440, not the current 1080, so it applies
        // again: the size stays the same, but the change event is raised a second time.
        ScreenUtils.SetMaxWidthScreenResolution(1080);
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.Equal(2, m_changes);

        ScreenUtils.ResetToNativeResolution();
        Assert.Equal((1440, 2560), (Screen.Width, Screen.Height));
        Assert.Equal(engineDpi, ScreenUtils.DPI);
        Assert.Equal(3, m_changes);
        // Already at the native size, a further reset does nothing and raises no event.
        ScreenUtils.ResetToNativeResolution();
        Assert.Equal(3, m_changes);
        Assert.Equal(160f, ScreenUtils.DensityIndependentPixel);
    }

    [Theory]
    [InlineData(1080, 1920, 720, 720, 1280)]
    [InlineData(1080, 1920, 1079, 1079, 1918)]      // 1918.22 truncated
    [InlineData(1080, 1920, 1080, 1080, 1920)]      // not below the native width: nothing
    [InlineData(1080, 1920, 4000, 1080, 1920)]
    public void Width_caps(int width, int height, int cap, int expectedWidth, int expectedHeight)
    {
        m_screen.SetResolution(width, height, false);

        ScreenUtils.SetMaxWidthScreenResolution(cap);

        Assert.Equal((expectedWidth, expectedHeight), (Screen.Width, Screen.Height));
        // A cap at or above the native width leaves the size alone and raises no event; a lower
        // one raises it once.
        Assert.Equal(expectedWidth == width ? 0 : 1, m_changes);
    }

    [Fact]
    public void A_height_cap_is_the_mirror_of_the_width_cap()
    {
        m_screen.SetResolution(1440, 2560, false);
        float engineDpi = Screen.Dpi;

        // A cap equal to the native height counts as no cap. The next one, 1920 of 2560, scales
        // the width to 1440 * 0.75 = 1080.
        ScreenUtils.SetMaxHeightScreenResolution(2560);
        Assert.Equal(0, m_changes);
        ScreenUtils.SetMaxHeightScreenResolution(1920);

        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.Equal(0.75f * engineDpi, ScreenUtils.DPI);
        Assert.Equal(1, m_changes);
        Assert.Equal(Screen.SafeArea, ScreenUtils.NativeSafeArea);
    }
}

[Collection(CoreGlobalsCollection.Name)]
public sealed class SleepSupressionTests : IDisposable
{
    private readonly TestHost m_test = new();

    public void Dispose() => m_test.Dispose();

    [Fact]
    public void Nested_scopes_change_the_time_out_once_and_restore_it_once()
    {
        // The extra Pop further down logs an error on purpose, so its text is announced to the
        // host log beforehand.
        m_test.Host.Log.Expect(@"Sleep Suppression is < 0");
        var log = new CategoryRecorder(LogID.PLATFORM);
        Screen.SleepTimeout = 30;

        using (new SleepSupressionScope())
        {
            Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
            // The inner scope neither saves this 99 nor writes NeverSleep over it, and closing the
            // outer scope restores the 30 saved at the start.
            Screen.SleepTimeout = 99;               // only the outermost push reads it
            using (new SleepSupressionScope())
                Assert.Equal(99, Screen.SleepTimeout);
            Assert.Equal(1, SleepSupressionScope.Count);
        }

        Assert.Equal(30, Screen.SleepTimeout);
        Screen.SleepTimeout = 45;
        // A Pop without a Push takes the count to -1, logs an error and sets the count back to 0.
        // It leaves the time-out at 45, not restoring the 30 from the earlier scope.
        SleepSupressionScope.Pop();
        Assert.Equal(45, Screen.SleepTimeout);
        Assert.Equal(0, SleepSupressionScope.Count);
        Assert.Equal(new[]
        {
            (LogLevel.Info, "Suppressing sleep timeout"),
            (LogLevel.Verbose, "SleepSupressionScope.Push = 1"),
            (LogLevel.Verbose, "SleepSupressionScope.Push = 2"),
            (LogLevel.Verbose, "SleepSupressionScope.Pop = 1"),
            (LogLevel.Info, "Restoring sleep timeout 30"),
            (LogLevel.Verbose, "SleepSupressionScope.Pop = 0"),
            (LogLevel.Verbose, "SleepSupressionScope.Pop = -1"),
            (LogLevel.Error, "Sleep Suppression is < 0! -1"),
        }, log.Entries);
    }
}

public class PlatformUtilityTests
{
    /// <summary>
    /// Names follow the order of the bits, not the order in which the mask was written: XBoxSeries
    /// | iOS reads with iOS first. A mask of zero reads as Unknown.
    /// </summary>
    [Theory]
    [InlineData(Platform.Unknown, "Unknown")]
    [InlineData(Platform.Android | Platform.PC, "Android, PC")]
    [InlineData(Platform.XBoxSeries | Platform.iOS, "iOS, XBoxSeries")]
    [InlineData(Platform.Everything, "Android, iOS, XBoxOne, PS4, PC, Switch, tvOS, PS5, XBoxSeries")]
    public void Masks_read_as_the_names_of_their_bits_in_order(Platform mask, string text)
        => Assert.Equal(text, PlatformUtility.ToString(mask));

    /// <summary>
    /// The nine platforms fill the lowest nine bits, so 511 counts as all of them. 510 lacks only
    /// the bit of value 1, which is Android, the active platform, so it is neither complete nor
    /// valid. 512 lies above the known bits and counts as no platform at all.
    /// </summary>
    [Theory]
    [InlineData(Platform.Everything, true, false, true)]
    [InlineData((Platform)511, true, false, true)]
    [InlineData((Platform)510, false, false, false)]
    [InlineData(Platform.Unknown, false, true, false)]
    [InlineData((Platform)512, false, true, false)]         // no known platform bit
    [InlineData(Platform.iOS | Platform.PC, false, false, false)]
    [InlineData(Platform.Android, false, false, true)]
    public void Mask_tests(Platform mask, bool all, bool none, bool active)
    {
        Assert.Equal(all, PlatformUtility.IsAllPlatform(mask));
        Assert.Equal(none, PlatformUtility.IsNoPlatform(mask));
        Assert.Equal(active, PlatformUtility.IsValidForActivePlatform(mask));
    }

    [Fact]
    public void The_build_reports_itself_as_android()
    {
        Assert.Equal(Platform.Android, PlatformUtility.GetActivePlatform());
        Assert.Equal(9, PlatformUtility.TotalPlatformCount);
    }
}
