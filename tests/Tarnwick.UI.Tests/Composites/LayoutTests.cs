/*
 * Checks how layout sizes are worked out and then applied to rectangles. The first class feeds
 * lists of elements to LayoutUtils and compares the size that wins by priority. The second builds
 * rectangles in a UIWorld, adds the fitter or layout element under test and lets layout run,
 * either through a forced rebuild of the root or by stepping the host a frame. The
 * ImageContentFitter cases need neither, because setting its properties already moves the image.
 * Expected sizes are the child's own size plus padding, or the parent's size divided by the
 * content's.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI.Tests.Composites;

public sealed class LayoutUtilsTests
{
    /// <summary>A plain layout element (not a component): priority, minimum and preferred width.</summary>
    public sealed record Element(int LayoutPriority, float MinWidth, float PreferredWidth) : ILayoutElement
    {
        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
        /// <summary>
        /// A negative value means the element has no opinion on that size.
        /// </summary>
        public float FlexibleWidth => -1f;
        /// <summary>
        /// The heights mirror the widths, so one table of cases can check both the width and the
        /// height lookup.
        /// </summary>
        public float MinHeight => MinWidth;
        public float PreferredHeight => PreferredWidth;
        public float FlexibleHeight => -1f;
    }

    /// <summary>
    /// Each row holds a label, the elements in list order and the expected size. A negative value
    /// is passed over, while zero counts: in the last row 0 at priority 2 beats 70 at priority 1. A
    /// minimum can raise the result even when another element supplied the preferred size, as with
    /// 120 over 90.
    /// </summary>
    public static TheoryData<string, Element[], float> Cases => new()
    {
        { "empty", [], 0f },
        { "no opinion", [new(1, -1f, -1f)], 0f },
        { "higher priority wins over a larger value", [new(1, -1f, 50f), new(0, -1f, 200f)], 50f },
        { "lower priority first, then higher", [new(0, -1f, 200f), new(1, -1f, 50f)], 50f },
        { "equal priorities take the larger", [new(1, -1f, 50f), new(1, -1f, 80f), new(1, -1f, 60f)], 80f },
        { "a negative value leaves the lower priority", [new(1, -1f, -1f), new(0, -1f, 30f)], 30f },
        { "minimum above preferred", [new(1, 120f, 100f)], 120f },
        { "minimum from another element", [new(1, 120f, -1f), new(1, -1f, 90f)], 120f },
        { "zero is an opinion", [new(2, -1f, 0f), new(1, -1f, 70f)], 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_preferred_size_follows_priorities_and_the_larger_value(string name, Element[] elements, float expected)
    {
        // The name only labels the row in the test output; the discard marks it as deliberately
        // unused.
        _ = name;
        Assert.Equal(expected, LayoutUtils.GetPreferredWidth(elements));
        Assert.Equal(expected, LayoutUtils.GetPreferredHeight(elements));
    }

    [Fact]
    public void Components_that_are_not_active_and_enabled_do_not_count()
    {
        using var world = new UIWorld();
        var o = new SceneObject("Element");
        LayoutElement disabled = o.Add<LayoutElement>();
        disabled.PreferredWidth = 900f;
        disabled.LayoutPriority = 5;
        disabled.Enabled = false;
        var off = new SceneObject("Inactive");
        LayoutElement inactive = off.Add<LayoutElement>();
        inactive.PreferredWidth = 800f;
        off.SetActive(false);

        // If the disabled component counted, its 900 at priority 5 would win over the plain
        // element's 40 at priority 0. The plain element is no component, so it has no enabled or
        // active state that could exclude it.
        ILayoutElement[] list = [disabled, inactive, new Element(0, -1f, 40f)];
        Assert.Equal(40f, LayoutUtils.GetPreferredWidth(list));
        // The remaining element has a minimum of -1, and with no opinion left the result is 0, not
        // a negative size.
        Assert.Equal(0f, LayoutUtils.GetMinWidth(list));
    }
}

public sealed class FitterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no rectangle or pending layout
    /// carries over from one test to the next.
    /// </summary>
    private readonly UIWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Adds a LayoutElement with the given sizes. The minimums default to -1, no opinion, so tests
    /// about preferred sizes can leave them out.
    /// </summary>
    private static LayoutElement Prefers(RectTransform rt, float w, float h, float minW = -1f, float minH = -1f)
    {
        LayoutElement e = rt.SceneObject.Add<LayoutElement>();
        e.PreferredWidth = w;
        e.PreferredHeight = h;
        e.MinWidth = minW;
        e.MinHeight = minH;
        return e;
    }

    /// <summary>The child's left and top insets inside its parent's rectangle.</summary>
    private static (float Left, float Top) Insets(RectTransform child)
    {
        // The child must sit directly under another RectTransform, or the cast or the next line
        // fails.
        var parent = (RectTransform)child.Parent!;
        Rect p = parent.Rect;
        Rect c = child.Rect;
        // Rect is relative to its own transform, so the local position brings the child's edge
        // into the parent's space. A child starting at -50 with local X -5, in a parent starting
        // at -65, has a left inset of -5 - 50 + 65 = 10.
        float left = child.LocalPosition.X + c.X - p.X;
        // Y grows upwards, so the top inset is the parent's upper edge minus the child's: 30 - (5
        // + 20) = 5 for a 60 high parent and a 40 high child at local Y 5.
        float top = (p.Y + p.Height) - (child.LocalPosition.Y + c.Y + c.Height);
        return (left, top);
    }

    [Theory]
    [InlineData((int)ChildContentSizeFitter.FitMode.PreferredSize, 130f, 100f, 60f, 40f)]
    [InlineData((int)ChildContentSizeFitter.FitMode.MinSize, 90f, 60f, 45f, 25f)]
    public void The_fitter_places_its_child_inside_the_padding_and_takes_its_size(int fit, float ownW, float childW, float ownH, float childH)
    {
        RectTransform own = m_world.Rect("Fitter", w: 10f, h: 10f);
        RectTransform child = m_world.Rect("Child", own, 30f, 30f);
        Prefers(child, 100f, 40f, minW: 60f, minH: 25f);
        ChildContentSizeFitter fitter = own.SceneObject.Add<ChildContentSizeFitter>();
        var mode = (ChildContentSizeFitter.FitMode)fit;
        // Left, right, top and bottom: 30 is added to the width and 20 to the height. A preferred
        // 100 by 40 gives 130 by 60, a minimum 60 by 25 gives 90 by 45.
        fitter.Padding = new RectOffset(10, 20, 5, 15);
        fitter.HorizontalFit = mode;
        fitter.VerticalFit = mode;

        LayoutRebuilder.ForceRebuildLayoutImmediate(own);

        Assert.Equal(new Vector2(ownW, ownH), own.Rect.Size);
        Assert.Equal(new Vector2(childW, childH), child.Rect.Size);
        Assert.Equal((10f, 5f), Insets(child));
        // HasFlag with two combined flags is true only when both are set.
        Assert.True(child.DrivenProperties.HasFlag(DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionY));
    }

    [Fact]
    public void The_fitter_drives_nothing_without_a_child_or_a_fit_and_follows_a_child_that_grows()
    {
        RectTransform alone = m_world.Rect("Alone", w: 70f, h: 20f);
        ChildContentSizeFitter lonely = alone.SceneObject.Add<ChildContentSizeFitter>();
        // Both fits are on, so the missing child alone must keep the rectangle at 70 by 20 and
        // undriven.
        lonely.HorizontalFit = ChildContentSizeFitter.FitMode.PreferredSize;
        lonely.VerticalFit = ChildContentSizeFitter.FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(alone);
        Assert.Equal(new Vector2(70f, 20f), alone.Rect.Size);
        Assert.Equal(DrivenTransformProperties.None, alone.DrivenProperties);

        RectTransform own = m_world.Rect("Unconstrained", w: 70f, h: 20f);
        RectTransform child = m_world.Rect("Child", own, 30f, 30f);
        LayoutElement element = Prefers(child, 100f, 40f);
        ChildContentSizeFitter fitter = own.SceneObject.Add<ChildContentSizeFitter>();
        // HorizontalFit keeps its default, so both widths stay at 70 and 30 although the child
        // prefers 100.
        fitter.VerticalFit = ChildContentSizeFitter.FitMode.PreferredSize;
        // A plain frame, with no forced rebuild, has to run the layout that the new components
        // asked for.
        m_world.Host.Step(1);
        Assert.Equal(new Vector2(70f, 40f), own.Rect.Size);
        Assert.Equal(30f, child.Rect.Width);

        // the child's size change reaches the fitter in the next frame's layout
        element.PreferredHeight = 75f;
        m_world.Host.Step(1);
        Assert.Equal(75f, own.Rect.Height);
    }

    [Fact]
    public void The_layout_element_reports_the_child_size_and_stretches_the_child_inside_a_group()
    {
        RectTransform row = m_world.Rect("Row", w: 600f, h: 100f);
        HorizontalLayoutGroup group = row.SceneObject.Add<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        // Without forced expansion the cell gets just its preferred 130 by 60 instead of filling
        // the 600 by 100 row.
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        RectTransform cell = m_world.Rect("Cell", row, 10f, 10f);
        RectTransform child = m_world.Rect("Child", cell, 30f, 30f);
        Prefers(child, 100f, 40f);
        ChildContentSizeLayoutElement element = cell.SceneObject.Add<ChildContentSizeLayoutElement>();
        element.Padding = new RectOffset(10, 20, 5, 15);
        element.HorizontalFit = ChildContentSizeFitter.FitMode.PreferredSize;
        element.VerticalFit = ChildContentSizeFitter.FitMode.PreferredSize;

        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        Assert.Equal(130f, element.PreferredWidth);
        Assert.Equal(60f, element.PreferredHeight);
        Assert.Equal(new Vector2(130f, 60f), cell.Rect.Size);
        Assert.Equal(new Vector2(100f, 40f), child.Rect.Size);
        Assert.Equal((10f, 5f), Insets(child));
        // Anchors from 0 to 1 tie the child to the cell's edges, with the padding kept as insets.
        Assert.Equal(new Vector2(0f, 0f), child.AnchorMin);
        Assert.Equal(new Vector2(1f, 1f), child.AnchorMax);
    }

    /// <summary>
    /// The columns are maximum, sibling's width, own width and result. 500 is cut to 300, 200
    /// passes, and an own 250 beats a sibling's 200. A maximum of 0 or less caps nothing and leaves
    /// only the own value, 150 or -1.
    /// </summary>
    [Theory]
    [InlineData(300f, 500f, -1f, 300f)]
    [InlineData(300f, 200f, -1f, 200f)]
    [InlineData(300f, 200f, 250f, 250f)]
    [InlineData(-1f, 500f, 150f, 150f)]
    [InlineData(0f, 500f, -1f, -1f)]
    public void The_max_size_element_caps_its_siblings_preferred_width(float max, float content, float own, float expected)
    {
        RectTransform rt = m_world.Rect("Label");
        LayoutElement text = rt.SceneObject.Add<LayoutElement>();
        text.PreferredWidth = content;
        text.LayoutPriority = 0;
        MaxSizeLayoutElement cap = rt.SceneObject.Add<MaxSizeLayoutElement>();
        cap.PreferredWidth = own;
        cap.MaxWidth = max;
        // This must stay above the label's priority 0, or the layout system would read the
        // uncapped width.
        cap.LayoutPriority = 2;

        Assert.Same(text, cap.MainLayoutElement);
        Assert.Equal(expected, cap.PreferredWidth);
        // the layout system reads the capped value through the element's interface
        Assert.Equal(expected < 0f ? content : expected, LayoutUtility.GetPreferredWidth(rt));
    }

    /// <summary>
    /// The scale is parent size over content size: 400 / 100 = 4 by width, 200 / 50 = 4 by height.
    /// Where the ratios are 4 and 8, Shrink takes 8 and Expand 4. The position is the negated,
    /// scaled centre of the content, so (50, 25) at 8 gives (-400, -200). A zero content width
    /// comes out as if it were the parent's 400: scale 1 and centre 200.
    /// </summary>
    [Theory]
    [InlineData((int)ImageContentFitter.FitMode.FitWidth, -50f, -25f, 100f, 50f, 400f, 200f, 4f, 0f, 0f)]
    [InlineData((int)ImageContentFitter.FitMode.FitHeight, -50f, -25f, 100f, 50f, 400f, 200f, 4f, 0f, 0f)]
    [InlineData((int)ImageContentFitter.FitMode.Shrink, 0f, 0f, 100f, 50f, 400f, 400f, 8f, -400f, -200f)]
    [InlineData((int)ImageContentFitter.FitMode.Expand, 0f, 0f, 100f, 50f, 400f, 400f, 4f, -200f, -100f)]
    [InlineData((int)ImageContentFitter.FitMode.FitWidth, 0f, 0f, 0f, 50f, 400f, 200f, 1f, -200f, -25f)]
    public void The_image_fitter_scales_and_centres_the_content_part(int mode, float x, float y, float w, float h,
        float parentW, float parentH, float scale, float posX, float posY)
    {
        RectTransform parent = m_world.Rect("Frame", w: parentW, h: parentH);
        RectTransform image = m_world.Rect("Image", parent, 300f, 300f);
        ImageContentFitter fitter = image.SceneObject.Add<ImageContentFitter>();
        fitter.ContentRect = new Rect(x, y, w, h);
        fitter.ContentFitMode = (ImageContentFitter.FitMode)mode;

        Assert.Equal(new Vector3(scale, scale, 1f), image.LocalScale);
        Assert.Equal(new Vector2(posX, posY), image.AnchoredPosition);
        // Only the anchored position is reported as driven, although the fitter writes the scale
        // too.
        Assert.Equal(DrivenTransformProperties.AnchoredPosition, image.DrivenProperties);
    }

    [Fact]
    public void The_image_fitter_drives_nothing_in_None_and_follows_a_resized_parent_after_the_updates()
    {
        RectTransform parent = m_world.Rect("Frame", w: 400f, h: 200f);
        RectTransform image = m_world.Rect("Image", parent, 300f, 300f);
        ImageContentFitter fitter = image.SceneObject.Add<ImageContentFitter>();
        fitter.ContentRect = new Rect(0f, 0f, 100f, 50f);
        // A content rectangle alone changes nothing while the mode is still the default.
        Assert.Equal(Vector3.One, image.LocalScale);
        Assert.Equal(DrivenTransformProperties.None, image.DrivenProperties);

        fitter.ContentFitMode = ImageContentFitter.FitMode.FitWidth;
        Assert.Equal(4f, image.LocalScale.X);
        parent.SizeDelta = new Vector2(200f, 200f);
        // The new parent width is picked up during the frame: 200 / 100 = 2, and the centre (50,
        // 25) doubles to (100, 50).
        m_world.Host.Step(1);
        Assert.Equal(2f, image.LocalScale.X);
        Assert.Equal(new Vector2(-100f, -50f), image.AnchoredPosition);
    }
}
