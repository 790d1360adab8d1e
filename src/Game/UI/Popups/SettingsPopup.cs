using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Platform.CrashReporting;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Engine.UI;
using Game;
using Tarnwick.Core;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The player's control panel: the three volumes with their mutes, a test quack, dark mode, the
/// shiny set-tier looks, the links, the badges of unseen inbox messages and a collectable daily
/// reward, and the build's version line. Opened with "GoToSettingsPopup".
/// </summary>
internal sealed class SettingsPopup : KIVPopup
{
    public const string OpenTrigger = "GoToSettingsPopup";
    public const string PopupViewName = "SettingsPopup";
    public const string NameEntryTrigger = "GoToNameEntryPopup";
    public const string RestoredTrigger = "GoToRestorePurchasesPopup";
    public const float TIME_OUT_DURATION = 5f;

    public const string MuteSound = "event:/UI/Buttons/ToggleOff02";
    public const string UnmuteSound = "event:/UI/Buttons/ToggleOn02";
    public const string DarkModeSound = "event:/UI/Buttons/ButtonPress01";

    public Slider? m_musicSlider;
    public Slider? m_sfxSlider;
    public Slider? m_quackSlider;
    public MuteToggle? m_musicMute;
    public MuteToggle? m_sfxMute;
    public MuteToggle? m_quackMute;
    public Image? m_musicSliderFill;
    public Image? m_sfxSliderFill;
    public Image? m_quackSliderFill;
    public Color m_sliderActiveColour = new(0.3f, 0.75f, 0.45f, 1f);
    public Color m_sliderMuteColour = new(0.55f, 0.55f, 0.55f, 1f);
    public Text? m_versionText;
    public SceneObject? m_loading;
    public SceneObject? m_restorePurchasesButton;
    public MuteToggle? m_darkModeToggle;
    public SceneObject? m_inboxMessagesBadge;
    public Selectable? m_changeNameButton;
    public SceneObject? m_dailyLoginBadge;
    public DailyLoginBadge? m_dailyLogin;
    public SliderToggle? m_shinyToggle;
    private AudioManager? m_audioManager;

    /// <summary>The pages over the panel (languages, stats); every opening starts on the panel itself.</summary>
    internal List<SceneObject> Pages { get; } = [];
    private InboxManager? m_inbox;
    private DailyRewardManager? m_dailyRewards;

    /// <summary>The terms-of-use page and the credit link (content/Config/SettingsLinks.json).</summary>
    public string TermsOfUseUrl { get; set; } = string.Empty;

    public string CreditUrl { get; set; } = string.Empty;

    /// <summary>Whether a user of the backend is logged in (the alias can change only then).</summary>
    public Func<bool> HasCurrentUser { get; set; } = static () => false;

    private AudioManager? Audio => m_audioManager ??= GameContext.For(Host)?.AudioManager;

    protected override void Awake()
    {
        base.Awake();
        SettingsLinks links = SettingsLinks.LoadShipped();
        TermsOfUseUrl = links.TermsOfUse;
        CreditUrl = links.Credit;
        if (m_versionText.IsAlive())
            m_versionText!.text = VersionLine(Parameters.AppVersion, Parameters.BuildNumber, GameContext.For(Host)?.RemoteConfigManager);
        m_loading.OrNull()?.SetActive(false);
        m_restorePurchasesButton.OrNull()?.SetActive(KIVPurchasing.Exists && KIVPurchasing.Instance.CanPurchase);
        m_inbox = InboxManager.Exists ? InboxManager.Instance : null;
        if (m_inbox is not null)
            m_inbox.OnUpdateUnseenMessages += RefreshInboxBadge;
        RefreshInboxBadge(-1);
        m_dailyRewards = GameContext.For(Host)?.DailyRewardManager;
        if (m_dailyRewards.IsAlive())
            m_dailyRewards!.OnDailyRewardClaimed += RefreshDailyLoginBadge;
    }

    protected override void OnDestroy()
    {
        if (m_inbox.IsAlive())
            m_inbox!.OnUpdateUnseenMessages -= RefreshInboxBadge;
        if (m_dailyRewards.IsAlive())
            m_dailyRewards!.OnDailyRewardClaimed -= RefreshDailyLoginBadge;
        base.OnDestroy();
    }

    /// <summary>On leaving, the popup's scene goes to the sprite loader, which releases what only it used.</summary>
    public override void OnViewExit()
    {
        base.OnViewExit();
        if (SpriteAssetLoader.Exists && ReferenceEquals(SpriteAssetLoader.Instance.Host, Host))
            SpriteAssetLoader.Instance.AddSceneUnloadTarget(this);
    }

