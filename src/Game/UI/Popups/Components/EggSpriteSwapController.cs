using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>
/// The break pieces of the reveal's egg: the shell top, bottom and the two shards, in the current
/// egg's look (the whole egg is not among them), with the idle and the breaking animation objects.
/// </summary>
internal sealed class EggSpriteSwapController : Component
{
    public Image? m_shellBottom;
    public Image? m_shellTop;
    public Image? m_shardsL;
    public Image? m_shardsR;
    public SceneObject? m_normalAnim;
    public SceneObject? m_breakAnim;
    private ImageBundleReceiver? m_bottomReceiver;
    private ImageBundleReceiver? m_topReceiver;
    private ImageBundleReceiver? m_leftReceiver;
    private ImageBundleReceiver? m_rightReceiver;
    private BundleResourceFieldScope? m_scope;

    /// <summary>The look the pieces show.</summary>
    public EggSpriteSet? Set { get; private set; }

    /// <summary>Times the break was reset.</summary>
    public int Resets { get; private set; }

    /// <summary>Loads the look's pieces without waiting; each stays unseen until its sprite arrives, and the look asked for last wins.</summary>
    public void SwapEggSprites(EggSpriteSet spriteSet)
    {
        ArgumentNullException.ThrowIfNull(spriteSet);
        Set = spriteSet;
        LoadEggSprites(spriteSet).Forget();
    }

    /// <summary>The breaking animation shown, the idle one hidden: the egg is breaking.</summary>
    public void PlayBreakAnims()
    {
        EngineUtils.SetActiveSafe(m_normalAnim, false);
        EngineUtils.SetActiveSafe(m_breakAnim, true);
    }

    /// <summary>The idle animation shown, the breaking one hidden.</summary>
    public void ResetAnims()
    {
        Resets++;
        EngineUtils.SetActiveSafe(m_normalAnim, true);
        EngineUtils.SetActiveSafe(m_breakAnim, false);
    }

    private async Task LoadEggSprites(EggSpriteSet set)
    {
        if (m_topReceiver == null)
        {
            (m_topReceiver, m_bottomReceiver, m_leftReceiver, m_rightReceiver) = (new(), new(), new(), new());
            (Image? Image, ImageBundleReceiver Receiver)[] binds = [(m_shellTop, m_topReceiver), (m_shellBottom, m_bottomReceiver), (m_shardsL, m_leftReceiver), (m_shardsR, m_rightReceiver)];
            foreach ((Image? image, ImageBundleReceiver receiver) in binds)
            {
                receiver.SetBundleHandler(image);
                receiver.SetToggleHandlerOnReload(true);
            }
        }
        m_scope?.Dispose();
        var scope = new BundleResourceFieldScope();
        m_scope = scope;
        (Image? Image, ImageBundleReceiver Receiver, SpriteResourceField Field)[] pieces =
        [
            (m_shellTop, m_topReceiver, set.EggCrackedTop), (m_shellBottom, m_bottomReceiver!, set.EggCrackedBottom),
            (m_shardsL, m_leftReceiver!, set.EggShardsLeft), (m_shardsR, m_rightReceiver!, set.EggShardsRight),
        ];
        foreach ((Image? image, ImageBundleReceiver receiver, SpriteResourceField field) in pieces)
        {
            if (image is not null && field.IsValid())
                receiver.LoadFromResourceField(scope, field);
        }
        await SpriteLoads.Run(scope, LogID.KIV_CORE, "The egg's break pieces").ConfigureAwait(true);
    }

    protected override void OnDestroy()
    {
        m_scope?.Dispose();
        m_scope = null;
        base.OnDestroy();
    }
}
