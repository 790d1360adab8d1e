/*
 * Sets a rectangle's anchors from the screen's inset ratios, so that its contents stay inside the
 * safe part. Refresh does the work: it asks GetPaddedBounds for the insets, which adds
 * GetCustomPaddings to the ratios held by ScreenSafeAreaChecker. It runs on enabling, on resuming
 * from a pause, when the checker reports a change, and after a padding is added or removed. The
 * ratios are fractions of the screen but anchors are fractions of the parent, so the parent has to
 * span the screen for the two to agree.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.Core.Collections;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>
/// Drives its rectangle's anchors to the screen's safe part, optionally made symmetric, and enlarged
/// by keyed extra paddings (for instance a banner's height while one is shown).
/// </summary>
public class TitleSafeArea : UIBehaviour
{
    /// <summary>Four edge values; as safe-area ratios, insets as fractions of the screen.</summary>
    public readonly record struct Edges(float LeftOffset, float RightOffset, float TopOffset, float BottomOffset)
    {
        public Edges(float all) : this(all, all, all, all) { }

        public static Edges operator +(Edges a, Edges b) =>
            new(a.LeftOffset + b.LeftOffset, a.RightOffset + b.RightOffset, a.TopOffset + b.TopOffset, a.BottomOffset + b.BottomOffset);

        /// <summary>All four sides approximately equal.</summary>
        public bool IsEqual(Edges other) =>
            Approximately(LeftOffset, other.LeftOffset) && Approximately(RightOffset, other.RightOffset)
            && Approximately(TopOffset, other.TopOffset) && Approximately(BottomOffset, other.BottomOffset);

        /// <summary>
        /// The tolerance is a millionth of the larger magnitude, so 1000 and 1000.0005 count as
        /// equal (0.0005 is under 0.001). The float.Epsilon floor is for values at or near zero:
        /// two zeros would otherwise fail the strict comparison 0 &lt; 0.
        /// </summary>
        private static bool Approximately(float a, float b) =>
            MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
    }

    [Flags]
    public enum EdgeCentrePadding
    {
        Horizontal = 1,
        Vertical = 2,
    }

    public enum CustomPaddingUnit
    {
        Pixel = 0,
        DpOrPoint = 1,
        Inches = 2,
    }

    /// <summary>Extra space on each side, in <see cref="PaddingUnit"/>.</summary>
    public readonly record struct CustomPadding(float Left, float Right, float Top, float Bottom, CustomPaddingUnit PaddingUnit);

    private const DrivenTransformProperties DrivenAllButRotation =
        DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.Pivot;

    internal EdgeCentrePadding m_edgeCentrePadding;
    internal SerializableDictionary<string, CustomPadding> m_customPaddings = new();

    [NonSerialized] private RectTransform? m_rectTransform;
    [NonSerialized] private DrivenRectTransformTracker m_tracker;

    /// <summary>Whether the applied edges inset any side.</summary>
    public bool HaveSafeArea { get; private set; }

    private RectTransform Rect => m_rectTransform ??= RectTransform ?? throw new InvalidOperationException("A title safe area needs an interface rectangle.");

    /// <summary>The screen's current safe-area ratios.</summary>
    public static Edges GetCurrentBounds() => ScreenSafeAreaChecker.SafeAreaRatio;

    /// <summary>The edges to apply, as ratios: the safe area, made symmetric by the flags, plus the paddings.</summary>
    public virtual Edges GetPaddedBounds()
    {
        Edges bounds = GetCurrentBounds();
        // The larger inset of the pair goes to both sides: left 0.05 and right 0 become 0.05 each,
        // which keeps the centre of the area on the screen's centre.
        if ((m_edgeCentrePadding & EdgeCentrePadding.Horizontal) != 0)
        {
            float side = MathF.Max(bounds.LeftOffset, bounds.RightOffset);
            bounds = bounds with { LeftOffset = side, RightOffset = side };
        }
        if ((m_edgeCentrePadding & EdgeCentrePadding.Vertical) != 0)
        {
            float side = MathF.Max(bounds.TopOffset, bounds.BottomOffset);
            bounds = bounds with { TopOffset = side, BottomOffset = side };
        }
        // Paddings are added after the sides are evened out, so one given for a single side stays
        // on that side.
        return bounds + GetCustomPaddings();
    }

    /// <summary>The keyed paddings summed per side, as fractions of the screen.</summary>
    public virtual Edges GetCustomPaddings()
    {
        if (m_customPaddings == null || m_customPaddings.Count == 0)
            return default;
        var screen = Engine.Rendering.RenderWorld.For(Host).Screen;
        float width = screen.Width;
        float height = screen.Height;
        float dpi = ScreenUtils.DPI;
        float dp = ScreenUtils.DensityIndependentPixel;
        float canvasHeight = RootCanvasHeight();
        float left = 0f, right = 0f, top = 0f, bottom = 0f;
        foreach (CustomPadding p in m_customPaddings.Values)
        {
            // Factor from the padding's unit to screen pixels, the common unit in which paddings
            // of different units are summed before the division into ratios.
            float toPixels;
            switch (p.PaddingUnit)
            {
                case CustomPaddingUnit.Inches:
                    toPixels = dpi;
                    break;
                case CustomPaddingUnit.DpOrPoint:
                    toPixels = dpi / dp;
                    break;
                case CustomPaddingUnit.Pixel:
                    // RootCanvasHeight gives 0 when no canvas is found, so this check has to come
                    // before the division. Only this padding is skipped; those in other units
                    // still count.
                    if (!(canvasHeight > 0f))
                    {
                        Log.Error(LogID.UI, "Title safe area {0} has pixel paddings but is not under a canvas; they count for nothing.", TransformUtils.GetFullPath(Transform));
                        continue;
                    }
                    // A pixel here is a unit of the root canvas. On a screen 2160 high with a
                    // canvas 1080 high the factor is 2, so a top padding of 54 becomes 108 screen
                    // pixels and a ratio of 0.05. Left and right use this height-based factor too.
                    toPixels = height / canvasHeight;
                    break;
                default:
                    continue;
            }
            left += p.Left * toPixels;
            right += p.Right * toPixels;
            top += p.Top * toPixels;
            bottom += p.Bottom * toPixels;
        }
        return new Edges(left / width, right / width, top / height, bottom / height);
    }

    /// <summary>Adds a keyed padding and refreshes; a key already present is replaced.</summary>
    public void AddCustomPadding(string key, CustomPadding padding)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_customPaddings ??= new SerializableDictionary<string, CustomPadding>();
        m_customPaddings[key] = padding;
        Refresh();
    }

    /// <summary>Removes a keyed padding, if present, and refreshes.</summary>
    public void RemoveCustomPadding(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_customPaddings?.Remove(key);
        Refresh();
    }

    /// <summary>Resets the rectangle, then applies the edges again.</summary>
    public void ForceRefresh()
    {
        ResetRect(Rect);
        Refresh();
    }

    /// <summary>
    /// Hook for subclasses, run last in OnEnable, when the anchors are set and the listener is
    /// added.
    /// </summary>
    protected virtual void Enable() { }

    protected virtual void Disable() { }

    protected override void OnEnable()
    {
        m_tracker.Add(this, Rect, DrivenAllButRotation);
        ResetRect(Rect);
        Refresh();
        ScreenSafeAreaChecker.AddListener(Refresh);
        Enable();
    }

    protected override void OnDisable()
    {
        m_tracker.Clear();
        // Goes back to filling the parent, so no inset remains while disabled.
        ResetRect(Rect);
        ScreenSafeAreaChecker.RemoveListener(Refresh);
        Disable();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
            Refresh();
    }

    private void Refresh()
    {
        // While disabled, a changed padding is only stored; the next OnEnable applies it.
        if (!IsActiveAndEnabled)
            return;
        Edges bounds = GetPaddedBounds();
        float largest = MathF.Max(MathF.Max(bounds.LeftOffset, bounds.RightOffset), MathF.Max(bounds.TopOffset, bounds.BottomOffset));
        HaveSafeArea = largest > float.Epsilon;
        RectTransform rect = Rect;
        rect.AnchorMin = new Vector2(bounds.LeftOffset, bounds.BottomOffset);
        // Right and top insets count back from the far edge: 0.05 and 0.1 give (0.95, 0.9).
        // ResetRect left the offsets at zero, so the rectangle's edges lie exactly on the anchors.
        rect.AnchorMax = new Vector2(1f - bounds.RightOffset, 1f - bounds.TopOffset);
    }

    private float RootCanvasHeight()
    {
        Canvas? canvas = SceneObject.GetInParent<Canvas>(includeInactive: true);
        return canvas.IsAlive() && canvas.RootCanvas.RectTransform is RectTransform root ? root.Rect.Height : 0f;
    }

    /// <summary>Full parent: anchors (0, 0) to (1, 1), no offsets, centred pivot, unit scale.</summary>
    internal static void ResetRect(RectTransform rect)
    {
        // Refresh writes nothing but anchors here, and nothing but offsets in
        // InverseTitleSafeArea, so both rely on this call for the rest of the layout.
        rect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rect.LocalScale = Vector3.One;
    }
}
