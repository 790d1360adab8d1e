/*
 * Checks that a drag threshold and a canvas scale factor follow the screen's physical density. Two
 * small subclasses replace the DPI lookup with a chosen number, while other tests use the plain
 * components and change the density through ScreenUtils. Components are set up on an inactive
 * object and take effect once it is activated. The results are then read from the EventSystem or
 * the Canvas beside them, after a host step where the canvas pass or a pause message has to run.
 */
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;

namespace Tarnwick.UI.Tests.Screens;

/// <summary>A drag threshold on a screen of a chosen DPI.</summary>
internal sealed class DragThresholdAt : DPIDragThreshold
{
    /// <summary>
    /// Null leaves the lookup to the base class; zero is passed on as a real value, which one of
    /// the rows uses.
    /// </summary>
    public float? Dpi;

    protected override float GetDpi() => Dpi ?? base.GetDpi();
}

/// <summary>A density scaler on a screen of a chosen DPI.</summary>
internal sealed class DensityScalerAt : DPICanvasScaler
{
    public float Dpi;

    protected override float GetScreenDpi() => Dpi;
}

[Collection(ScreenStateCollection.Name)]
public sealed class DensityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case has its own
    /// fixture, and Dispose ends it before the next instance's case relies on the screen.
    /// </summary>
    private readonly ScreenFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// Returns the pair already active. The dpi reaches a DragThresholdAt but is ignored for the
    /// plain component, which keeps reading the real screen value.
    /// </summary>
    private static (EventSystem, T) AddEventSystem<T>(float? dpi) where T : DPIDragThreshold, new()
    {
        var obj = new SceneObject("EventSystem");
        // Inactive from the start, so the threshold does not take effect on being added, before
        // its DPI is known.
        obj.SetActive(false);
        EventSystem events = obj.Add<EventSystem>();
        T threshold = obj.Add<T>();
        if (threshold is DragThresholdAt at)
            at.Dpi = dpi;
        obj.SetActive(true);
        return (events, threshold);
    }

    /// <summary>
    /// The expected value is dpi times inches with the fraction dropped: 480 times 0.125 is 60. A
    /// DPI of 0 gives a threshold of 0 and no fallback.
    /// </summary>
    [Theory]
    [InlineData(480f, 0.125f, 60)]
    [InlineData(160f, 0.125f, 20)]
    [InlineData(100f, 0.125f, 12)]   // 12.5 truncated
    [InlineData(96f, 0.2f, 19)]      // 19.2 truncated
    [InlineData(0f, 0.125f, 0)]
    public void The_drag_threshold_is_the_physical_distance_in_whole_pixels(float dpi, float inches, int expected)
    {
        var obj = new SceneObject("EventSystem");
        obj.SetActive(false);
        EventSystem events = obj.Add<EventSystem>();
        DragThresholdAt threshold = obj.Add<DragThresholdAt>();
        threshold.Dpi = dpi;
        threshold.m_dragThresholdInInches = inches;

        // Activation alone must write the threshold, since no frame is stepped before the check.
        obj.SetActive(true);

        Assert.Equal(expected, events.PixelDragThreshold);
    }

    [Fact]
    public void The_drag_threshold_follows_render_resolution_changes_and_resumes_until_destroyed()
    {
        (EventSystem events, DPIDragThreshold threshold) = AddEventSystem<DPIDragThreshold>(null);
        Assert.Equal(12, events.PixelDragThreshold);            // the headless screen's 96 DPI

        // Half the pixels over the same physical width halves the density, so 12 becomes 6. The
        // new threshold is expected at once, without a step.
        ScreenUtils.SetMaxWidthScreenResolution(540);            // half the render width: 48 DPI
        Assert.Equal(6, events.PixelDragThreshold);

        ScreenUtils.ResetToNativeResolution();
        Assert.Equal(12, events.PixelDragThreshold);

        // 3 is a marker that neither density would produce, so it shows whether the component has
        // written the threshold again. It survives the pause and is replaced on resuming.
        events.PixelDragThreshold = 3;
        m_fx.Host.PostPause(true);
        m_fx.Host.Step();
        Assert.Equal(3, events.PixelDragThreshold);
        m_fx.Host.PostPause(false);
        m_fx.Host.Step();
        Assert.Equal(12, events.PixelDragThreshold);

        // Only the component is destroyed and the EventSystem stays. The resolution change that
        // gave 6 before must now leave the marker alone, which shows that the component no longer
        // listens.
        EngineObject.DestroyNow(threshold);
        events.PixelDragThreshold = 3;
        ScreenUtils.SetMaxWidthScreenResolution(540);
        Assert.Equal(3, events.PixelDragThreshold);
    }

    /// <summary>
    /// The full scale is dpi divided by units per inch. It is multiplied by the short side's
    /// physical length over the minimum when that length is the smaller: 320 pixels at 160 DPI are
    /// 2 inches, half of 4, so 160 becomes 80.
    /// </summary>
    [Theory]
    // unit, dpi, screen short side in pixels, minimum physical length, expected scale factor
    [InlineData(CanvasScaler.Unit.Millimeters, 420f, 1080, 60f, 420f / 25.4f)]                    // 65.3 mm: physical size
    [InlineData(CanvasScaler.Unit.Millimeters, 420f, 826.7717f, 60f, 5f / 6f * 420f / 25.4f)]     // 50 mm: shrunk by 50/60
    [InlineData(CanvasScaler.Unit.Inches, 160f, 320, 4f, 160f * 0.5f)]                            // 2 in of 4: halved
    [InlineData(CanvasScaler.Unit.Points, 144f, 1080, 60f, 2f)]
    [InlineData(CanvasScaler.Unit.Centimeters, 254f, 1080, 1f, 100f)]
    [InlineData(CanvasScaler.Unit.Picas, 96f, 1080, 1f, 16f)]
    [InlineData(CanvasScaler.Unit.Millimeters, 0f, 1080, 60f, 200f / 25.4f)]                      // no DPI: the fallback 200
    public void The_scale_factor_keeps_the_physical_size_but_shrinks_on_small_screens(
        CanvasScaler.Unit unit, float dpi, float shortSide, float minimum, float expected)
    {
        SceneObject obj = RectTransform.Create("Root").SceneObject;
        obj.SetActive(false);
        Canvas canvas = obj.Add<Canvas>();
        DensityScalerAt scaler = obj.Add<DensityScalerAt>();
        scaler.Dpi = dpi;
        scaler.PhysicalUnit = unit;
        scaler.m_minPhysicalLength = minimum;
        // Matters for the row with a DPI of 0, where 200 / 25.4 is expected; the other rows would
        // fail if it replaced their own DPI.
        scaler.FallbackScreenDpi = 200f;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ConstantPhysicalSize;
        obj.SetActive(true);

        // Called directly, so the short side can be chosen freely, even as a fraction, without
        // resizing the screen or stepping a frame.
        scaler.SetMobileScaleFactor(DPICanvasScaler.PhysicalUnitsPerInch(unit), shortSide);

        Assert.Equal(expected, canvas.ScaleFactor, 3);
    }

    [Theory]
    // screen width, height (the shorter side counts), dpi, expected factor in millimetres with the minimum 60
    [InlineData(1080, 1920, 420f, 420f / 25.4f)]
    [InlineData(1920, 1080, 420f, 420f / 25.4f)]
    [InlineData(720, 1280, 420f, 25.4f * 720f / 420f / 60f * 420f / 25.4f)]
    public void The_canvas_pass_sizes_a_density_canvas_from_the_shorter_screen_side(int width, int height, float dpi, float expected)
    {
        // In the third row 720 pixels at 420 DPI are about 43.5 mm, below the minimum of 60, so
        // the factor shrinks to 720 / 60 = 12. The minimum is not set here: the test relies on the
        // component's default.
        m_fx.Screen.SetResolution(width, height, false);
        RectTransform root = RectTransform.Create("Root");
        root.SceneObject.SetActive(false);
        Canvas canvas = root.SceneObject.Add<Canvas>();
        DensityScalerAt scaler = root.SceneObject.Add<DensityScalerAt>();
        scaler.Dpi = dpi;
        scaler.PhysicalUnit = CanvasScaler.Unit.Millimeters;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ConstantPhysicalSize;
        scaler.ReferencePixelsPerUnit = 100f;
        scaler.DefaultSpriteDpi = 96f;
        root.SceneObject.SetActive(true);
        // The step runs the canvas pass, which has to find the scaler and hand it the screen size
        // by itself.
        m_fx.Host.Step();

        Assert.Equal(expected, canvas.ScaleFactor, 3);
        // Units per inch times reference pixels over sprite DPI: 25.4 times 100 / 96 is about
        // 26.458.
        Assert.Equal(25.4f * 100f / 96f, canvas.ReferencePixelsPerUnit, 3);
    }

    [Fact]
    public void Without_a_scene_override_the_scaler_reads_the_core_librarys_dpi()
    {
        RectTransform root = RectTransform.Create("Root");
        root.SceneObject.SetActive(false);
        Canvas canvas = root.SceneObject.Add<Canvas>();
        DPICanvasScaler scaler = root.SceneObject.Add<DPICanvasScaler>();
        scaler.PhysicalUnit = CanvasScaler.Unit.Inches;
        // One inch is far below the screen's width at 48 DPI, so no shrinking hides the DPI, and
        // with inches as the unit the factor equals it.
        scaler.m_minPhysicalLength = 1f;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ConstantPhysicalSize;
        root.SceneObject.SetActive(true);

        ScreenUtils.SetMaxWidthScreenResolution(540);             // 48 DPI
        m_fx.Host.Step();

        Assert.Equal(48f, canvas.ScaleFactor, 3);
    }
}
