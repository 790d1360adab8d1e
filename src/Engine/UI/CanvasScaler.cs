using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Sets its root canvas's scale factor each frame, before the canvas pass: a constant factor, a
/// factor that fits a reference resolution to the screen (by default the 1080x1920 design), or a
/// factor that keeps a physical size on the screen's DPI (<see cref="GetScreenDpi"/> is the hook).
/// </summary>
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    public enum Unit
    {
        Centimeters = 0,
        Millimeters = 1,
        Inches = 2,
        Points = 3,
        Picas = 4,
    }

    [NonSerialized] private Canvas? m_canvas;
    [NonSerialized] private float m_prevScaleFactor = 1f;
    [NonSerialized] private float m_prevReferencePixelsPerUnit = 100f;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>Sprite pixels per interface unit handed to the canvas.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(ScreenSettings.DesignWidth, ScreenSettings.DesignHeight);

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, between them a blend in log space.</summary>
    public float MatchWidthOrHeight { get; set; }

    public Unit PhysicalUnit { get; set; } = Unit.Points;

    /// <summary>The DPI used when the screen reports none.</summary>
    public float FallbackScreenDpi { get; set; } = 96f;

    /// <summary>The DPI sprites are authored for.</summary>
    public float DefaultSpriteDpi { get; set; } = 96f;

    /// <summary>The size the factors work on: the canvas's pixel rectangle, else the screen.</summary>
    protected virtual Vector2 GetScreenSize()
    {
        if (m_canvas.IsAlive())
            return m_canvas.PixelRect.Size;
        ScreenSettings s = RenderWorld.For(Host).Screen;
        return new Vector2(s.Width, s.Height);
    }

    /// <summary>The screen's DPI (0 when unknown); the hook of the constant physical size mode.</summary>
    protected virtual float GetScreenDpi() => RenderWorld.For(Host).Screen.Dpi;

    protected override void OnEnable()
    {
        m_canvas = SceneObject.Get<Canvas>();
        CanvasSystem.For(Host).AddScaler(this);
        Handle();
    }

    protected override void OnDisable()
    {
        CanvasSystem.For(Host).RemoveScaler(this);
        if (m_canvas.IsAlive())
        {
            m_canvas.ScaleFactor = 1f;
            m_canvas.ReferencePixelsPerUnit = 100f;
        }
        m_prevScaleFactor = 1f;
        m_prevReferencePixelsPerUnit = 100f;
    }

    /// <summary>Computes and applies the factor (the canvas pass calls it every frame).</summary>
    internal void Handle()
    {
        m_canvas ??= SceneObject.Get<Canvas>();
        if (!m_canvas.IsAlive() || !m_canvas.IsRootCanvas)
            return;
        if (m_canvas.RenderMode == RenderMode.WorldSpace)
        {
            SetScaleFactor(1f);
            SetReferencePixelsPerUnit(ReferencePixelsPerUnit);
            return;
        }
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                SetScaleFactor(ComputeScreenSizeFactor(GetScreenSize(), ReferenceResolution, MatchMode, MatchWidthOrHeight));
                SetReferencePixelsPerUnit(ReferencePixelsPerUnit);
                break;
            case ScaleMode.ConstantPhysicalSize:
                HandleConstantPhysicalSize();
                break;
            default:
                SetScaleFactor(ScaleFactor);
                SetReferencePixelsPerUnit(ReferencePixelsPerUnit);
                break;
        }
    }

    /// <summary>The factor that fits the reference resolution to the screen in a match mode.</summary>
    public static float ComputeScreenSizeFactor(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (!(reference.X > 0f) || !(reference.Y > 0f) || !(screen.X > 0f) || !(screen.Y > 0f))
            return 1f;
        switch (mode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
            case ScreenMatchMode.Shrink:
                return MathF.Max(screen.X / reference.X, screen.Y / reference.Y);
            default:
            {
                float logWidth = MathF.Log2(screen.X / reference.X);
                float logHeight = MathF.Log2(screen.Y / reference.Y);
                float t = Math.Clamp(match, 0f, 1f);
                return MathF.Pow(2f, logWidth + (logHeight - logWidth) * t);
            }
        }
    }

    /// <summary>The constant physical size mode: one canvas unit is one physical unit on the screen.
    /// A derived scaler may size the canvas its own way here.</summary>
    protected virtual void HandleConstantPhysicalSize()
    {
        float dpi = GetScreenDpi();
        float current = dpi == 0f ? FallbackScreenDpi : dpi;
        float target = UnitsPerInch(PhysicalUnit);
        SetScaleFactor(current / target);
        SetReferencePixelsPerUnit(ReferencePixelsPerUnit * target / DefaultSpriteDpi);
    }

    /// <summary>How many of the unit make an inch.</summary>
    public static float UnitsPerInch(Unit unit) => unit switch
    {
        Unit.Centimeters => 2.54f,
        Unit.Millimeters => 25.4f,
        Unit.Inches => 1f,
        Unit.Points => 72f,
        Unit.Picas => 6f,
        _ => 72f,
    };

    protected void SetScaleFactor(float factor)
    {
        if (factor == m_prevScaleFactor && m_canvas!.ScaleFactor == factor)
            return;
        m_canvas!.ScaleFactor = factor;
        m_prevScaleFactor = factor;
    }

    protected void SetReferencePixelsPerUnit(float ppu)
    {
        if (ppu == m_prevReferencePixelsPerUnit && m_canvas!.ReferencePixelsPerUnit == ppu)
            return;
        m_canvas!.ReferencePixelsPerUnit = ppu;
        m_prevReferencePixelsPerUnit = ppu;
    }
}
