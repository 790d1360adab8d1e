using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.Logging;
using StoreCategories = KIV.StorePopup.StoreCategories;

namespace KIV;

/// <summary>A marker at the head of a section of a tabbed list.</summary>
internal sealed class ScrollTab : Component
{
    private string m_tabID = string.Empty;
    private ScrollTabController? m_controllerParent;

    public string TabID
    {
        get => m_tabID;
        set => m_tabID = value ?? string.Empty;
    }

    public ScrollTabController? Controller
    {
        get => m_controllerParent;
        set => m_controllerParent = value;
    }
}

/// <summary>
/// The store's long list in sections by store category: shows or hides sections by a bit flag,
/// scrolls (animated, on game time) or jumps to a section, and reports section impressions and
/// taps as call-to-action events. One scroll at a time: a new one cancels the running one.
/// </summary>
internal sealed class ScrollTabController : Component
{
    private ScrollRect? m_scrollRect;
    private readonly List<(StoreCategories Category, ScrollTab Tab)> m_tabMap = new();
    private AnimationCurve? m_scrollSpeed;
    private float m_scrollDuration = 1f;
    private CancellationTokenSource? m_scrollCancellationToken;

    public ScrollRect? ScrollRect
    {
        get => m_scrollRect;
        set => m_scrollRect = value;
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

    /// <summary>Adds a section marker as the author does (in authored order; a category already mapped keeps its first marker).</summary>
    public void AddTab(StoreCategories category, ScrollTab tab)
    {
        ArgumentNullException.ThrowIfNull(tab);
        if (m_tabMap.Exists(e => e.Category == category))
            return;
        m_tabMap.Add((category, tab));
        tab.Controller = this;
    }

    private ScrollTab? Find(StoreCategories category)
    {
        foreach ((StoreCategories c, ScrollTab tab) in m_tabMap)
        {
            if (c == category && tab.IsAlive())
                return tab;
        }
        return null;
    }

    /// <summary>Scrolls to the section named by its category's member name or decimal value; anything else does nothing.</summary>
    public void ScrollToTabByName(string categoryName)
    {
        if (TryParse(categoryName, out StoreCategories category))
            ScrollToTab(category);
    }

    internal static bool TryParse(string? name, out StoreCategories category)
    {
        category = StoreCategories.NONE;
        if (string.IsNullOrEmpty(name))
            return false;
        if (int.TryParse(name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
        {
            category = (StoreCategories)value;
            return true;
        }
        foreach (StoreCategories c in Enum.GetValues<StoreCategories>())
        {
            if (string.Equals(c.ToString(), name, StringComparison.Ordinal))
            {
                category = c;
                return true;
            }
        }
        return false;
    }

    public void ScrollToTab(StoreCategories category)
    {
        ScrollTab? tab = Find(category);
        if (tab == null || !m_scrollRect.IsAlive())
        {
            Warn(category);
            return;
        }
        CancellationToken token = ScrollAnimation.Restart(ref m_scrollCancellationToken);
        Vector2 position = GetTabScrollPosition(tab);
        ScrollAnimation.Scroll(m_scrollRect, new Vector2(position.X, 1f - position.Y), m_scrollSpeed, m_scrollDuration, token).Forget();
        SendCTA(category, CountType.Click);
    }

    /// <summary>Jumps to a section a frame later (so freshly shown sections have their layout); NONE does nothing.</summary>
    public async Task JumpToTab(StoreCategories category)
    {
        if (category == StoreCategories.NONE)
            return;
        ScrollTab? tab = Find(category);
        if (tab == null || !m_scrollRect.IsAlive())
        {
            Warn(category);
            return;
        }
        CancellationToken token = ScrollAnimation.Restart(ref m_scrollCancellationToken);
        try
        {
            await FrameTask.NextFrame(token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!tab.IsAlive() || !m_scrollRect.IsAlive())
            return;
        Vector2 position = GetTabScrollPosition(tab);
        ScrollAnimation.Scroll(m_scrollRect, new Vector2(position.X, 1f - (position.Y + GetOffset(category))), m_scrollSpeed, m_scrollDuration, token).Forget();
        SendCTA(category, CountType.Click);
    }

    /// <summary>The soup and lamp sections stop a tenth of the range higher up the content.</summary>
    public float GetOffset(StoreCategories tab) => tab is StoreCategories.SOUP or StoreCategories.LAMP ? -0.1f : 0f;

    /// <summary>Shows the sections whose category bits are all in the flag (0: none changes) and sends an impression for each shown one.</summary>
    public void SetTabVisibility(int tabVisibilityFlag)
    {
        foreach ((StoreCategories category, ScrollTab tab) in m_tabMap)
        {
            if (!tab.IsAlive())
                continue;
            if (tabVisibilityFlag == 0)
            {
                SendCTA(category, CountType.Impression);
                continue;
            }
            bool shown = (tabVisibilityFlag & (int)category) == (int)category;
            ScrollAnimation.SetActiveSafe(tab.SceneObject, shown);
            if (shown)
                SendCTA(category, CountType.Impression);
        }
    }

    public void SendCTA(StoreCategories tab, CountType type)
    {
        string name = tab switch
        {
            StoreCategories.NONE => nameof(StoreCategories.NONE),
            StoreCategories.LTO => "Offers",
            StoreCategories.CURRENCY => "Topup",
            StoreCategories.UPGRADES => "Upgrades",
            StoreCategories.GACHA => "Charms",
            StoreCategories.LAMP => "Lamp",
            StoreCategories.SOUP => "Soup",
            _ => throw new ArgumentOutOfRangeException(nameof(tab), tab, "Not a store section"),
        };
        var cta = new CtaEvent(name, Tarnwick.Analytics.CTACategory.VisitContentStore, "Tabs", "Store");
        if (type == CountType.Click)
            cta.Click();
        else if (type == CountType.Impression)
            cta.Impression();
    }

    /// <summary>(horizontal target, share of the vertical range above the marker, measured from the top).</summary>
    public Vector2 GetTabScrollPosition(ScrollTab tab)
    {
        ArgumentNullException.ThrowIfNull(tab);
        if (!m_scrollRect.IsAlive() || ScrollAnimation.Measure(m_scrollRect, tab.Transform) is not { } m)
            return Vector2.Zero;
        Vector2 result = m_scrollRect.NormalizedPosition;
        if (m_scrollRect.Horizontal)
            result.X = ScrollAnimation.HorizontalTarget(m_scrollRect, m);
        if (m_scrollRect.Vertical)
            result.Y = ScrollAnimation.Clamp01((m.Content.Y - m.Child.Y) / (m.ContentSize.Y - m.ViewportSize.Y));
        return result;
    }

    private static void Warn(StoreCategories category) =>
        Log.Warning(LogID.KIV_UI, "No tab with id {0} exists, make sure it is child to the tab controller", category.ToString());

    protected override void OnDestroy() => ScrollAnimation.Cancel(ref m_scrollCancellationToken);
}
