using Engine.Rendering;
using Engine.UI;
using Tarnwick.Core;

namespace Tarnwick.UI;

/// <summary>
/// A canvas scaler whose constant-physical-size mode keeps one canvas unit at one physical unit, but
/// shrinks the whole interface on screens whose short side is physically shorter than
/// <see cref="m_minPhysicalLength"/>. The other modes are the engine scaler's.
/// </summary>
internal class DPICanvasScaler : CanvasScaler
{
    /// <summary>In the physical unit: below this short side the interface scales down as a whole.</summary>
    internal float m_minPhysicalLength = 60f;

    /// <summary>The canvas unit length meant for platforms without DPI scaling (kept for the scene; the
    /// desktop's canvases scale with the screen size instead).</summary>
    internal float m_nonMobilePlatformFixedLength = 100f;

    /// <summary>The core library's screen DPI (0 when unknown).</summary>
    protected override float GetScreenDpi() => ScreenUtils.DPI;

    protected override void HandleConstantPhysicalSize()
    {
        float targetDPI = PhysicalUnitsPerInch(PhysicalUnit);
        ScreenSettings screen = RenderWorld.For(Host).Screen;
        float screenLength = Math.Min(screen.Width, screen.Height);
        SetMobileScaleFactor(targetDPI, screenLength);
        SetReferencePixelsPerUnit(targetDPI * ReferencePixelsPerUnit / DefaultSpriteDpi);
    }

    /// <summary>Scale factor = dpi × min(short side in physical units ÷ minimum, 1) ÷ <paramref name="targetDPI"/>.</summary>
    public void SetMobileScaleFactor(float targetDPI, float screenLength)
    {
        float dpi = GetScreenDpi();
        if (dpi == 0f)
            dpi = FallbackScreenDpi;
        float ratio = targetDPI * screenLength / dpi / m_minPhysicalLength;
        SetScaleFactor(dpi * Math.Min(ratio, 1f) / targetDPI);
    }

    /// <summary>Units per inch of the physical unit; an unknown unit counts as 1.</summary>
    internal static float PhysicalUnitsPerInch(Unit unit) => unit switch
    {
        Unit.Centimeters => 2.54f,
        Unit.Millimeters => 25.4f,
        Unit.Inches => 1f,
        Unit.Points => 72f,
        Unit.Picas => 6f,
        _ => 1f,
    };
}
