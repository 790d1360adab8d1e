/*
 * Turns a JSON lookup of reward types and view names into ready-made item cards. LoadKinds reads
 * and filters the pairs, Build makes a card for each and stores it in the mapper by reward type,
 * and Card assembles the objects and hands them to the view component that will fill them. The
 * table of view kinds ties the steps together: loading accepts only names found in it, and Card
 * indexes it without a check, so pairs from elsewhere must also use its names.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The item cards of the reward popups, one template per reward type as the reward views lookup
/// names them: a card whose first child (the part that scales in) holds the item's picture and text.
/// </summary>
internal static class RewardViewTemplates
{
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);

    /// <summary>The view kinds the lookup may name, with their sort priority (highest shows first).</summary>
    private static readonly Dictionary<string, (Func<SceneObject, RewardUIBase> Make, int Priority)> s_kinds = new(StringComparer.Ordinal)
    {
        [nameof(RewardUIPC)] = (o => o.Add<RewardUIPC>(), 50),
        [nameof(RewardUISC)] = (o => o.Add<RewardUISC>(), 40),
        [nameof(RewardUIBattleEgg)] = (o => o.Add<RewardUIBattleEgg>(), 60),
        [nameof(RewardUICharmPart)] = (o => o.Add<RewardUICharmPart>(), 30),
        [nameof(RewardUICustomisation)] = (o => o.Add<RewardUICustomisation>(), 20),
        [nameof(RewardUIXP)] = (o => o.Add<RewardUIXP>(), 70),
        [nameof(RewardUIDuck)] = (o => o.Add<RewardUIDuck>(), 65),
    };

    /// <summary>The shipped lookup's pairs; a missing or unreadable lookup is an error and gives none.</summary>
    public static List<(REWARD_TYPE Type, string View)> LoadShippedKinds() => LoadKinds(Resources.LoadText(RewardsPopupScene.ViewsResource), RewardsPopupScene.ViewsResource);

    /// <summary>Reads {"views": [{"type", "view"}]}; an unknown type or view is passed over with a warning.</summary>
    public static List<(REWARD_TYPE Type, string View)> LoadKinds(string? json, string source)
    {
        var kinds = new List<(REWARD_TYPE, string)>();
        foreach (JsonElement entry in RewardLookupJson.Entries(json, source, "views", out _))
        {
            string type = RewardLookupJson.Text(entry, "type");
            string view = RewardLookupJson.Text(entry, "view");
            // Enum.TryParse also accepts numbers, so "1" would pass as whichever type has that
            // value; the int.TryParse test turns such text away, and IsDefined rejects values
            // without a name. Both names are case-sensitive: "PC" with "RewardUIPC" is kept, "pc"
            // is not. The last test protects Card, whose table lookup throws on an unknown view.
            if (!Enum.TryParse(type, false, out REWARD_TYPE parsed) || !Enum.IsDefined(parsed) || int.TryParse(type, out _) || !s_kinds.ContainsKey(view))
            {
                Log.Warning(LogID.REWARDS, "The reward views \"{0}\" map \"{1}\" to \"{2}\", which is not a reward type and view; passed over.", source, type, view);
                continue;
            }
            kinds.Add((parsed, view));
        }
        return kinds;
    }

    /// <summary>Builds one card per pair under <paramref name="holder"/> and maps the type to it.</summary>
    public static void Build(RectTransform holder, Font? font, Dictionary<string, Sprite> widgets, RewardDataUIMapper mapper, IEnumerable<(REWARD_TYPE Type, string View)> kinds)
    {
        // Both checks come before any sheet is loaded or card built, so a null argument leaves the
        // holder unchanged.
        ArgumentNullException.ThrowIfNull(mapper);
        ArgumentNullException.ThrowIfNull(kinds);
        // Both sheets are loaded once here and shared by all the cards of this call.
        Dictionary<string, Sprite> rewards = Sheet("Sprites/Rewards");
        Dictionary<string, Sprite> hud = Sheet("Sprites/Hud");
        // A type listed twice has a card built each time, and the map keeps the later one.
        foreach ((REWARD_TYPE type, string view) in kinds)
            mapper.m_rewardUIMap[type] = Card(holder, font, widgets, rewards, hud, type, view);
    }

    private static RewardUIBase Card(RectTransform holder, Font? font, Dictionary<string, Sprite> widgets, Dictionary<string, Sprite> rewards,
        Dictionary<string, Sprite> hud, REWARD_TYPE type, string view)
    {
        // The card's root is fully transparent and carries the view and its button. The visible
        // face is a separate image of the same size inside Content, so scaling the content leaves
        // the root at 200 by 250. Face and picture both turn their raycast target off and so do
        // not take the press from the root.
        Image backing = Sliced(view + "Template", holder, widgets.GetValueOrDefault("Panel") ?? PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 250f));
        backing.Color = new Color(0f, 0f, 0f, 0f);
        RectTransform card = backing.RectTransform!;
        (Func<SceneObject, RewardUIBase> make, int priority) = s_kinds[view];
        // The factory adds the concrete view to the card's own object; the switch further down
        // tells the kinds apart by that component.
        RewardUIBase ui = make(card.SceneObject);
        ui.m_uiPriority = priority;
        KIVButton button = card.SceneObject.Add<KIVButton>();
        // A press becomes the view's RewardButtonClickedEvent. The view also needs the button
        // itself, because Show enables or disables it according to m_canShowTooltip.
        button.OnClick.AddListener(ui.OnRewardButtonClicked);
        ui.m_rewardButton = button;

        // the first child scales in during the reveal
        RectTransform content = Stretch("Content", card);
        Image face = Sliced("Face", content, widgets.GetValueOrDefault("Panel") ?? PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 250f));
        face.Color = new Color(0.93f, 0.95f, 1f);
        face.RaycastTarget = false;
        Image picture = Add<Image>("Picture", content, new Vector2(0.5f, 1f), new Vector2(0f, -85f), new Vector2(130f, 130f));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // Chosen by reward type, not by view. The currency and XP views never change it, so it is
        // their final picture; the egg, charm part and customisation views replace it when shown
        // if the icon mapper is available. A sprite missing from its sheet gives null rather than
        // an exception.
        picture.Sprite = type switch
        {
            REWARD_TYPE.PC => hud.GetValueOrDefault("Flockcoin"),
            REWARD_TYPE.SC => hud.GetValueOrDefault("Feather"),
            REWARD_TYPE.PLAYER_XP => rewards.GetValueOrDefault("XPStar"),
            REWARD_TYPE.PVP_EGG => rewards.GetValueOrDefault("BattleEgg"),
            _ => rewards.GetValueOrDefault("CharmParts"),
        };
        // This is the object Show hands to the jiggle tween.
        ui.m_rewardSprite = picture.SceneObject;
        // One caption serves every kind: an amount such as "+50" for a currency, the XP, a
        // quantity, or the name of an egg or duck.
        Text text = Caption(content, font, "Amount", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(190f, 70f), 34, Ink);
        text.FontStyle = FontStyle.Bold;
        switch (ui)
        {
            // Matches both the premium and the soft view through their shared base.
            case ACurrencyRewardUI currency:
                currency.m_amountText = text;
                // Placed under the card, not under Content, so the point the currency flies from
                // is not scaled by the reveal. It is created after Content, which therefore
                // remains the first child.
                FlyUpSource source = new SceneObject("FlyUp", card).Add<FlyUpSource>();
                source.m_canvasType = FlyUpSource.FlyUpSourceCanvasType.SCREEN_OVERLAY;
                currency.m_currencyFlyupSourcePoint = source;
                break;
            case RewardUIXP xp:
                xp.m_text = text;
                break;
            case RewardUIBattleEgg egg:
                // The egg shows a localised name, so it gets a LocaliseText on the caption's
                // object where the number views write to the Text directly.
                egg.m_text = text.SceneObject.Add<LocaliseText>();
                egg.m_eggObject = picture;
                break;
            case RewardUICharmPart parts:
                parts.m_quantity = text;
                parts.m_rewardImage = picture;
                break;
            case RewardUICustomisation customisation:
                customisation.m_quantity = text;
                customisation.m_rewardImage = picture;
                break;
            case RewardUIDuck duck:
                duck.m_duckName = text.SceneObject.Add<LocaliseText>();
                // The portrait takes the picture's place, so the picture is switched off.
                picture.SceneObject.SetActive(false);
                duck.m_uiDuck = DuckPortraitTemplate.Create(content, "Duck", card.SceneObject.Host);
                ((RectTransform)duck.m_uiDuck.Transform).AnchoredPosition = new Vector2(0f, 30f);
                // Half size in width and height, to fit the portrait to the card.
                duck.m_uiDuck.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 0.5f, 1f);
                // Overrides the assignment made before the switch; otherwise the jiggle would move
                // the hidden picture instead of the portrait.
                ui.m_rewardSprite = duck.m_uiDuck.SceneObject;
                break;
        }
        return ui;
    }
}
