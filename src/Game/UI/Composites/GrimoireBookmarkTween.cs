using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;

namespace KIV;

/// <summary>
/// A bookmark of the collection book: its button selects the tab; selected, it takes its colour,
/// registers the feature sprite bundle its tab needs (once per opening) and rises. Its height is
/// the rest height plus the rise's current value, and it rests at the rest height plus the whole
/// rise while its tab stays selected.
/// </summary>
internal sealed class GrimoireBookmarkTween : Component
{
    public KIVButton? BookmarkButton;
    public RectTransform? m_bookMark;
    public Image? m_bookMarkImage;
    public Color m_originalColour = new(1f, 1f, 1f, 1f);
    public Color m_selectedColour = new(1f, 0.9f, 0.6f, 1f);
    public SpriteAssetLoader.KIVBundles m_requiredBundle = SpriteAssetLoader.KIVBundles.NONE;
    public float m_startPos;

    private Tween? m_sequence;
    private AnimationCurve? m_animationCurve;
    private float m_moveUpHeight;
    private float m_animDuration = 1f;
    private bool m_initialised;

    /// <summary>The bookmark's current local height.</summary>
    public float Height => m_bookMark?.AnchoredPosition.Y ?? 0f;

    /// <summary>Forgets the bundle registration of the previous opening.</summary>
    public void ResetForOpening() => m_initialised = false;

    /// <summary>Colours, registers the tab's bundle when not yet registered this opening (waiting for it to load), then starts the rise; yields the bundle registered or NONE.</summary>
    public async Task<SpriteAssetLoader.KIVBundles> Launch(AnimationCurve? curve, float height, float animDuration, CancellationToken token)
    {
        m_animationCurve = curve;
        m_moveUpHeight = height;
        m_animDuration = animDuration;
        if (m_bookMarkImage.IsAlive())
            m_bookMarkImage.Color = m_selectedColour;
        SpriteAssetLoader.KIVBundles result = SpriteAssetLoader.KIVBundles.NONE;
        if (!m_initialised && m_requiredBundle != SpriteAssetLoader.KIVBundles.NONE)
        {
            // the run's own loader (a process-wide one of another run is not this book's)
            SpriteAssetLoader? loader = SpriteAssetLoader.Exists && ReferenceEquals(SpriteAssetLoader.Instance.Host, Host) ? SpriteAssetLoader.Instance : null;
            Tarnwick.AssetBundles.AssetBundlePreloadScope? scope = loader?.RegisterAssetBundle(m_requiredBundle);
            if (scope != null)
                await FrameTask.WaitUntil(() => scope.ScopeState == Tarnwick.AssetBundles.AssetBundlePreloadScope.State.Loaded);
            result = m_requiredBundle;
            m_initialised = true;
        }
        if (!token.IsCancellationRequested)
            LaunchBookmark(token).Forget();
        return result;
    }

    private async Task LaunchBookmark(CancellationToken token)
    {
        KillCurrentSequence();
        float value = 0f;
        Tween tween = Tweens.To(() => value, v =>
        {
            value = v;
            SetHeight(m_startPos + v);
        }, m_moveUpHeight, m_animDuration);
        if (m_animationCurve != null)
            tween.SetEase(m_animationCurve);
        tween.SetLink(SceneObject);
        m_sequence = tween;
        using (token.Register(() => tween.Kill()))
            await FrameTask.WaitUntil(() => !tween.IsActive);
        // a rise stopped by a reset (another tab) or by the book closing keeps the reset's height
        if (token.IsCancellationRequested || m_sequence is not Tween current || !current.Equals(tween))
            return;
        m_sequence = null;
        SetHeight(m_startPos + m_moveUpHeight);
    }

    private void SetHeight(float y)
    {
        if (m_bookMark != null)
            m_bookMark.AnchoredPosition = new System.Numerics.Vector2(m_bookMark.AnchoredPosition.X, y);
    }

    /// <summary>Back to rest: original colour, rise stopped, rest height.</summary>
    public void SetToStartPos()
    {
        if (m_bookMarkImage.IsAlive())
            m_bookMarkImage.Color = m_originalColour;
        KillCurrentSequence();
        SetHeight(m_startPos);
    }

    public void KillCurrentSequence()
    {
        Tween? running = m_sequence;
        m_sequence = null;
        if (running is Tween t)
            t.Kill();
    }

    protected override void OnDestroy() => KillCurrentSequence();
}
