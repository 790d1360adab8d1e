using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Localisation;

namespace Tarnwick.UI;

/// <summary>What the direction components read of the run's localisation manager.</summary>
internal static class LanguageDirection
{
    public static bool IsRightToLeft(Component owner) =>
        LocalisationRuntime.For(owner.Host).Manager?.GlobalBidiMode == BidiMode.RightToLeft;

    public static string? CurrentLanguage(Component owner) => LocalisationRuntime.For(owner.Host).Manager?.CurrentLanguage;
}

/// <summary>Flips the alignment of the text on its object between left and right for right-to-left
/// languages; the row is kept, and a centred text becomes left or right aligned too.</summary>
internal sealed class JustifyByLanguageDirection : Component
{
    internal enum JustifyModes
    {
        LeftAlignedInEnglish = 0,
        RightAlignedInEnglish = 1,
    }

    private JustifyModes m_justifyMode;
    private ILocalisedTextTarget? m_text;
    private Action? m_handler;

    public JustifyModes JustifyMode
    {
        get => m_justifyMode;
        set => m_justifyMode = value;
    }

    public void LanguageChanged()
    {
        if (m_text is not { IsAlive: true } text)
            return;
        bool left = (m_justifyMode == JustifyModes.LeftAlignedInEnglish) ^ LanguageDirection.IsRightToLeft(this);
        text.Alignment = SwitchSide(text.Alignment, left);
    }

    /// <summary>The anchor of the same row at the left or right edge.</summary>
    public static TextAnchor SwitchSide(TextAnchor current, bool getLeft) => (int)current switch
    {
        >= 0 and <= 2 => getLeft ? TextAnchor.UpperLeft : TextAnchor.UpperRight,
        >= 3 and <= 5 => getLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight,
        _ => getLeft ? TextAnchor.LowerLeft : TextAnchor.LowerRight,
    };

    protected override void OnEnable()
    {
        m_text ??= LocalisedTextTarget.Find(SceneObject);
        LanguageChanged();
        LocalisedTexts.FollowLanguage(this, ref m_handler, LanguageChanged);
    }

    protected override void OnDisable() => LocalisedTexts.StopFollowing(this, m_handler);
}

/// <summary>Mirrors its object horizontally for right-to-left languages.</summary>
internal sealed class MirrorForRtl : Component
{
    private Action? m_handler;

    public void LanguageChanged()
    {
        Vector3 scale = Transform.LocalScale;
        float x = MathF.Abs(scale.X);
        Transform.LocalScale = new Vector3(LanguageDirection.IsRightToLeft(this) ? -x : x, scale.Y, scale.Z);
    }

    protected override void OnEnable()
    {
        LanguageChanged();
        LocalisedTexts.FollowLanguage(this, ref m_handler, LanguageChanged);
    }

    protected override void OnDisable() => LocalisedTexts.StopFollowing(this, m_handler);
}

/// <summary>Shows its object only for the listed languages. It listens from its creation to its
/// destruction, so it still hears a change while it has hidden its own object.</summary>
internal sealed class ShowForSpecificLanguage : Component
{
    private string[] m_whichLanguages = [];
    private Action? m_handler;

    public string[] WhichLanguages
    {
        get => m_whichLanguages;
        set
        {
            m_whichLanguages = value ?? [];
            if (m_handler is not null)
                LanguageChanged();
        }
    }

    public void LanguageChanged() => SceneObject.SetActive(IsInLanguageArray(LanguageDirection.CurrentLanguage(this)));

    public bool IsInLanguageArray(string? language)
    {
        foreach (string entry in m_whichLanguages)
        {
            if (string.Equals(entry, language, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    protected override void Awake()
    {
        LanguageChanged();
        LocalisedTexts.FollowLanguage(this, ref m_handler, LanguageChanged);
    }

    protected override void OnDestroy() => LocalisedTexts.StopFollowing(this, m_handler);
}
