/*
 * Moves scroll views to a chosen child and pages through a popup, using three components that do
 * not call one another. The two scrolling ones turn a child's place into a normalised target with
 * ScrollAnimation.Measure, then pass it to ScrollAnimation.Scroll or, in JumpToTab, write it
 * directly. Both hold a cancellation source that is restarted before a new scroll and cancelled on
 * destruction. The catalogue list needs its ScrollRect set and Initialise run before an id can be
 * found. The popup helper hides the current page, moves its index, then shows the new page.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The customisation catalogue list: finds its cells by item id and scrolls (animated, on game time)
/// or jumps to one. One scroll at a time.
/// </summary>
internal sealed class ScrollItemController : Component
{
    private ScrollRect? m_scrollRect;
    private float m_fadePadding;
    private AnimationCurve? m_scrollSpeed;
    /// <summary>
    /// Measured on the host's game time; at zero or below, Scroll skips its loop and lands on the
    /// target at once.
    /// </summary>
    private float m_scrollDuration = 1f;
    private CustomisableOption[] m_items = [];
    /// <summary>
    /// Snapshot taken by Initialise, so cells added later are not found until it runs again.
    /// </summary>
    private readonly Dictionary<int, CustomisableOption> m_itemMap = new();
    private CancellationTokenSource? m_scrollCancellationToken;

    public ScrollRect? ScrollRect
    {
        get => m_scrollRect;
        set => m_scrollRect = value;
    }

    public float FadePadding
    {
        get => m_fadePadding;
        set => m_fadePadding = value;
    }

    public AnimationCurve? ScrollSpeed
    {
        get => m_scrollSpeed;
        set => m_scrollSpeed = value;
    }

    public float ScrollDuration
    {
        get => m_scrollDuration;
        set => m_scrollDuration = value;
    }

    internal IReadOnlyList<CustomisableOption> Items => m_items;

    /// <summary>Maps the active cells of the content by id (the first of an id wins) and scrolls to the selected one.</summary>
    public void Initialise(int selectedID)
    {
        m_itemMap.Clear();
        var found = new List<CustomisableOption>();
        if (m_scrollRect.IsAlive() && m_scrollRect.Content is RectTransform content)
            content.SceneObject.GetAllInChildren(found, includeInactive: false);
        m_items = found.ToArray();
        foreach (CustomisableOption item in m_items)
        {
            // Cells without data share id 0, so only the first of them gets into the map; the rest
            // stay in m_items.
            int id = item.Data?.m_id ?? 0;
            if (!m_itemMap.TryAdd(id, item))
                Log.Warning(LogID.KIV_UI, "Tried to add multiple items with id: {0}, new items will not be added to scroll map", id);
        }
        ScrollToItem(selectedID);
    }

    public void ScrollToItem(int itemID)
    {
        // A failed lookup returns before Restart, so a scroll already running carries on. The
        // alive check covers cells destroyed since the map was built.
        if (!m_itemMap.TryGetValue(itemID, out CustomisableOption? item) || !item.IsAlive() || !m_scrollRect.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, "No item with id {0} exists", itemID);
            return;
        }
        CancellationToken token = ScrollAnimation.Restart(ref m_scrollCancellationToken);
        Vector2 position = GetTabScrollPosition(item);
        // The measured Y runs down from the top while the view's runs up from the bottom, hence
        // the flip. On a view that is not vertical the flipped value is harmless, because Scroll
        // writes Y only when Vertical is set.
        ScrollAnimation.Scroll(m_scrollRect, new Vector2(position.X, 1f - position.Y), m_scrollSpeed, m_scrollDuration, token).Forget();
    }

    /// <summary>Puts the cell in place at once, cancelling any scroll in progress.</summary>
    public void JumpToTab(int itemID)
    {
        if (!m_itemMap.TryGetValue(itemID, out CustomisableOption? item) || !item.IsAlive() || !m_scrollRect.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, "No item with id {0} exists", itemID);
            return;
        }
        // Must come before the writes below, or a running scroll would overwrite the new position
        // on its next frame.
        ScrollAnimation.Cancel(ref m_scrollCancellationToken);
        Vector2 position = GetTabScrollPosition(item);
        if (m_scrollRect.Horizontal)
            m_scrollRect.HorizontalNormalizedPosition = position.X;
        if (m_scrollRect.Vertical)
            m_scrollRect.VerticalNormalizedPosition = 1f - position.Y;
    }

    /// <summary>(horizontal target, share of the content above the cell less the fade distance, from the top).</summary>
    public Vector2 GetTabScrollPosition(CustomisableOption item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!m_scrollRect.IsAlive() || ScrollAnimation.Measure(m_scrollRect, item.Transform) is not { } m)
            return Vector2.Zero;
        // Starts from the current position so that an axis the view does not scroll keeps its
        // value.
        Vector2 result = m_scrollRect.NormalizedPosition;
        if (m_scrollRect.Horizontal)
            result.X = ScrollAnimation.HorizontalTarget(m_scrollRect, m);
        // With the content at Y 300, the cell at 100, padding 20 and a content height of 1000,
        // this gives (300 - 100 - 20) / 1000 = 0.18, which the callers flip to 0.82. Clamp01 turns
        // the non-finite result of a zero height into 0.
        if (m_scrollRect.Vertical)
            result.Y = ScrollAnimation.Clamp01((m.Content.Y - m.Child.Y - m_fadePadding) / m.ContentSize.Y);
        return result;
    }

    protected override void OnDestroy() => ScrollAnimation.Cancel(ref m_scrollCancellationToken);
}

/// <summary>Scrolls a given view to a given object (animated, on game time).</summary>
internal sealed class ScrollRectScrollerHelper : Component
{
    private float m_scrollDuration = 500f;
    private ScrollRect? m_scrollRect;
    private AnimationCurve? m_scrollSpeed;
    private CancellationTokenSource? m_scrollCancellationToken;

    public float ScrollDuration
    {
        get => m_scrollDuration;
        set => m_scrollDuration = value;
    }

    public ScrollRect? ScrollRect => m_scrollRect;

    /// <summary>Keeps the view and curve and starts scrolling to the target.</summary>
    public void Initialization(ScrollRect view, AnimationCurve? curve, SceneObject scrollTarget, float buffer)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(scrollTarget);
        // Runs after the null checks, so a bad call leaves the current scroll alone, and before
        // the new one starts, so the old one stops even if it was moving a different view.
        CancellationToken token = ScrollAnimation.Restart(ref m_scrollCancellationToken);
        m_scrollRect = view;
        m_scrollSpeed = curve;
        ScrollToObj(scrollTarget, buffer, token).Forget();
    }

    /// <summary>
    /// Runs on the caller's token and does not touch the stored source, so stopping an earlier
    /// scroll is up to the caller. Cancellation ends the returned task normally, since Scroll
    /// catches the exception.
    /// </summary>
    public Task ScrollToObj(SceneObject target, float buffer, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!m_scrollRect.IsAlive())
            return Task.CompletedTask;
        Vector2 position = GetScrollPosition(target, buffer);
        return ScrollAnimation.Scroll(m_scrollRect, position, m_scrollSpeed, m_scrollDuration, token);
    }

    /// <summary>The position to scroll to (already measured from the bottom, with the buffer above the object).</summary>
    public Vector2 GetScrollPosition(SceneObject target, float buffer)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!m_scrollRect.IsAlive() || ScrollAnimation.Measure(m_scrollRect, target.Transform) is not { } m)
            return Vector2.Zero;
        Vector2 result = m_scrollRect.NormalizedPosition;
        if (m_scrollRect.Horizontal)
            result.X = ScrollAnimation.HorizontalTarget(m_scrollRect, m);
        // Divides by the scrollable range, not the full height: content at 300, target at -100,
        // buffer 50, height 1000 and viewport 500 give 350 / 500 = 0.7, so Y is 0.3. The flip is
        // done here, so ScrollToObj passes the result on unchanged.
        if (m_scrollRect.Vertical)
            result.Y = 1f - ScrollAnimation.Clamp01((m.Content.Y - m.Child.Y - buffer) / (m.ContentSize.Y - m.ViewportSize.Y));
        return result;
    }

    protected override void OnDestroy() => ScrollAnimation.Cancel(ref m_scrollCancellationToken);
}

/// <summary>
/// A popup of several pages with left and right arrows and a row of pips: one page shown at a
/// time, the arrows wrapping round, a chosen index clamped to the pages.
/// </summary>
internal sealed class ScrollingPopupHelper : Component
{
    private SceneObject? m_activePip;
    private SceneObject? m_inactivePip;
    private SceneObject?[] m_scrollItems = [];
    private int m_index;
    /// <summary>
    /// Page count taken in Start; until then it is 0 and the arrows and ChangeIndex do nothing.
    /// </summary>
    private int m_maxIndex;

    public SceneObject? ActivePip
    {
        get => m_activePip;
        set => m_activePip = value;
    }

    public SceneObject? InactivePip
    {
        get => m_inactivePip;
        set => m_inactivePip = value;
    }

    public SceneObject?[] ScrollItems
    {
        get => m_scrollItems;
        set => m_scrollItems = value ?? [];
    }

    public int Index => m_index;

    protected override void Start()
    {
        m_index = 0;
        m_maxIndex = m_scrollItems.Length;
        if (m_inactivePip.IsAlive())
        {
            // The active pip and the inactive template already stand for two pages, so four pages
            // need two clones; with two or fewer, none is made.
            for (int i = 0; i < m_maxIndex - 2; i++)
                SceneObject.Clone(m_inactivePip, m_inactivePip.Transform.Parent);
        }
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (m_index < 0 || m_index >= m_scrollItems.Length)
            return;
        // Shows one page and hides no other; that is left to ResetUI. A null entry still takes up
        // an index but shows nothing.
        ScrollAnimation.SetActiveSafe(m_scrollItems[m_index], true);
        if (m_activePip.IsAlive())
            m_activePip.Transform.SiblingIndex = m_index;
    }

    public void ResetUI()
    {
        if (m_index >= 0 && m_index < m_scrollItems.Length)
            ScrollAnimation.SetActiveSafe(m_scrollItems[m_index], false);
    }

    public void OnLeftButtonPressed()
    {
        if (m_maxIndex == 0)
            return;
        // Has to run before m_index changes, because it hides whichever page the index points at.
        ResetUI();
        m_index = m_index == 0 ? m_maxIndex - 1 : m_index - 1;
        UpdateUI();
    }

    public void OnRightButtonPressed()
    {
        if (m_maxIndex == 0)
            return;
        ResetUI();
        // With three pages, index 2 wraps to 0 here, and the left arrow takes 0 to 2.
        m_index = m_index + 1 >= m_maxIndex ? 0 : m_index + 1;
        UpdateUI();
    }

    public void ChangeIndex(int newIndex)
    {
        // Also protects the clamp below, which would throw with an upper bound of -1.
        if (m_maxIndex == 0)
            return;
        ResetUI();
        m_index = Math.Clamp(newIndex, 0, m_maxIndex - 1);
        UpdateUI();
    }
}
