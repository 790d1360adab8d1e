using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;

namespace KIV;

/// <summary>What the countdown badge above an egg does for the egg's visuals (the egg timer popup's badge).</summary>
internal interface IIncubationBadge
{
    /// <summary>Shows the badge counting down from the egg's timer, out of <paramref name="totalTime"/> seconds.</summary>
    void Show(BaseEgg egg, float totalTime);

    void Hide();
}

/// <summary>
/// The object an egg component lives on: the egg's animator, the whole egg, its two cracked halves
/// and its two shard sprites, and the countdown badge. Animator calls reach only a live, active and
/// enabled animator with a controller, so an egg may change state while its visuals are hidden.
/// </summary>
internal sealed class EggVisuals : Component
{
    public const string IdleCycleOffset = "IdleCycleOffset";

    /// <summary>The egg's animator controller, below content/Animation/.</summary>
    public const string ControllerName = "Controllers/Egg";

    public Animator? m_eggAnimator;
    public SpriteRenderer? m_eggSprite;
    public SpriteRenderer? m_eggBottom;
    public SpriteRenderer? m_eggTop;
    public SpriteRenderer? m_shardsLeft;
    public SpriteRenderer? m_shardsRight;
    public IIncubationBadge? m_timerBadge;

    private SpriteRendererBundleReceiver? m_eggReciever;
    private SpriteRendererBundleReceiver? m_bottomReciever;
    private SpriteRendererBundleReceiver? m_topReciever;
    private SpriteRendererBundleReceiver? m_leftReciever;
    private SpriteRendererBundleReceiver? m_rightReciever;

    /// <summary>How many sprite loads have ended on these visuals (tests wait on it).</summary>
    internal int LoadsEnded { get; private set; }

    /// <summary>
    /// The egg template: an "Egg visuals" object under <paramref name="parent"/> with the animator
    /// and the five renderers its clips name ("Egg", "Top", "Bottom", "ShardsLeft", "ShardsRight").
    /// The controller is left off when <paramref name="controller"/> is none.
    /// </summary>
    public static EggVisuals Create(Transform? parent, string? controller = ControllerName)
    {
        var root = new SceneObject("Egg visuals", parent);
        root.SetActive(false);
        Animator animator = root.Add<Animator>();
        root.Add<AnimatorSoundBridge>();
        EggVisuals visuals = root.Add<EggVisuals>();
        visuals.m_eggAnimator = animator;
        SpriteRenderer Renderer(string name, int order)
        {
            SpriteRenderer r = new SceneObject(name, root.Transform).Add<SpriteRenderer>();
            r.SortingLayerName = "DuckNormal";
            r.SortingOrder = order;
            return r;
        }
        visuals.m_eggSprite = Renderer("Egg", 1);
        visuals.m_eggBottom = Renderer("Bottom", 1);
        visuals.m_eggTop = Renderer("Top", 2);
        visuals.m_shardsLeft = Renderer("ShardsLeft", 3);
        visuals.m_shardsRight = Renderer("ShardsRight", 3);
        visuals.HideShell();
        // the controller binds the clips' paths to the renderers, so it comes after them
        if (controller != null)
            animator.ControllerName = controller;
        // the egg's collider takes the world's taps
        Engine.Physics2D.BoxCollider2D collider = root.Add<Engine.Physics2D.BoxCollider2D>();
        collider.Size = new Vector2(0.9f, 1.1f);
        collider.Offset = new Vector2(0f, 0.35f);
        return visuals;
    }

    private bool AnimatorUsable => m_eggAnimator.IsAlive() && m_eggAnimator.Enabled && m_eggAnimator.SceneObject.ActiveInHierarchy && m_eggAnimator.Controller != null;

    public void SetEggAnimationTrigger(int trigger)
    {
        if (AnimatorUsable)
            m_eggAnimator!.SetTrigger(trigger);
    }

    public void SetEggAnimationTrigger(string trigger)
    {
        if (AnimatorUsable)
            m_eggAnimator!.SetTrigger(trigger);
    }