    /// <summary>The version, build and the remote-configuration state's suffix, joined.</summary>
    internal static string VersionLine(string version, string build, RemoteConfigManager? remote) =>
        version + " (" + build + ")" + TestGroupSuffix(remote);

    internal static string TestGroupSuffix(RemoteConfigManager? remote) =>
        remote is null ? "-5" : TestGroupSuffix(() => remote.Complete, () => remote.ActiveTestGroup);

    /// <summary>"-4" until remote configuration completes, then "-1", "-2", "-3" for the default, test
    /// and control groups and "-E" for any other; "-5" when asking fails.</summary>
    internal static string TestGroupSuffix(Func<bool> complete, Func<TestGroup> group)
    {
        try
        {
            if (!complete())
                return "-4";
            return group() switch
            {
                TestGroup.Default => "-1",
                TestGroup.Test => "-2",
                TestGroup.Control => "-3",
                _ => "-E",
            };
        }
#pragma warning disable CA1031 // any failure to ask shows as its own suffix, never as a broken popup
        catch (Exception)
#pragma warning restore CA1031
        {
            return "-5";
        }
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        // a page left open when the popup closed (the back key) does not greet the next opening
        foreach (SceneObject page in Pages)
            page.OrNull()?.SetActive(false);
        if (Audio is { } audio)
            VolumeRows.Load(audio, new(m_musicSlider, m_musicMute, m_musicSliderFill), new(m_sfxSlider, m_sfxMute, m_sfxSliderFill),
                new(m_quackSlider, m_quackMute, m_quackSliderFill), m_sliderActiveColour, m_sliderMuteColour);
        if (m_changeNameButton.IsAlive())
            m_changeNameButton!.Interactable = HasCurrentUser();
        if (m_darkModeToggle.IsAlive() && m_darkModeToggle!.IsActiveAndEnabled && SettingsManager.Exists)
            m_darkModeToggle!.SetToggle(SettingsManager.Instance.IsDarkMode);
        RefreshInboxBadge(-1);
        RefreshDailyLoginBadge();
        if (m_shinyToggle.IsAlive() && GameContext.For(Host)?.SetTierManager is { } tiers)
            m_shinyToggle!.SetValueSilent(tiers.IsEffectEnabled);
    }

    public override void OnFocusRegained()
    {
        base.OnFocusRegained();
        RefreshDailyLoginBadge();
    }

    /// <summary>Shows the inbox badge when there are unseen messages; -1 asks the inbox.</summary>
    public void RefreshInboxBadge(int count)
    {
        if (count == -1)
            count = m_inbox.IsAlive() ? m_inbox!.UnseenMessagesAmount() : 0;
        m_inboxMessagesBadge.OrNull()?.SetActive(count > 0);
    }

    /// <summary>The daily reward's badge: shown while a daily reward waits to be collected.</summary>
    public void RefreshDailyLoginBadge()
    {
        m_dailyLoginBadge.OrNull()?.SetActive(GameContext.For(Host)?.DailyRewardManager is { ReadyToCollect: true });
        m_dailyLogin.OrNull()?.RefreshBadge();
    }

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

    private void ShowMute(MuteToggle? toggle, Image? fill, bool muted) => VolumeRows.ShowMute(Host, toggle, fill, muted, m_sliderActiveColour, m_sliderMuteColour);

    public void OnSliderDown() => UISound.PlayOneShot(Host, MuteSound, Vector3.Zero);

    public void OnSliderUp() => UISound.PlayOneShot(Host, MuteSound, Vector3.Zero);

    /// <summary>The quack of a random colony duck, or a random quack with an empty colony.</summary>
    public void PlayRandomQuack()
    {
        AudioManager? audio = Audio;
        if (audio is null)
            return;
        List<DuckV2>? ducks = GameContext.For(Host)?.DuckManager?.DuckList;
        if (ducks is { Count: > 0 })
        {
            DuckV2 duck = ducks[GeneticsRun.For(Host).Random.Range(0, ducks.Count)];
            if (duck.DNA is { } dna)
            {
                audio.PlayQuack(dna);
                return;
            }
        }
        audio.PlayRandomQuack();
    }

    public void OnChangeUserAlias() => Trigger(NameEntryTrigger, new NameEntryPopup.EnterParams { IsExitAllowed = true });

    public void OnCustomerSupport() => Utils.OpenURL(LinkUtility.GetNimbroNetworkURL(Links.CustomerSupport));

    public void OnTermsOfUse() => Utils.OpenURL(TermsOfUseUrl);

    public void OnPrivacyPolicy() => KIVConsentManager.OpenManageConsentLink();

    public void QuorvinClicked() => Utils.OpenURL(CreditUrl);

