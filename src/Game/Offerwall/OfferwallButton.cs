using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.Core;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The store's offerwall button: its live look while the offerwall is usable and the network is
/// online, its off look otherwise, labelled "offline" when the network is known to be off. The
/// store refreshes it when it opens; it follows network changes by itself.
/// </summary>
internal sealed class OfferwallButton : Component, IStoreWidget
{
    public const string InfoTrigger = OfferwallCallout.InfoTrigger;

    public SceneObject? m_onButton;
    public SceneObject? m_offButton;
    public LocaliseTextBase? m_buttonLabel;

    private bool m_subscribed;

    private static readonly Color Live = new(0.95f, 0.8f, 0.35f);
    private static readonly Color Off = new(0.72f, 0.74f, 0.78f);
    private static readonly Color Ink = new(0.12f, 0.2f, 0.35f);

    /// <summary>Builds the button (both looks, one label) into a parent of the store.</summary>
    public static OfferwallButton Place(RectTransform parent, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Font? font = DefaultFont;
        var size = new Vector2(220f, 160f);
        RectTransform rt = Rect("OfferwallButton", parent, new Vector2(0.5f, 0.5f), position, size);
        OfferwallButton button = rt.SceneObject.Add<OfferwallButton>();
        KIVButton on = LabelButton(rt, font, "OnButton", PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, size, Live, 28, Ink, out _);
        on.OnClick.AddListener(button.ShowOfferwall);
        on.Get<Image>()!.RaycastTarget = true;
        Image off = Sliced("OffButton", rt, PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        off.Color = Off;
        button.m_onButton = on.SceneObject;
        button.m_offButton = off.SceneObject;
        // one label over both looks
        button.m_buttonLabel = Localise(Caption(rt, font, "Label", Vector2.Zero, size, 28, Ink), OfferwallKeys.StoreButton);
        button.UpdateState();
        return button;
    }

    /// <summary>The live look exactly when the offerwall is usable and online; the label says when the network is off.</summary>
    public void UpdateState()
    {
        EnsureSubscribed();
        NetworkState.Status network = NetworkState.CurrentState;
        bool live = KIVOfferwall.Exists && KIVOfferwall.Instance.OfferwallValid && network == NetworkState.Status.Online;
        m_onButton.OrNull()?.SetActive(live);
        m_offButton.OrNull()?.SetActive(!live);
        m_buttonLabel.OrNull()?.SetText(network == NetworkState.Status.Offline ? OfferwallKeys.Offline : OfferwallKeys.StoreButton);
    }

    /// <summary>Whether the live look is shown.</summary>
    public bool IsLive => m_onButton.IsAlive() && m_onButton!.ActiveSelf;

    public void RefreshState() => UpdateState();

    public void ShowOfferwall() => FlowManager.For(Host)?.Trigger(InfoTrigger);

    public void OnNetworkStatusChanged(NetworkState.Status status) => UpdateState();

    private void EnsureSubscribed()
    {
        if (m_subscribed)
            return;
        m_subscribed = true;
        NetworkState.NetworkStateChanged += OnNetworkStatusChanged;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed)
            NetworkState.NetworkStateChanged -= OnNetworkStatusChanged;
        m_subscribed = false;
    }
}
