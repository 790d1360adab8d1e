using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>The first tap sprite of an egg's look, loaded into an image (not again for the same egg).</summary>
internal sealed class EggSpriteInformationView : Component, IInformationView<BaseEgg>
{
    public Image? m_eggImage;
    private ImageBundleReceiver? m_reciever;

    /// <summary>Sprite loads started (a show of the egg already shown starts none).</summary>
    public int Loads { get; private set; }

    public void Show(BaseEgg? egg)
    {
        if (m_eggImage is null)
        {
            Log.Warning(LogID.KIV_UI, "EggSpriteInfoView: Image is missing, could not display the egg sprite!");
            return;
        }
        if (egg is null)
        {
            Log.Warning(LogID.KIV_UI, "Tried to show egg sprite info view with a null egg");
            return;
        }
        if (egg.GetEggSprite() is not { } set || set.TapSprites.Count == 0)
            return;
        if (EggImages.Load(ref m_reciever, m_eggImage, set.TapSprites[0]))
            Loads++;
    }
}

/// <summary>The egg views' sprite loads: each view's own receiver, made on first use, loading the first tap sprite of a look.</summary>
internal static class EggImages
{
    /// <summary>Starts loading <paramref name="field"/> into the image without waiting; false when the receiver already shows it.</summary>
    public static bool Load(ref ImageBundleReceiver? receiver, Image image, SpriteResourceField field)
    {
        if (receiver is null)
        {
            receiver = new ImageBundleReceiver();
            receiver.SetBundleHandler(image);
        }
        if (receiver.AssetHash == field.GetHashCode())
            return false;
        Run(receiver, field).Forget();
        return true;
    }

    /// <summary>The first tap sprite of the look into the image; false without a look, a tap sprite or a new asset.</summary>
    public static bool Load(ref ImageBundleReceiver? receiver, Image image, EggSpriteSet? look)
        => look is { TapSprites.Count: > 0 } && Load(ref receiver, image, look.TapSprites[0]);

    private static async Task Run(ImageBundleReceiver receiver, SpriteResourceField field)
    {
        using var scope = new BundleResourceFieldScope();
        receiver.LoadFromResourceField(scope, field);
        try
        {
            await scope.LoadPendingBundleResourceFields().ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning(LogID.KIV_UI, "The egg sprite did not load: {0}", e.Message);
        }
    }
}

/// <summary>The views of one live egg (its sprite and parents in the egg timer popup).</summary>
internal sealed class EggComposite : AInformationComposite<BaseEgg>
{
}

/// <summary>An egg's mother or father as a portrait (empty when the parent is unknown).</summary>
internal sealed class EggParentInformationView : Component, IInformationView<BaseEgg>
{
    public bool m_isFather;
    public RevealDuckPortrait? m_duckImage;

    public void Show(BaseEgg? egg)
    {
        if (m_duckImage is null)
        {
            Log.Warning(LogID.KIV_UI, "EggParentInfoView: duck image is missing, could not display the egg parent!");
            return;
        }
        if (egg is null)
        {
            Log.Warning(LogID.KIV_UI, "Tried to show egg parent info view with a null egg");
            m_duckImage.Initialize(null);
            return;
        }
        m_duckImage.Initialize(m_isFather ? egg.Father : egg.Mother);
    }
}

/// <summary>
/// The egg prize of a rewards-table row (or of a league band's row, or of a row by id): the egg's
/// rarity name and quantity in a two-parameter text, and the egg's look with the tier material. A
/// row's EGG entry wins over its reserved set-of-the-week egg; a row with neither hides the view.
/// </summary>
internal sealed class EggRewardBalancingDataView : Component, IInformationView<RewardsBalancingData.RewardBalancingData>, IInformationView<KIVLeaderboard.LeaderboardRewardInfo>
{
    public const string EGG_LOC_KEY = Localisation.GeneralKeys.DuckRarity;
    public const string SOTW_EGG_KEY = Localisation.DuckKeys.SpotlightEgg;

    public LocaliseTextBase? m_localiseText;
    public Image? m_eggImage;
    private ImageBundleReceiver? m_receiver;

    /// <summary>Sprite loads started.</summary>
    public int Loads { get; private set; }

    /// <summary>The tier whose material the image wears since the last show.</summary>
    public int ShownTier { get; private set; }

