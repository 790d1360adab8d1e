using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>When a new picture fades in.</summary>
internal enum AAsyncImageFadeMode
{
    /// <summary>Swap at once.</summary>
    NoFade = 0,

    /// <summary>Fade only when the asset differs from the one shown.</summary>
    FadeWhenChanged = 1,

    /// <summary>Fade even when it is the same.</summary>
    AlwaysFade = 2,
}

/// <summary>How a new picture fades in.</summary>
internal enum AAsyncImageFadeType
{
    /// <summary>Fade the old picture out, swap, fade the new one in.</summary>
    FadeOutThenIn = 0,

    /// <summary>Hide at once, swap, fade in.</summary>
    OnlyFadeIn = 1,
}

/// <summary>
/// The base of interface images whose picture is an asset loaded asynchronously. It shows one asset
/// at a time: a new one cancels the load of the previous one and releases it at once, and the swap
/// hides behind a short fade of a canvas group's opacity (0.1 s, or the current opacity's share of
/// it when fading out), on unscaled time. A stale load that finishes later is ignored.
/// </summary>
internal abstract class AAsyncImage<T> : Component where T : class
{
    internal enum FadeAction
    {
        NoFade = 0,
        FadeOutThenIn = 1,
        OnlyFadeIn = 2,
    }

    internal enum UnloadTiming
    {
        /// <summary>The asset is released when the component is disabled.</summary>
        WhenDisabled = 0,

        /// <summary>Only when it is destroyed.</summary>
        WhenDestroyed = 1,
    }

    public const float FADE_DURATION = 0.1f;
    public static readonly Ease FADE_EASE = Ease.Linear;
    private const float HiddenOpacity = 0.0001f;

    protected UnloadTiming m_unload;
    protected CanvasGroup? m_canvasGroup;
    private T? m_lastSpriteData;
    private CancellationTokenSource? m_loadCancellationTokenSource;
    private Tween m_currentTween;

    /// <summary>The canvas group whose opacity shows the picture (found on the object when not set).</summary>
    public CanvasGroup? CanvasGroup
    {
        get => m_canvasGroup ??= Get<CanvasGroup>();
        set => m_canvasGroup = value;
    }

    public UnloadTiming UnloadSetting
    {
        get => m_unload;
        set => m_unload = value;
    }

    /// <summary>The asset shown or being loaded; the image holds one reference of it.</summary>
    internal T? HeldAsset => m_lastSpriteData;

    protected abstract Task Load(T asset, CancellationToken cancellationToken);

    protected abstract void UpdateImage(T asset);

    protected abstract void Unload(T asset);

    protected float Opacity
    {
        get => CanvasGroup?.Alpha ?? 1f;
        set
        {
            if (CanvasGroup is { } group)
                group.Alpha = value;
        }
    }

    protected void Set(T? asset, bool forceFadeInOut) =>
        Set(asset, forceFadeInOut ? AAsyncImageFadeMode.AlwaysFade : AAsyncImageFadeMode.FadeWhenChanged, AAsyncImageFadeType.FadeOutThenIn);

    protected void Set(T? asset, AAsyncImageFadeMode fadeMode, AAsyncImageFadeType fadeType)
    {
        if (asset is null)
        {
            if (fadeMode != AAsyncImageFadeMode.NoFade && fadeType != AAsyncImageFadeType.OnlyFadeIn)
                FadeToNone();
            else
                ResetImage();
            return;
        }
        if (m_lastSpriteData is not null && EqualityComparer<T>.Default.Equals(asset, m_lastSpriteData) && fadeMode != AAsyncImageFadeMode.AlwaysFade)
            return;
        bool held = m_lastSpriteData is not null;
        ClearState();
        m_lastSpriteData = asset;
        m_loadCancellationTokenSource = new CancellationTokenSource();
        FadeAction action = fadeMode == AAsyncImageFadeMode.NoFade ? FadeAction.NoFade
            : !held ? FadeAction.OnlyFadeIn
            : fadeType == AAsyncImageFadeType.FadeOutThenIn ? FadeAction.FadeOutThenIn : FadeAction.OnlyFadeIn;
        LoadRoutine(asset, action, m_loadCancellationTokenSource.Token).Forget();
    }

    /// <summary>Hides the picture at once and forgets the asset (load cancelled, asset released).</summary>
    public void ResetImage()
    {
        Opacity = 0f;
        ClearState();
    }

    protected void FadeToNone()
    {
        ClearState();
        FadeOut();
    }

    /// <summary>Cancels whatever runs, fades out, calls <paramref name="onFadedOut"/> (which changes the picture) and fades in.</summary>
    protected void FadeOutAndIn(Action onFadedOut)
    {
        ArgumentNullException.ThrowIfNull(onFadedOut);
        ClearState();
        m_loadCancellationTokenSource = new CancellationTokenSource();
        FadeOutAndInRoutine(onFadedOut, m_loadCancellationTokenSource.Token).Forget();
    }

    private async Task LoadRoutine(T asset, FadeAction action, CancellationToken token)
    {
        Tween fadeOut = default;
        if (action == FadeAction.FadeOutThenIn)
            fadeOut = FadeOut();
        else
            Opacity = 0f;
        await Load(asset, token);
        if (token.IsCancellationRequested)
            return;
        if (action == FadeAction.FadeOutThenIn)
        {
            while (fadeOut.IsPlaying && !token.IsCancellationRequested)
                await FrameTask.NextFrame(token);
            if (token.IsCancellationRequested)
                return;
        }
        UpdateImage(asset);
        if (action == FadeAction.NoFade)
            Opacity = 1f;
        else
            FadeIn();
    }

    private async Task FadeOutAndInRoutine(Action onFadedOut, CancellationToken token)
    {
        if (Opacity <= HiddenOpacity)
        {
            Opacity = 0f;
            onFadedOut();
            FadeIn();
            return;
        }
        Tween fadeOut = FadeOut();
        while (fadeOut.IsPlaying && !token.IsCancellationRequested)
            await FrameTask.NextFrame(token);
        if (token.IsCancellationRequested)
            return;
        onFadedOut();
        FadeIn();
    }

    private Tween FadeOut() => Fade(0f, Opacity * FADE_DURATION);

    private Tween FadeIn() => Fade(1f, FADE_DURATION);

    private Tween Fade(float to, float duration)
    {
        m_currentTween.Kill();
        if (CanvasGroup is not { } group)
        {
            m_currentTween = default;
            return default;
        }
        m_currentTween = Tweens.To(() => group.Alpha, a => group.Alpha = a, to, duration).SetEase(FADE_EASE).SetUnscaled().SetLink(this);
        return m_currentTween;
    }

    private void ClearState()
    {
        if (m_loadCancellationTokenSource is { } source)
        {
            m_loadCancellationTokenSource = null;
            source.Cancel();
            source.Dispose();
        }
        if (m_lastSpriteData is { } asset)
        {
            m_lastSpriteData = null;
            Unload(asset);
        }
        if (m_currentTween.IsActive)
            m_currentTween.Kill();
        m_currentTween = default;
    }

    protected override void OnDisable()
    {
        if (m_unload == UnloadTiming.WhenDisabled)
            ClearState();
    }

    protected override void OnDestroy() => ClearState();
}
