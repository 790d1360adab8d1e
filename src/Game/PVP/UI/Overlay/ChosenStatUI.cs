/*
 * Shows the round's chosen stat, and names and pictures stat slots as this match calls them.
 * ChosenStatUI subscribes to the driver's change event and passes the selected slot to its
 * composite, whose views draw it. The two views turn a slot into its facing stat through the
 * driver, then ask the stat renamer for a text key or a sprite.
 */
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>The round's chosen stat while the ducks are chosen: its name and icon, following the driver's selected stat.</summary>
internal sealed class ChosenStatUI : Component
{
    public StatComposite? m_statComposite;
    public PVPToyController? m_pvpToy;
    public ToyManager? m_toyManager;
    private PVPToyController? m_listening;

    protected override void Start()
    {
        m_pvpToy ??= GameContext.For(Host)?.PVP_Toy;
        m_toyManager ??= GameContext.For(Host)?.ToyManager;
        Listen();
    }

    /// <summary>Listens to the driver's selected stat (called once the driver is known).</summary>
    public void Listen()
    {
        // Calling again with the same driver does nothing, so the handler is not added twice; with
        // another driver it leaves the old one and moves over. Start may find no driver yet, and
        // then a later call is needed.
        if (m_pvpToy == null || ReferenceEquals(m_listening, m_pvpToy))
            return;
        if (m_listening != null)
            m_listening.OnSelectedStatChanged -= UpdateText;
        m_listening = m_pvpToy;
        m_listening.OnSelectedStatChanged += UpdateText;
    }

    protected override void OnDestroy()
    {
        if (m_listening != null)
            m_listening.OnSelectedStatChanged -= UpdateText;
        m_listening = null;
    }

    public void UpdateText()
    {
        // With nothing chosen, the last stat stays on display.
        if (m_pvpToy == null || m_pvpToy.GetSelectedStat() == PVPStatType.Unknown)
            return;
        m_statComposite?.Show(m_pvpToy.GetSelectedStat());
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        // A stat chosen before Listen subscribed raised no call here, so the current one is read
        // on showing.
        UpdateText();
    }

    public void Hide() => SceneObject.SetActive(false);
}

/// <summary>One stat slot shown on every stat view of its panel.</summary>
internal sealed class StatComposite : AInformationComposite<PVPStatType>;

/// <summary>A slot's name under this match's stat names.</summary>
internal sealed class StatNameInformationView : Component, IInformationView<PVPStatType>
{
    public LocaliseText? m_smartText;
    public ToyManager? m_toyManager;

    public void Show(PVPStatType value)
    {
        if (!m_smartText.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, "StatNameInformationView missing text field refrence! Cannot set name: " + value);
            return;
        }
        m_toyManager ??= GameContext.For(Host)?.ToyManager;
        PVPToyController? toy = GameContext.For(Host)?.PVP_Toy;
        // Without a renamer or a driver the slot cannot be translated, so the text keeps what it
        // had.
        if (m_toyManager?.m_statRenamer is not { } renamer || toy == null)
            return;
        m_smartText!.SetText(renamer.GetLocaliseKey(toy.GetFacingStat(value)));
    }
}

/// <summary>A slot's icon under this match's stat names.</summary>
internal sealed class StatIconInformationView : Component, IInformationView<PVPStatType>
{
    public Image? m_icon;
    public ToyManager? m_toyManager;

    public void Show(PVPStatType value)
    {
        if (!m_icon.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, "StatIconInformationView missing image field refrence! Cannot set icon!");
            return;
        }
        m_toyManager ??= GameContext.For(Host)?.ToyManager;
        PVPToyController? toy = GameContext.For(Host)?.PVP_Toy;
        if (m_toyManager?.m_statRenamer is not { } renamer || toy == null)
            return;
        m_icon!.Sprite = renamer.GetSprite(toy.GetFacingStat(value));
    }
}
