using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>
/// A countdown: a localised text that shows the time left of its model, refreshed once a second by
/// <see cref="TimerManager"/>, alone, behind the clock image, or inside its localised sentence in
/// place of "{0}". When the model completes it raises <see cref="OnTimerCompleted"/> and stops
/// ticking, unless a listener gave it a new running model.
/// </summary>
internal sealed class TimerLocaliseText : LocaliseTextBase
{
    internal enum TimerUIMode
    {
        Simple = 0,
        GlyphPrefix = 1,
        Localised = 2,
    }

    public const string TIME_GLYPH = "<img=Timer/>";

    private TimerUIMode m_mode;
    private ITimeModel m_model = new OfflineTimeModel(0);
    private bool m_useShort;
    private bool m_keepZeros;
    private ILocalisedTextTarget? m_text;
    private bool m_reportedMissing;
    private string? m_localisedFormatString;
    private Func<bool>? m_refresh;

    public event Action? OnTimerCompleted;

    public ITimeModel Model => m_model;

    public TimerUIMode Mode
    {
        get => m_mode;
        set => m_mode = value;
    }

    public bool UseShort
    {
        get => m_useShort;
        set => m_useShort = value;
    }

    public bool KeepZeros
    {
        get => m_keepZeros;
        set => m_keepZeros = value;
    }

    /// <summary>The text beside this component, found on first use and kept; none when missing.</summary>
    internal ILocalisedTextTarget? TextComponent
    {
        get
        {
            if (m_text is null)
            {
                m_text = LocalisedTextTarget.Find(SceneObject);
                if (m_text is null)
                    LocalisedTexts.ReportMissing(this, ref m_reportedMissing, "text component");
            }
            return m_text;
        }
    }

    private Func<bool> Refresh => m_refresh ??= RefreshEvent;

    /// <summary>Counts down to the model's finish; shows it at once when active and enabled.</summary>
    public void SetTimer(ITimeModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        m_model = model;
        if (IsActiveAndEnabled)
        {
            TimerManager.Instance.RegisterTimer(this, Refresh);
            RefreshEvent();
        }
    }

    public override string Value
    {
        set
        {
            m_localisedFormatString = value;
            RefreshEvent();
        }
    }

    public override void SetDefaultKey()
    {
        if (TextComponent is { } text)
            Key = text.Text;
    }

    /// <summary>Writes the time left; the result says whether to keep ticking.</summary>
    public bool RefreshEvent()
    {
        if (m_localisedFormatString is null)
            return true;
        string time = TimeSpanFormatter.UnixTimeSpanToFormattedString(m_model.RemainingSeconds, m_useShort, m_keepZeros);
        if (TextComponent is { } text)
        {
            switch (m_mode)
            {
                case TimerUIMode.Simple:
                    text.Text = time;
                    break;
                case TimerUIMode.GlyphPrefix:
                    text.Text = TIME_GLYPH + time;
                    break;
                case TimerUIMode.Localised:
                    text.Text = FormatSentence(time);
                    break;
            }
        }
        if (!m_model.IsComplete)
            return true;
        OnTimerCompleted?.Invoke();
        return !m_model.IsComplete;
    }

    // a sentence the time cannot be put into shows as it is, with a warning (as the manager does)
    private string FormatSentence(string time)
    {
        string sentence = m_localisedFormatString!;
        try
        {
            return StringUtils.Format(sentence, time);
        }
        catch (FormatException e)
        {
            Log.Warning(Localisation.LogID.Localisation, "Exception while formatting string id: {0}, format string: {1}, parameters: {2}. E: {3}", m_key, sentence, time, e.Message);
            return sentence;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!m_model.IsComplete)
            TimerManager.Instance.RegisterTimer(this, Refresh);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (TimerManager.Exists)
            TimerManager.Instance.UnregisterTimer(this);
    }
}
