#if DEBUG
using Engine.Scenes;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The developer menu popup: the menu object starts hidden; no trigger of the game opens it.</summary>
internal sealed class DebugMenuPopup : KIVPopup
{
    public SceneObject? m_menu;
    public DebugPanel? m_debugPanel;
    public SceneObject? m_debugLogCanvas;
    public int RequiredFingersToOpen = 3;

    public int NumFingers { get; set; }

    protected override void Awake()
    {
        base.Awake();
        m_menu.OrNull()?.SetActive(false);
    }
}

/// <summary>While enabled it forces input on, so the developer menu stays usable while the game blocks input.</summary>
internal sealed class DebugMenuContainer : Component
{
    public EnableInputScope? enableInputScope;

    protected override void OnEnable() => enableInputScope = new EnableInputScope(true, "developer menu");

    protected override void OnDisable()
    {
        enableInputScope?.Dispose();
        enableInputScope = null;
    }
}

/// <summary>The currency page: opening hides the developer menu, closing shows it again; the choice
/// ignores its first entry and starts at the premium currency. Its amount handlers do nothing yet.</summary>
internal sealed class DebugCurrencyMenu : Component
{
    public SceneObject? m_debugMenu;
    public CurrencyTypes m_currency = CurrencyTypes.PREMIUM;

    public void Open()
    {
        m_debugMenu.OrNull()?.SetActive(false);
        SceneObject.SetActive(true);
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        m_debugMenu.OrNull()?.SetActive(true);
    }

    /// <summary>The choice's handler: entry 0 names no currency and is ignored.</summary>
    public void OnCurrencyChosen(int index)
    {
        if (index > 0 && Enum.IsDefined(typeof(CurrencyTypes), index))
            m_currency = (CurrencyTypes)index;
    }

    public void OnAddAmount()
    {
    }

    public void OnRemoveAmount()
    {
    }
}

/// <summary>The set-lock page: shows "null" as the current duck when enabled; its other handlers do nothing.</summary>
internal sealed class DebugSetLockMenu : Component
{
    public Engine.UI.Text? m_currentDuck;

    protected override void OnEnable() => UpdateCurrent();

    public void UpdateCurrent()
    {
        if (m_currentDuck.IsAlive())
            m_currentDuck!.text = "null";
    }
}

/// <summary>The app icon page: hides itself, and logs a choice of its list.</summary>
internal sealed class DebugiOSIconMenu : Component
{
    public void Hide() => SceneObject.SetActive(false);

    public void OnDropdownSelected(int index)
    {
        _ = index;
        Log.Info(LogID.IOS, "OnDropdownSelected");
    }

    public void ForceUpdateIcon()
    {
    }
}

/// <summary>The offerwall page: shows the offerwall's balance on entry; adding only shows it again.</summary>
internal sealed class DebugOfferwallPopup : KIVPopup
{
    public Engine.UI.Text? m_balanceText;

    public override void OnViewEnter(Tarnwick.UI.Flow.ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        ShowBalance();
    }

    public void OnAddBalance() => ShowBalance();

    private void ShowBalance()
    {
        if (m_balanceText.IsAlive())
            m_balanceText!.text = (KIVOfferwall.Exists ? KIVOfferwall.Instance.m_offerwallBalance : 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The advertising page: the sandbox offerwall's two commands (open it, tell whether it is ready)
/// and the choice of how the sandbox's rewarded videos fail. The facade is made from the shipped
/// template when nothing made it yet, so the page works on its own.
/// </summary>
internal sealed class DebugAdvertisingMenu : Component
{
    /// <summary>The choice's entries, in the order of their indices.</summary>
    public static readonly IReadOnlyList<string> VideoFailures = Enum.GetNames<Tarnwick.Advertising.SandboxVideoFailure>();

    public Engine.UI.Text? m_offerwallReadyText;
    public Engine.UI.Text? m_videoFailureText;

    protected override void OnEnable() => ShowFailure();

    public void ShowOfferwall()
    {
        EnsureFacade();
        Tarnwick.Advertising.AdvertisingCheats_Offerwall.ShowOfferwall();
    }

    public bool IsOfferwallReady()
    {
        EnsureFacade();
        bool ready = Tarnwick.Advertising.AdvertisingCheats_Offerwall.IsOfferwallReady();
        if (m_offerwallReadyText.IsAlive())
            m_offerwallReadyText!.text = ready ? "Offerwall ready" : "Offerwall not ready";
        return ready;
    }

    /// <summary>The choice's handler: an index outside the list is logged and changes nothing.</summary>
    public void OnVideoFailureChosen(int index)
    {
        if (index < 0 || index >= VideoFailures.Count)
        {
            Log.Warning(LogID.KIV_CORE, "No sandbox video failure at index {0}; the choice stays {1}", index, Settings.VideoFailure);
        }
        else
        {
            Settings.VideoFailure = Enum.Parse<Tarnwick.Advertising.SandboxVideoFailure>(VideoFailures[index]);
        }
        ShowFailure();
    }

    private Tarnwick.Advertising.AdvertisingDebugSettings Settings => Tarnwick.Advertising.AdvertisingDebugSettings.For(Host);

    private void ShowFailure()
    {
        if (m_videoFailureText.IsAlive())
            m_videoFailureText!.text = "Videos: " + Settings.VideoFailure;
    }

    private static void EnsureFacade()
    {
        if (!Tarnwick.Advertising.Advertising.Exists)
            Tarnwick.Advertising.Advertising.Instantiate(Tarnwick.Advertising.AdvertisingTemplate.LoadShipped());
    }
}

// Pages that are placeholders in the developer scenes: they carry no behaviour yet.
internal sealed class DebugAbilityMenu : Component;
internal sealed class DebugAIMenu : Component;
internal sealed class DebugCharmPartButton : Component;
internal sealed class DebugCharmPartsMenu : Component;
internal sealed class DebugInputBlockerMenu : Component;
internal sealed class DebugInputBlockerMessageUI : Component;
internal sealed class DebugListPurchases : Component;
internal sealed class DebugOverrideSetBackground : Component;
internal sealed class DebugpurchaseIAPMenu : Component;
internal sealed class DebugPVPMenu : Component;
internal sealed class DebugRewardsMenu : Component;
internal sealed class DebugSacrificeSOTWducks : Component;
internal sealed class DebugScenes : Component;
internal sealed class DebugSetSpawnMenu : Component;
internal sealed class DebugSkillMenu : Component;
internal sealed class DebugSoupNUFMenu : Component;
internal sealed class DebugSoupTypeMenu : Component;
internal sealed class DebugSpawnPVPEgg : Component;
internal sealed class DebugSpawnSoupEggMenu : Component;
internal sealed class DebugTeamSubmitTool : Component;
internal sealed class DebugXPMenu : Component;
internal sealed class DebugOnlyComponent : Component;
internal sealed class DebugPartPicker : Component;
internal sealed class DebugTierObject : Component;
internal sealed class DebugTierStats : Component;
#endif
