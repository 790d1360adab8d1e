/*
 * Checks how a canvas scaler turns screen size, resolution and dpi into one scale factor. The
 * first theory calls the static factor computation directly. The second runs a scaler in a hosted
 * canvas for one frame and then reads what it left on the canvas and its root transform.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// At 2160x1920 the width ratio is 2 and the height ratio 1. Match 0 takes 2, match 1 takes 1,
    /// and 0.5 gives 2^0.5 = 1.4142; Expand takes the smaller ratio, Shrink the larger.
    /// </summary>
    public static TheoryData<float, float, CanvasScaler.ScreenMatchMode, float, float> ScreenSizeCases => new()
    {
        // screen w, h, mode, match -> factor, against the 1080x1920 reference
        { 1080, 1920, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1f },
        { 540, 960, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.5f },
        { 2160, 1920, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 2f },
        { 2160, 1920, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1f },
        { 2160, 1920, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.4142135f }, // blended in log space
        { 2160, 1920, CanvasScaler.ScreenMatchMode.Expand, 0f, 1f },
        { 2160, 1920, CanvasScaler.ScreenMatchMode.Shrink, 0f, 2f },
        { 1080, 0, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1f }, // no screen: neutral
    };

    [Theory]
    [MemberData(nameof(ScreenSizeCases))]
    public void Scale_with_screen_size_fits_the_reference(float w, float h, CanvasScaler.ScreenMatchMode mode, float match, float expected)
    {
        float f = CanvasScaler.ComputeScreenSizeFactor(new Vector2(w, h), new Vector2(1080, 1920), mode, match);
        Assert.Equal(expected, f, 4);
    }

    [Theory]
    [InlineData(CanvasScaler.ScaleMode.ConstantPixelSize, 0f, 2f, 100f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 0f, 0.5f, 100f)]
    [InlineData(CanvasScaler.ScaleMode.ConstantPhysicalSize, 144f, 2f, 75f)] // 144 dpi over 72 points an inch
    [InlineData(CanvasScaler.ScaleMode.ConstantPhysicalSize, 0f, 96f / 72f, 75f)] // no dpi: the 96 fallback
    public void Each_mode_sets_the_canvas_factor_and_the_root_rectangle(CanvasScaler.ScaleMode mode, float dpi, float factor, float referencePpu)
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var scaler = canvas.SceneObject.Add<DpiScaler>();
        scaler.Dpi = dpi;
        scaler.UiScaleMode = mode;
        scaler.ScaleFactor = 2f;
        // On the 1080x1920 screen this reference gives 0.5 on both axes, so the match setting
        // cannot affect the result.
        scaler.ReferenceResolution = new Vector2(2160, 3840);
        host.Step();

        Assert.Equal(factor, canvas.ScaleFactor, 4);
        Assert.Equal(referencePpu, canvas.ReferencePixelsPerUnit, 3);
        var rt = (RectTransform)canvas.Transform;
        // The root is sized in canvas units, so factor 2 gives a width of 540 and factor 0.5 gives
        // 2160, while its position stays at the screen centre in pixels.
        Assert.Equal(1080f / factor, rt.Rect.Width, 2);
        Assert.Equal(new Vector3(540, 960, 0), rt.Position);
        Assert.Equal(factor, rt.LocalScale.X, 4);
        host.AssertNoErrors();
    }

    public sealed class DpiScaler : CanvasScaler
    {
        public float Dpi;

        protected override float GetScreenDpi() => Dpi;
    }
}