    /// <summary>The look whose first tap sprite the image shows since the last show.</summary>
    public EggSpriteSet? ShownLook { get; private set; }

    private Game.GameContext? Context => Game.GameContext.For(Host);

    public void Show(RewardsBalancingData.RewardBalancingData? value)
    {
        if (value is null)
        {
            Log.Error(LogID.REWARDS, "EggRewardBalancingDataView.Show, reward object is null, disabling self");
            SceneObject.SetActive(false);
            return;
        }
        EggSpriteMapper mapper = EggLooks.For(Host).Mapper;
        string name;
        int quantity;
        EggSpriteSet? look;
        int tier;
        if (value.GetRewardOfType(REWARD_TYPE.EGG) is { } egg)
        {
            // our rows hold the rarity's number; anything else is a content fault, shown as nothing
            if (!int.TryParse(egg.PrimaryData, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int number)
                || !Enum.IsDefined((DuckRarity)number) || (DuckRarity)number == DuckRarity.Unknown)
            {
                Log.Warning(LogID.REWARDS, "Reward \"{0}\": its egg's rarity \"{1}\" is not a rarity number; the egg is not shown", value.RewardID, egg.PrimaryData ?? string.Empty);
                SceneObject.SetActive(false);
                return;
            }
            var rarity = (DuckRarity)number;
            name = Translate(string.Format(System.Globalization.CultureInfo.InvariantCulture, EGG_LOC_KEY, rarity.ToString().ToLowerInvariant()));
            quantity = egg.Quantity;
            look = mapper.GetRegularEggSprite(rarity);
            tier = 0;
        }
        else if (value.GetRewardOfType(REWARD_TYPE.EGG_SOTW_RESERVED) is { } reserved
            && int.TryParse(reserved.PrimaryData, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int kind) && kind == 1)
        {
            name = Translate(SOTW_EGG_KEY);
            quantity = reserved.Quantity;
            look = mapper.GetRewardEggSprite();
            string week = Context?.SOTWManager.OrNull()?.SetOfTheWeekID ?? string.Empty;
            tier = Context?.SetTierManager?.GetSetTier(week) ?? 0;
        }
        else
        {
            SceneObject.SetActive(false);
            return;
        }
        m_localiseText.OrNull()?.SetText(m_localiseText!.Key, name, quantity);
        if (m_eggImage.IsAlive())
        {
            if (EggImages.Load(ref m_receiver, m_eggImage, look))
                Loads++;
            if (Context?.ToyManager.OrNull()?.PartTierMaterials is { } materials)
                m_eggImage.Material = materials.GetMaterial(tier, PartTierMaterialMapper.MaterialType.UI, true)!;
        }
        ShownTier = tier;
        ShownLook = look;
        SceneObject.SetActive(true);
    }

    /// <summary>The row of the band's gacha id.</summary>
    public void Show(KIVLeaderboard.LeaderboardRewardInfo? value) => Show(value?.m_gachaID);

    /// <summary>The row of that reward id.</summary>
    public void Show(string? rewardID) => Show(Context?.BalancingManager?.Get<RewardsBalancingData>()?.GetRewardData(rewardID));

    private static string Translate(string key) => Tarnwick.Localisation.LocalisationManager.EditorOrRuntimeInstance?.Translate(key) ?? key;
}

/// <summary>An egg item of a reward bundle: its look and its rarity's name; any other item hides the view.</summary>
internal sealed class EggRewardItem : Component, IInformationView<RewardData>
{
    public Image? m_eggImage;
    public LocaliseSmartText? m_eggRarity;
    private ImageBundleReceiver? m_receiver;

    /// <summary>Sprite loads started.</summary>
    public int Loads { get; private set; }

    /// <summary>The look whose first tap sprite the image shows since the last show.</summary>
    public EggSpriteSet? ShownLook { get; private set; }

    public void Show(RewardData? value)
    {
        if (value is not EggRewardData { RewardType: REWARD_TYPE.EGG or REWARD_TYPE.EGG_SOTW_RESERVED } egg)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        ShownLook = egg.GetEggSprite();
        if (m_eggImage.IsAlive() && EggImages.Load(ref m_receiver, m_eggImage, ShownLook))
            Loads++;
        m_eggRarity.OrNull()?.SetText(egg.GetEggRarity());
    }
}
