using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Advertising;

/// <summary>
/// The sandbox banner's overlay: a strip in its top or bottom area that cycles the test texts, each
/// for <see cref="m_bannerRefreshTime"/> seconds, reshuffled at every pass. Idle frames change nothing.
/// </summary>
public sealed class FakeBannerAdUI : Component
{
    public float m_bannerRefreshTime = 10f;
    public RectTransform? m_topBanner;
    public RectTransform? m_bottomBanner;
    public List<string> m_fakeBannerText = [];
    public float m_delta;
    public int m_currentBannerIndex = -1;
    public RectTransform? m_currentBanner;
    public Text? m_currentBannerText;

    public static FakeBannerAdUI Create(FakeBannerTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        RectTransform root = SandboxCanvas.Root("FakeBannerAdUI", SandboxCanvas.BannerOrder);
        FakeBannerAdUI ui = root.SceneObject.Add<FakeBannerAdUI>();
        ui.m_bannerRefreshTime = template.RefreshTime;
        ui.m_fakeBannerText = [.. template.Texts];
        ui.m_topBanner = Area("Top", root, new Vector2(0.5f, 1f), -template.m_topMargin, template.FontSize);
        ui.m_bottomBanner = Area("Bottom", root, new Vector2(0.5f, 0f), template.m_bottomMargin, template.FontSize);
        return ui;
    }

    private static RectTransform Area(string name, RectTransform root, Vector2 anchor, float margin, int fontSize)
    {
        RectTransform area = RectTransform.Create(name, root);
        // its edge on the screen's edge, so the strip grows inward
        area.SetLayout(anchor, anchor, anchor, new Vector2(320, 50), new Vector2(0, margin));
        SandboxCanvas.Fill(area, SandboxCanvas.Accent).RaycastTarget = false;
        Text text = SandboxCanvas.Label(SandboxCanvas.Stretch("Text", area), string.Empty, fontSize);
        text.Color = SandboxCanvas.Backdrop;
        area.SceneObject.SetActive(false);
        return area;
    }

    /// <summary>The size of a banner in the interface's units; (0, 0) for an unknown size.</summary>
    public static Vector2 GetBannerSize(Banner.AdSize size)
    {
        if (Banner.TryGetSize(size, out Vector2 dimensions))
            return dimensions;
        Log.Error(LogID.ADVERTISING, "FakeBannerAdUI could not fetch banner size for banner");
        return Vector2.Zero;
    }

    /// <summary>Shows the strip in the area of that position at that size, starting on a shuffled text.</summary>
    public void Show(Banner.AdPosition position, Banner.AdSize size)
    {
        SceneObject.SetActive(true);
        m_currentBanner = position == Banner.AdPosition.Top ? m_topBanner : m_bottomBanner;
        RectTransform? other = position == Banner.AdPosition.Top ? m_bottomBanner : m_topBanner;
        m_currentBanner?.SceneObject.SetActive(true);
        other?.SceneObject.SetActive(false);
        m_currentBannerText = m_currentBanner?.SceneObject.GetInChildren<Text>(includeInactive: true);
        if (!Enum.IsDefined(size))
            throw new ArgumentOutOfRangeException("adSize", size, "Unknown banner size");
        if (m_currentBanner != null)
            m_currentBanner.SizeDelta = GetBannerSize(size);
        ListUtils.Shuffle(m_fakeBannerText);
        Step(0f);
    }

    public void Hide() => SceneObject.SetActive(false);

    public void Destroy() => Destroy(SceneObject);

    protected override void Update() => Step(Host.Time.UnscaledDelta);

    /// <summary>One frame: the time left for the text runs down; at 0 the next text shows.</summary>
    internal void Step(float delta)
    {
        m_delta -= delta;
        if (m_delta > 0f || m_fakeBannerText.Count == 0)
            return;
        m_currentBannerIndex++;
        if (m_currentBannerIndex >= m_fakeBannerText.Count)
        {
            m_currentBannerIndex = 0;
            ListUtils.Shuffle(m_fakeBannerText);
        }
        m_delta = m_bannerRefreshTime;
        if (m_currentBannerText.IsAlive())
            m_currentBannerText!.text = m_fakeBannerText[m_currentBannerIndex];
    }
}
