using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.Logging;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The store's free gacha pull for a rewarded video, once per UTC day. While today's pull is used
/// up the video button is held inactive and a call-out shows the time to the next day; two seconds
/// of game time after that countdown ends the pull is offered again. A watched video records the
/// day, then grants the reward bundle and shows the gacha reveal.
/// </summary>
internal sealed class StoreIVIGacha : Component, IStoreWidget
{
    public const string DefaultRewardID = "gacha_ticket_common";
    public const string Placement = "store_gacha";
    public const string AnxSourceFormat = "Gacha~{0}~{1}";
    public const string AnxLocation = "Store";
    public const float RefreshDelay = 2f;

    public string m_rewardID = string.Empty;
    public KIVIVIButton? m_iviButton;
    public SceneObject? m_unavaliableCallout;
    public KIVTimerTimeRemainingView? m_timerRemainingView;

    private KIVTimer? m_watchedTimer;

    private DailyGachaManager? Daily => Game.GameContext.For(Host)?.DailyGachaManager.OrNull();

    /// <summary>
    /// Builds the free pull into a parent (its video button, the call-out with the remaining time)
    /// and sets it up for the reward bundle; the store calls <see cref="RefreshState"/> when it enters.
    /// </summary>
    public static StoreIVIGacha Place(RectTransform parent, Vector2 position, string rewardID = DefaultRewardID)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Font? font = DefaultFont;
        RectTransform rt = Rect("StoreIVIGacha", parent, new Vector2(0.5f, 0.5f), position, new Vector2(420f, 200f));
        KIVIVIButton button = AdScenes.VideoButton(rt, "FreePullButton", new Vector2(0f, 40f), new Vector2(380f, 100f), new Color(0.55f, 0.75f, 0.95f), AdvertisingKeys.FreeVideoPull);
        RectTransform callout = Rect("UnavailableCallout", rt, new Vector2(0.5f, 0.5f), new Vector2(0f, -55f), new Vector2(420f, 80f));
        Image back = callout.SceneObject.Add<Image>();
        back.Sprite = PanelSprite();
        back.Type = Image.ImageType.Sliced;
        back.Color = new Color(0.2f, 0.22f, 0.3f, 0.9f);
        back.RaycastTarget = false;
        Localise(Caption(callout, font, "Label", new Vector2(0f, 17f), new Vector2(400f, 34f), 24, Color.White), AdvertisingKeys.FreePullUsed);
        KIVTimerTimeRemainingView remaining = callout.SceneObject.Add<KIVTimerTimeRemainingView>();
        // a text truncates lines taller than its rectangle: a line at 26 needs about 36 units
        remaining.m_timerText = SmartLabel(callout, font, "Time", new Vector2(0f, -18f), new Vector2(400f, 40f), 26, Color.White);
        callout.SceneObject.SetActive(false);

        StoreIVIGacha gacha = rt.SceneObject.Add<StoreIVIGacha>();
        gacha.m_rewardID = rewardID ?? string.Empty;
        gacha.m_iviButton = button;
        gacha.m_unavaliableCallout = callout.SceneObject;
        gacha.m_timerRemainingView = remaining;
        button.OnAdComplete += gacha.OnAdWatchComplete;
        button.SetANXInfo(Placement, "store_gacha", "gacha", AnxLocation);
        gacha.RefreshState();
        return gacha;
    }

    /// <summary>Offers the pull when today's is not taken; else holds the button inactive and shows the time to the next day.</summary>
    public void RefreshState()
    {
        UnwatchTimer();
        if (Daily is not { } daily)
        {
            Log.Warning(LogID.GACHA, "The store's free pull has no daily gacha to ask; it is held closed");
            HoldClosed(null);
            return;
        }
        if (daily.CanWatchIVI())
        {
            m_iviButton.OrNull()?.SetStateOverride(null);
            m_unavaliableCallout.OrNull()?.SetActive(false);
            return;
        }
        HoldClosed(daily.Timer);
        m_watchedTimer = daily.Timer;
        m_watchedTimer.OnTimerComplete += OnTimerComplete;
    }

    private void HoldClosed(KIVTimer? timer)
    {
        m_iviButton.OrNull()?.SetStateOverride(new KIVIVIButton.IVIButtonStateOverride(false));
        m_unavaliableCallout.OrNull()?.SetActive(timer != null);
        if (timer != null)
            m_timerRemainingView.OrNull()?.Show(timer);
    }

    /// <summary>The countdown reached the next day: the pull comes back a little later.</summary>
    public void OnTimerComplete() => RefreshAfterDelay().Forget();

    public async Task RefreshAfterDelay()
    {
        await FrameTask.Delay(RefreshDelay, token: LifeToken).ConfigureAwait(true);
        if (this.IsAlive())
            RefreshState();
    }

    /// <summary>The video button's answer: a watched video takes today's pull and grants the reward.</summary>
    public void OnAdWatchComplete(bool success)
    {
        if (!success)
        {
            Log.Error(LogID.REWARDS, "WaitForIVIComplete success was false, will not be giving awards");
            RefreshState();
            return;
        }
        Daily?.IVIWatched();
        RefreshState();
        AwardReward();
    }

    public void AwardReward()
    {
        if (Game.GameContext.For(Host)?.RewardManager.OrNull() is not { } rewards)
        {
            Log.Error(LogID.REWARDS, "No reward manager to grant the store's free pull {0}", m_rewardID);
            return;
        }
        rewards.ClaimAndShowRewards(m_rewardID, string.Format(CultureInfo.InvariantCulture, AnxSourceFormat, AnxLocation, m_rewardID)).Forget();
    }

    private void UnwatchTimer()
    {
        if (m_watchedTimer != null)
            m_watchedTimer.OnTimerComplete -= OnTimerComplete;
        m_watchedTimer = null;
    }

    protected override void OnDestroy() => UnwatchTimer();
}

/// <summary>The daily egg offer's video: the video and buy buttons are open only while today's offer is not claimed.</summary>
internal sealed class DailyEggIVIController : Component
{
    public KIVIVIButton? m_iviButton;

    /// <summary>The product tile's buy button.</summary>
    public Selectable? m_productUI;

    protected override void OnEnable()
    {
        bool available = Game.GameContext.For(Host)?.EggOfferManager.OrNull()?.DailyOfferAvailable ?? false;
        if (m_productUI.IsAlive())
            m_productUI!.Interactable = available;
        m_iviButton.OrNull()?.SetStateOverride(available ? null : new KIVIVIButton.IVIButtonStateOverride(false));
    }
}