    public void SetEggAnimationBool(string boolName, bool value)
    {
        if (AnimatorUsable)
            m_eggAnimator!.SetBool(boolName, value);
    }

    public void UpdateEggIdleoffset(float value)
    {
        if (AnimatorUsable)
            m_eggAnimator!.SetFloat(IdleCycleOffset, value);
    }

    /// <summary>Advances the animator by <paramref name="value"/> seconds at once.</summary>
    public void UpdateAnim(float value)
    {
        if (AnimatorUsable)
            m_eggAnimator!.Update(value);
    }

    /// <summary>Starts loading the set's sprites without waiting; the set asked for last wins.</summary>
    public void UpdateEggSprites(EggSpriteSet? spriteSet)
    {
        if (spriteSet != null)
            SetSprites(spriteSet).Forget();
    }

    /// <summary>Shows the badge for the egg out of <paramref name="totalTime"/>; hides it for a total of 0 or without an egg.</summary>
    public void UpdateIncubationTimer(BaseEgg? egg, float totalTime)
    {
        if (m_timerBadge == null)
            return;
        if (egg != null && totalTime != 0f)
            m_timerBadge.Show(egg, totalTime);
        else
            m_timerBadge.Hide();
    }

    public SceneObject? GetEggSpriteSceneObject() => m_eggSprite.IsAlive() ? m_eggSprite.SceneObject : null;

    /// <summary>Loads the set's five sprites into the five renderers, then closes the scope (also when a load fails).</summary>
    public async Task SetSprites(EggSpriteSet spriteSet)
    {
        ArgumentNullException.ThrowIfNull(spriteSet);
        if (m_eggReciever == null)
        {
            m_eggReciever = Receiver(m_eggSprite);
            m_bottomReciever = Receiver(m_eggBottom);
            m_topReciever = Receiver(m_eggTop);
            m_leftReciever = Receiver(m_shardsLeft);
            m_rightReciever = Receiver(m_shardsRight);
        }
        using var scope = new BundleResourceFieldScope();
        try
        {
            if (spriteSet.TapSprites.Count > 0)
                m_eggReciever.LoadFromResourceField(scope, spriteSet.TapSprites[0]);
            m_topReciever!.LoadFromResourceField(scope, spriteSet.EggCrackedTop);
            m_bottomReciever!.LoadFromResourceField(scope, spriteSet.EggCrackedBottom);
            m_leftReciever!.LoadFromResourceField(scope, spriteSet.EggShardsLeft);
            m_rightReciever!.LoadFromResourceField(scope, spriteSet.EggShardsRight);
            await scope.LoadPendingBundleResourceFields();
        }
        finally
        {
            // a loaded sprite shows opaque; the hatch clip alone fades the halves and shards in
            HideShell();
            LoadsEnded++;
        }
    }

    /// <summary>Only the whole egg shows: the cracked halves and the shards are transparent.</summary>
    private void HideShell()
    {
        foreach (SpriteRenderer? r in new[] { m_eggBottom, m_eggTop, m_shardsLeft, m_shardsRight })
        {
            if (r.IsAlive())
                r.Color = new Color(r.Color.R, r.Color.G, r.Color.B, 0f);
        }
    }

    private static SpriteRendererBundleReceiver Receiver(SpriteRenderer? renderer)
    {
        var receiver = new SpriteRendererBundleReceiver();
        receiver.SetBundleHandler(renderer);
        return receiver;
    }
}

/// <summary>The sprites of one egg look: the whole shell (the first one lying), the cracked halves and the shards.</summary>
internal sealed class EggSpriteSet
{
    public SpriteResourceField[] m_eggTapSpritesResource = [];
    public SpriteResourceField m_eggCrackedTopResource = new();
    public SpriteResourceField m_eggCrackedBottomResource = new();
    public SpriteResourceField m_eggShardsLeftResource = new();
    public SpriteResourceField m_eggShardsRightResource = new();

