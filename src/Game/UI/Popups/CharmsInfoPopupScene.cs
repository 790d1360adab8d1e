/*
 * Builds the charm popup's object tree in code and leaves it ready to open. Register hands Build
 * to the scene runtime under the popup's view name. Build makes the root and its CharmsInfoPopup
 * first, then creates each widget and stores it in the popup's fields, so the popup works on
 * references and looks nothing up. The charm card comes before the values and the part bar because
 * they are parented to it. Presses go to popup methods, except spending, which passes through the
 * spend component and returns through its purchase callback.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;
using static KIV.SceneKit;
using Keys = KIV.Localisation.RewardKeys;

namespace KIV;

/// <summary>
/// The charms popup's scene: the charm's card, its values now and at the next level, its part bar,
/// the level-up button that spends soft currency (with the cost under it), the line under the
/// button, the link to the store's charm boxes and a close button.
/// </summary>
internal static class CharmsInfoPopupScene
{
    private const int SortingOrder = 220;
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(CharmsInfoPopup.ViewName, Build);
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(CharmsInfoPopup.ViewName, SortingOrder, darkness: 0.6f);
        Font? font = DefaultFont;
        Dictionary<string, Sprite> widgets = Sheet("Sprites/Widgets");
        CharmsInfoPopup popup = root.SceneObject.Add<CharmsInfoPopup>();
        popup.BlockMainScreenInput = true;
        // A sheet without the named sprite gives null here, and PanelSprite() then stands in; the
        // buttons below follow the same rule.
        Image panel = Sliced("Panel", root, widgets.GetValueOrDefault("PopupFrame") ?? PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 1040f));
        RectTransform p = panel.RectTransform!;
        GenericPopupTween show = root.SceneObject.Add<GenericPopupTween>();
        // The canvas group sits on the panel and not on the root, so the tween's target leaves out
        // whatever else the root holds.
        show.TargetCanvas = [panel.SceneObject.Add<CanvasGroup>()];

        AbilityComposite composite = RewardsPopupScene.CharmCard(p, font, new Vector2(0f, 300f));
        popup.m_abilityComposite = composite;
        // the composite's views: the values, and the part bar (shown with the charm, then counted by the popup)
        RectTransform c = composite.Transform as RectTransform ?? p;
        // The two values sit 110 units either side of the card's bottom centre with the separator
        // between them. If the card's transform is no RectTransform, all three hang on the panel
        // instead.
        Text now = Caption(c, font, "ValueNow", new Vector2(0.5f, 0f), new Vector2(-110f, -40f), new Vector2(180f, 50f), 36, Ink);
        Text next = Caption(c, font, "ValueNext", new Vector2(0.5f, 0f), new Vector2(110f, -40f), new Vector2(180f, 50f), 36, new Color(0.2f, 0.55f, 0.25f));
        Text arrow = Caption(c, font, "Separator", new Vector2(0.5f, 0f), new Vector2(0f, -40f), new Vector2(60f, 50f), 36, Ink);
        arrow.text = ">";
        AbilityStatIncreaseInformationView values = now.SceneObject.Add<AbilityStatIncreaseInformationView>();
        (values.m_currentText, values.m_nextText, values.m_seperator) = (now, next, arrow.SceneObject);
        popup.m_charmPartBar = GachaRevealScene.PartBar(c, font, widgets, new Vector2(0f, -110f), new Vector2(420f, 50f));

        RectTransform spendObject = Stretch("UpgradeButton", p);
        KIVCurrencySpendButton spend = spendObject.SceneObject.Add<KIVCurrencySpendButton>();
        KIVButton pay = LabelButton(p, font, "LevelUp", widgets.GetValueOrDefault("ButtonCallToAction") ?? PanelSprite(), new Vector2(0.5f, 0f),
            new Vector2(0f, 290f), new Vector2(340f, 110f), Color.White, 40, new Color(0.1f, 0.25f, 0.1f), out Text payLabel);
        // The button is made under the panel and then moved. Passing false keeps its local
        // placement instead of its world position, and the disabled button is moved the same way.
        pay.Transform.SetParent(spendObject, false);
        spend.ActiveButton = pay;
        spend.ActiveButtonText = Localise(payLabel, Keys.LevelUp);
        // Same anchor, offset and size as the paying button and the store link below, so the three
        // cover one spot; move or resize them together.
        KIVButton cannot = LabelButton(p, font, "LevelUpDisabled", widgets.GetValueOrDefault("ButtonDisabled") ?? PanelSprite(), new Vector2(0.5f, 0f),
            new Vector2(0f, 290f), new Vector2(340f, 110f), Color.White, 40, new Color(0.35f, 0.35f, 0.4f), out Text cannotLabel);
        cannot.Transform.SetParent(spendObject, false);
        spend.InactiveButton = cannot;
        spend.InactiveButtonText = Localise(cannotLabel, Keys.LevelUp);
        spend.ActiveCostText = EggHatchInfoPopupScene.CostLine(pay);
        // Added ahead of the spend handler, so with listeners run in the order they were added the
        // popup hears of the press before any spending starts.
        pay.OnClick.AddListener(popup.OnLevelUpPressed);
        pay.OnClick.AddListener(spend.OnSpendCurrency_Pressed);
        // A press on the disabled button still reaches the spend component, but it skips
        // OnLevelUpPressed.
        cannot.OnClick.AddListener(spend.OnSpendCurrency_Pressed);
        spend.OnPurchaseCallback += popup.OnUpgradeButtonPressed;
        popup.m_upgradeButton = spend;

        KIVButton link = LabelButton(p, font, "GachaLink", widgets.GetValueOrDefault("ButtonDefault") ?? PanelSprite(), new Vector2(0.5f, 0f),
            new Vector2(0f, 290f), new Vector2(340f, 110f), Color.White, 40, Ink, out Text linkLabel);
        Localise(linkLabel, Keys.GetParts);
        link.OnClick.AddListener(popup.DeeplinkGacha);
        popup.m_gachaDeeplink = link.SceneObject;

        SmartText info = SmartLabel(p, font, "Info", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(760f, 80f), 30, Ink);
        popup.m_infoText = info.SceneObject.Add<SmartTextLocaliser>();
        // Only the next value and the separator are listed; the current value stays out, so it is
        // untouched by what the popup does to this list.
        popup.m_preMaxLevelObjects = [next.SceneObject, arrow.SceneObject];

        // The "X" is passed as plain text and its label is discarded, so it is not localised like
        // the other buttons.
        KIVButton close = LabelButton(p, font, "CloseButton", widgets.GetValueOrDefault("ButtonDefault") ?? PanelSprite(), new Vector2(1f, 1f),
            new Vector2(-70f, -70f), new Vector2(90f, 90f), Color.White, 44, Ink, out _, "X");
        close.OnClick.AddListener(popup.ClosePopup);
        // Activation comes last, when all fields and listeners above are set, so code that runs on
        // activation finds the popup complete.
        root.SceneObject.SetActive(true);
    }
}
