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
        SpriteResourceField field = set.TapSprites[0];
        if (m_reciever is null)
        {
            m_reciever = new ImageBundleReceiver();
            m_reciever.SetBundleHandler(m_eggImage);
        }
        if (m_reciever.AssetHash == field.GetHashCode())
            return;
        Loads++;
        Load(m_reciever, field).Forget();
    }

    private static async Task Load(ImageBundleReceiver receiver, SpriteResourceField field)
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
