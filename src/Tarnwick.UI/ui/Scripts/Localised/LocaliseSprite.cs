using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.AssetBundles;
using Tarnwick.Localisation;

namespace Tarnwick.UI;

/// <summary>
/// A localised sprite shown by the asynchronously loaded image on the same object: it looks its key
/// up in the current language's sprite table at start, on every key change and on every language
/// change while enabled. A bundle sprite loads only while the game plays; a resource sprite shows
/// at once; anything else clears the image.
/// </summary>
internal sealed class LocaliseSprite : Component
{
    private string m_key = string.Empty;
    private AAsyncImageFadeMode m_fadeMode = AAsyncImageFadeMode.FadeWhenChanged;
    private SpriteAsyncImage? m_asyncImage;
    private bool m_started;
    private bool m_reportedMissing;
    private Action? m_languageChangedHandler;

    /// <summary>Raised after each localisation with a key.</summary>
    public event Action? OnLocalisationCompletedAction;

    public string Key
    {
        get => m_key;
        set
        {
            m_key = value ?? string.Empty;
            Localise();
        }
    }

    /// <summary>Sets the key as a scene's author does: it is looked up at start.</summary>
    public void Configure(string key, AAsyncImageFadeMode fadeMode = AAsyncImageFadeMode.FadeWhenChanged)
    {
        m_key = key ?? string.Empty;
        m_fadeMode = fadeMode;
    }

    public AAsyncImageFadeMode FadeMode
    {
        get => m_fadeMode;
        set => m_fadeMode = value;
    }

    /// <summary>The image beside this component, found on first use and kept; none when missing.</summary>
    public SpriteAsyncImage? AsyncImageComponent
    {
        get
        {
            if (m_asyncImage is null)
            {
                m_asyncImage = Get<SpriteAsyncImage>();
                if (m_asyncImage is null)
                    LocalisedTexts.ReportMissing(this, ref m_reportedMissing, "asynchronously loaded image");
            }
            return m_asyncImage;
        }
    }

    /// <summary>Shows this sprite value.</summary>
    public ISpriteField? Value
    {
        set
        {
            if (AsyncImageComponent is not { } image)
                return;
            bool playing = EngineHost.IsPlaying;
            switch (value)
            {
                case SpriteResourceField bundled:
                    if (playing)
                        image.LoadSprite(bundled, m_fadeMode, AAsyncImageFadeType.FadeOutThenIn);
                    break;
                case SpriteReference reference:
                    image.SetSprite(reference.Sprite, playing ? m_fadeMode : AAsyncImageFadeMode.NoFade, AAsyncImageFadeType.FadeOutThenIn);
                    break;
                default:
                    image.SetSprite(null, playing ? m_fadeMode : AAsyncImageFadeMode.NoFade, AAsyncImageFadeType.FadeOutThenIn);
                    break;
            }
        }
    }

    public void Localise()
    {
        if (string.IsNullOrEmpty(m_key))
        {
            EngineLog.Log("Key is empty.", this);
            return;
        }
        Value = LocalisationManager.EditorOrRuntimeInstance?.TranslateSprite(m_key);
        OnLocalisationCompletedAction?.Invoke();
    }

    protected override void OnEnable()
    {
        LocalisedTexts.FollowLanguage(this, ref m_languageChangedHandler, Localise);
        if (m_started)
            Localise();
    }

    protected override void Start()
    {
        m_started = true;
        Localise();
    }

    protected override void OnDisable() => LocalisedTexts.StopFollowing(this, m_languageChangedHandler);
}
