using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>A panel fed one genome (the colony duck shows its genome through one).</summary>
internal sealed class DuckDNAComposite : AInformationComposite<DuckDNA>
{
}

/// <summary>A panel fed one part cell.</summary>
internal sealed class DuckTraitInfoComposite : AInformationComposite<DuckTraitUI>
{
}

/// <summary>A panel fed one part.</summary>
internal sealed class VisualTraitComposite : AInformationComposite<VisualTrait>
{
}

/// <summary>A panel fed a pair of tiers.</summary>
internal sealed class TierComposite : AInformationComposite<(int First, int Second)>
{
}

/// <summary>A part's sprite on an image, as a dark silhouette until the player has obtained the part.</summary>
internal sealed class VisualTraitSpriteInformationView : Component, IInformationView<VisualTrait>
{
    public const string MissingImageWarning = "VisualTraitSpriteInformationView: Image is missing, could not display the trait!";
    public static readonly Color s_unseenColour = new(0f, 0f, 0f, 0.6f);

    public Image? m_traitImage;
    public bool m_showCollectionState = true;

    private readonly ImageBundleReceiver m_traitIconReciever = new();
    private VisualTrait? m_shown;

    protected override void Awake()
    {
        m_traitIconReciever.SetBundleHandler(m_traitImage);
        // the receiver makes an arrived sprite opaque: the silhouette is put back on
        m_traitIconReciever.ResourceLoaded += ApplyCollectionState;
    }

    public void Show(VisualTrait value)
    {
        if (!m_traitImage.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, MissingImageWarning);
            return;
        }
        ArgumentNullException.ThrowIfNull(value);
        m_shown = value;
        m_traitIconReciever.SetBundleHandler(m_traitImage);
        if (value.SpriteResource.IsValid())
        {
            if (SpriteAssetLoader.Exists)
                SpriteAssetLoader.Instance.LoadToRecievers<Image, Sprite>([(m_traitIconReciever, value.SpriteResource)]).Forget();
            else
                LoadAlone(value).Forget();
        }
        ApplyCollectionState();
    }

    private async Task LoadAlone(VisualTrait value)
    {
        using var scope = new Tarnwick.AssetBundles.BundleResourceFieldScope();
        m_traitIconReciever.LoadFromResourceField(scope, value.SpriteResource);
        await scope.LoadPendingBundleResourceFields();
    }

    private void ApplyCollectionState()
    {
        if (!m_showCollectionState || m_shown == null || !m_traitImage.IsAlive())
            return;
        bool seen = GameContext.For(Host)?.CollectionManager?.HasObtainedPart(m_shown.StringID) ?? false;
        m_traitImage.Color = seen ? new Color(1f, 1f, 1f, 1f) : s_unseenColour;
    }
}

/// <summary>Tier objects by a pair of tiers: the locked ones above the first, the active one at the second.</summary>
internal sealed class TierLockedInfoView : Component, IInformationView<(int First, int Second)>
{
    public List<SceneObject?> m_lockedTierObjects = [];
    public List<SceneObject?> m_activeTierObjects = [];

    public void Show((int First, int Second) value)
    {
        for (int i = 0; i < m_lockedTierObjects.Count; i++)
        {
            if (m_lockedTierObjects[i].IsAlive())
                m_lockedTierObjects[i]!.SetActive(i > value.First);
        }
        for (int i = 0; i < m_activeTierObjects.Count; i++)
        {
            if (m_activeTierObjects[i].IsAlive())
                m_activeTierObjects[i]!.SetActive(i == value.Second);
        }
    }
}