    /// <summary>The settings' "Credits" button: the credits popup over the settings.</summary>
    public void OnCreditsPressed() => Trigger(CreditsPopup.OpenTrigger);

    public void ToggleDarkMode(bool isOn)
    {
        if (SettingsManager.Exists)
        {
            SettingsManager settings = SettingsManager.Instance;
            settings.SetDarkMode(isOn);
            m_darkModeToggle.OrNull()?.SetToggle(settings.IsDarkMode);
        }
        UISound.PlayOneShot(Host, DarkModeSound, Vector3.Zero);
    }

    public void OnRestorePurchases() => RestorePurchases().Forget();

    /// <summary>The restore: no touch reaches a control while it runs (for at most
    /// <see cref="TIME_OUT_DURATION"/> seconds of game time); input always comes back, also when the
    /// restore fails, and the restored popup opens.</summary>
    internal async Task RestorePurchases()
    {
        EventSystem? events = EventSystem.Current;
        if (events.IsAlive())
            events!.Enabled = false;
        m_loading.OrNull()?.SetActive(true);
        float start = Host.Time.Time;
        List<string> ownedBefore = KIVPurchasing.Exists ? [.. KIVPurchasing.Instance.OwnedProducts] : [];
        try
        {
            Task restore = RestoreOwnedProducts?.Invoke()
                ?? (KIVPurchasing.Exists ? KIVPurchasing.Instance.UpdateOwnedProducts(true) : Task.CompletedTask);
            await Task.WhenAny(restore, FrameTask.Delay(TIME_OUT_DURATION));
            if (Host.Time.Time - start > TIME_OUT_DURATION || !restore.IsCompleted)
            {
                Log.Warning(LogID.KIV_CORE, "[Store] Timed out while processing restored transactions");
                CrashReporter.For(Host).Log("Timed out while processing restored transactions");
            }
            else if (restore.IsFaulted)
            {
                Log.Warning(LogID.KIV_CORE, "[Store] The restore of purchases failed: {0}", restore.Exception?.GetBaseException().Message ?? "unknown");
            }
        }
        finally
        {
            if (events.IsAlive())
                events!.Enabled = true;
            m_loading.OrNull()?.SetActive(false);
        }
        List<string> restored = KIVPurchasing.Exists
            ? KIVPurchasing.Instance.OwnedProducts.Where(id => !ownedBefore.Contains(id, StringComparer.Ordinal)).ToList()
            : [];
        Trigger(RestoredTrigger, new RestorePurchasesPopup.EnterParams { Restored = restored });
        GameContext? context = GameContext.For(Host);
        context?.UIFrame.OrNull()?.RefreshDuckCount();
        context?.SoupManager?.RefreshSoupOnRestorePurchase();
    }

    /// <summary>The restore to run (the purchasing manager's by default).</summary>
    internal Func<Task>? RestoreOwnedProducts { get; set; }

    public void OnRefreshLeaderboardCache() => RefreshLeaderboardCache().Forget();

    /// <summary>Forces the inbox and the events its messages carry to be fetched again, the cached
    /// events purged first, with input blocked under the spinner until it ends (also on failure).</summary>
    internal async Task RefreshLeaderboardCache()
    {
        if (InboxManager.Exists)
            InboxManager.Instance.RefreshMessages(true).Forget();
        using (new EnableInputScope(false, "leaderboard refresh", showLoadingSpinner: true, delayBeforeShowingSpinner: 0f))
        {
            LimitedTimeEventService? service = EventService?.Invoke()
                ?? CoreObjectManager.ServiceManager?.GetService<LimitedTimeEventService>();
            if (service is null)
                return;
            var ids = new List<int>(service.CurrentEvents.Keys);
            service.PurgeEvents(ids);
            await service.RefreshInboxEvents(true);
            CheckLeaderboardReward().Forget();
        }
    }

    // The hub's check for a league reward the refresh may have made claimable, not waited for.
    private Task CheckLeaderboardReward() =>
        LeaderboardRewardCheck?.Invoke() ?? GameContext.For(Host)?.MainScreen.OrNull()?.CheckLeaderboardClaimableReward() ?? Task.CompletedTask;

    /// <summary>The check after a refresh (the hub's by default).</summary>
    internal Func<Task>? LeaderboardRewardCheck { get; set; }

    /// <summary>The backend's event service (the service manager's by default).</summary>
    internal Func<LimitedTimeEventService?>? EventService { get; set; }

    public void OnShinyToggleToggled()
    {
        if (m_shinyToggle.IsAlive() && GameContext.For(Host)?.SetTierManager is { } tiers)
            tiers.SetShinyEnabledState(m_shinyToggle!.Value);
    }
}
