using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.Core;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The battle's pause: the three volumes with their mutes and the forfeit, skip and retry buttons,
/// each asked again in the confirmation popup. While it is open the battle stands still (time
/// scale 0); closing it brings back the speed the battle had, or normal speed once one of its
/// buttons was used.
/// </summary>
internal sealed class PausePopup : KIVPopup
{
    public const string OpenTrigger = PVPScreen.PauseTrigger;
    public const string PopupViewName = "PausePopup";

    public Slider? m_musicSlider;
    public Slider? m_sfxSlider;
    public Slider? m_quackSlider;
    public MuteToggle? m_musicMute;
    public MuteToggle? m_sfxMute;
    public MuteToggle? m_quackMute;
    public Text? m_versionText;
    public Image? m_musicSliderFill;
    public Image? m_sfxSliderFill;
    public Image? m_quackSliderFill;
    public Color m_sliderActiveColour = new(0.3f, 0.75f, 0.45f, 1f);
    public Color m_sliderMuteColour = new(0.55f, 0.55f, 0.55f, 1f);
    public SceneObject? m_loading;
    public SceneObject? m_retryButton;

    private readonly ConfirmationPopup.ConfirmEnterParams m_forfeitParams = new() { PopupType = ConfirmationPopup.PopupType.BattleExit };
    private readonly ConfirmationPopup.ConfirmEnterParams m_skipParams = new() { PopupType = ConfirmationPopup.PopupType.BattleSkip };
    private readonly ConfirmationPopup.ConfirmEnterParams m_retryParams = new() { PopupType = ConfirmationPopup.PopupType.BattleRetryMenu };
    private AudioManager? m_audioManager;
    private float m_cachedTimeScale = 1f;

    /// <summary>The open pause of this run, or none.</summary>
    public static PausePopup? Live(Engine.Hosting.EngineHost? host) => host?.GetService<Holder>()?.Popup.OrNull();

    /// <summary>The time scale closing the pause goes back to.</summary>
    public float CachedTimeScale => m_cachedTimeScale;

    private AudioManager? Audio => m_audioManager ??= GameContext.For(Host)?.AudioManager;

    protected override void Awake()
    {
        base.Awake();
        if (m_versionText.IsAlive())
            m_versionText!.text = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", Parameters.AppVersion, Parameters.BuildNumber);
        m_loading.OrNull()?.SetActive(false);
        Holder holder = Host.GetService<Holder>() ?? new Holder();
        holder.Popup = this;
        Host.SetService(holder);
    }

    protected override void OnDestroy()
    {
        if (Host.GetService<Holder>() is { } holder && ReferenceEquals(holder.Popup, this))
            holder.Popup = null;
        base.OnDestroy();
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        if (Audio is { } audio)
            VolumeRows.Load(audio, new(m_musicSlider, m_musicMute, m_musicSliderFill), new(m_sfxSlider, m_sfxMute, m_sfxSliderFill),
                new(m_quackSlider, m_quackMute, m_quackSliderFill), m_sliderActiveColour, m_sliderMuteColour);
        m_retryButton.OrNull()?.SetActive(true);
        m_cachedTimeScale = Host.Time.Scale;
        Host.Time.Scale = 0f;
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        Host.Time.Scale = m_cachedTimeScale;
    }

    /// <summary>Sets the slider without telling its listeners.</summary>
    public static void SetSliderState(float volume, Slider? slider) => slider.OrNull()?.SetValueWithoutNotify(volume);

    public void OnMusicVolumeChanged(float v) => Audio?.SetMusicVolume(v);

    public void OnSFXVolumeChanged(float v) => Audio?.SetSFXVolume(v);

    public void OnQuackVolumeChanged(float v) => Audio?.SetQuackVolume(v);

    public void OnMusicMuteToggled(bool m)
    {
        Audio?.SetMusicMute(m);
        ShowMute(m_musicMute, m_musicSliderFill, m);
    }

    public void OnSFXMuteToggled(bool m)
    {
        Audio?.SetSFXMute(m);
        ShowMute(m_sfxMute, m_sfxSliderFill, m);
    }

    public void OnQuackMuteToggled(bool m)
    {
        Audio?.SetQuackMute(m);
        ShowMute(m_quackMute, m_quackSliderFill, m);
    }

    public void OnForfeitPressed() => Confirm(m_forfeitParams);

    public void OnSkipPressed() => Confirm(m_skipParams);

    public void OnRetryPressed() => Confirm(m_retryParams);

    /// <summary>Closes the open pause, if there is one.</summary>
    public static void ClosePausePopupIfExists(Engine.Hosting.EngineHost? host)
    {
        if (Live(host) is not { } pause || FlowManager.For(host) is not { } flow || !flow.PopupStack.Contains(pause))
            return;
        if (ReferenceEquals(flow.GetTopMostPopup(), pause))
            flow.ClosePopup();
    }

    private void Confirm(ConfirmationPopup.ConfirmEnterParams record)
    {
        // leaving the pause after one of these resumes at normal speed, not at a speed-up
        m_cachedTimeScale = 1f;
        Trigger(ConfirmationPopup.OpenTrigger, record);
    }

    private void ShowMute(MuteToggle? toggle, Image? fill, bool muted) => VolumeRows.ShowMute(Host, toggle, fill, muted, m_sliderActiveColour, m_sliderMuteColour);

    /// <summary>The run's live pause popup.</summary>
    private sealed class Holder
    {
        public PausePopup? Popup { get; set; }
    }
}