    /// <summary>The look's file name (without folder and extension), for logs.</summary>
    public string Name { get; init; } = string.Empty;

    public IReadOnlyList<SpriteResourceField> TapSprites => m_eggTapSpritesResource;
    public SpriteResourceField EggCrackedTop => m_eggCrackedTopResource;
    public SpriteResourceField EggCrackedBottom => m_eggCrackedBottomResource;
    public SpriteResourceField EggShardsLeft => m_eggShardsLeftResource;
    public SpriteResourceField EggShardsRight => m_eggShardsRightResource;

    public override string ToString() => Name;
}

/// <summary>The egg looks per egg kind: regular and reward eggs by rarity, battle eggs by grade, and the single looks.</summary>
internal sealed class EggSpriteMapper
{
    internal sealed class RegularEggSprites
    {
        public DuckRarity m_rarity;
        public EggSpriteSet? m_eggSpriteSet;

        public DuckRarity Rarity => m_rarity;
        public EggSpriteSet? EggSprites => m_eggSpriteSet;
    }

    internal sealed class PVPEggSprites
    {
        public PVPEggTypes m_pvpType;
        public EggSpriteSet? m_eggSpriteSet;

        public PVPEggTypes PvpType => m_pvpType;
        public EggSpriteSet? EggSprites => m_eggSpriteSet;
    }

    public RegularEggSprites[] m_duckRarities = [];
    public PVPEggSprites[] m_pvpEggSprites = [];
    public EggSpriteSet? m_soupEggSpriteSet;
    public EggSpriteSet? m_cloneEggSprite;
    public EggSpriteSet? m_rewardEggSprite;
    public EggSpriteSet? m_presentEggSprite;
    public EggSpriteSet? m_duoEggSprite;
    public EggSpriteSet? m_trioEggSprite;

    /// <summary>The look of the rarity; without one the first entry's, with a warning each time.</summary>
    public EggSpriteSet? GetRegularEggSprite(DuckRarity eggRarity)
    {
        foreach (RegularEggSprites entry in m_duckRarities)
        {
            if (entry.m_rarity == eggRarity)
                return entry.m_eggSpriteSet;
        }
        Log.Warning(LogID.BREEDING, "No egg sprite for rarity: {0}", eggRarity.ToString());
        return m_duckRarities.Length > 0 ? m_duckRarities[0].m_eggSpriteSet : null;
    }

    /// <summary>The look of the grade; without one the first entry's, with a warning each time.</summary>
    public EggSpriteSet? GetSpriteForPVPEgg(PVPEggTypes eggType)
    {
        foreach (PVPEggSprites entry in m_pvpEggSprites)
        {
            if (entry.m_pvpType == eggType)
                return entry.m_eggSpriteSet;
        }
        Log.Warning(LogID.BREEDING, "No pvp egg sprite for eggtype: {0}", eggType.ToString());
        return m_pvpEggSprites.Length > 0 ? m_pvpEggSprites[0].m_eggSpriteSet : null;
    }

    public EggSpriteSet? GetSpriteForSoupEgg() => m_soupEggSpriteSet;

    public EggSpriteSet? GetCloneEggSprite() => m_cloneEggSprite;

    public EggSpriteSet? GetRewardEggSprite() => m_rewardEggSprite;

    public EggSpriteSet? GetPresentEggSprite() => m_presentEggSprite;

    public EggSpriteSet? GetDuoEggSprite() => m_duoEggSprite;

    public EggSpriteSet? GetTrioEggSprite() => m_trioEggSprite;
}

/// <summary>The egg sounds: the egg becoming ready, and a battle egg jumping out of the hole.</summary>
internal sealed class GlobalEggData
{
    public Engine.Audio.EventReference m_readyEvent;
    public Engine.Audio.EventReference m_battleEggSpawnSound;

    public Engine.Audio.EventReference EggReadyEvent => m_readyEvent;
    public Engine.Audio.EventReference BattleEggSpawnSound => m_battleEggSpawnSound;
}
