using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.UI.Flow;
using State = KIV.SoupManager.SoupState;

namespace KIV;

/// <summary>
/// The sacrifice hole in the main area. It opens once the colony holds two ducks and eggs (and the
/// hole's first-time gate allows it); a duck dropped into it falls, is moved to the pit and paid in
/// feathers, with a twitch of the hole, the pit counter's tween and a puff of feathers. While a soup
/// cooks the same hole is the soup pot and hands dropped ducks to the soup.
/// </summary>
internal sealed class DuckHoleV2 : Component
{
    public const string OpenBool = "Open";
    public const string UnlockedBool = "Unlocked";
    public const string SoupActiveBool = "SoupActive";
    public const string OpenTwitchTrigger = "OpenTwitch";
    public const string SpitEggTrigger = "SpitEgg";
    public const string FeathersTrigger = "Feathers";
    public const string HoleOpenClip = "HoleOpen";
    public const string DuckRevealPopupName = "DuckRevealPopup";

    /// <summary>The feather effect's clip: while it plays the effect is busy.</summary>
    public static readonly string s_featherBusyAnimName = "HolefeathersPoof";

    /// <summary>Raised once per single sacrifice (duck, fly-up source or none).</summary>
    public event Action<DuckV2, FlyUpSource?>? OnDuckSacrificed;

    /// <summary>Raised once per batch sacrifice.</summary>
    public event Action<List<DuckV2>, FlyUpSource?>? OnDucksSacrificed;

    public Animator? m_animator;
    public Animator? m_effectAnimator;
    public DuckKillBoxController? m_killBox;
    public readonly Queue<Animator> m_temporaryFeatherPool = new();
    public Transform? m_duckHoleCenter;
    public SpeechBubbleDuckSacrifice? m_speechBubbleDuckSacrifice;
    public TweenGeneric? m_pitCounterTween;
    private float m_duckHoleCenterY;
    private bool m_holeVisuallyOpen;
    private bool m_soupActive;
    private SoupManager? m_soupManager;
    private EggManager? m_eggManager;
    private DuckManager? m_duckManager;

    public bool IsHoleOpen { get; private set; } = true;

    public bool VisuallyOpen => m_holeVisuallyOpen;

    public bool SoupActive => m_soupActive;

    public float DuckHoleY => m_duckHoleCenterY;

    /// <summary>The clip playing on layer 0 and its normalised time; none when no clip plays.</summary>
    internal Func<Animator, (string Name, float Time)?> ClipOf { get; set; } = CurrentClip;

    /// <summary>The hole's first-time gate is done. Without the gates' table or conditions every step counts as done.</summary>
    internal Func<bool> HoleUnlockCompleted { get; set; }

    /// <summary>The remote feature of the interface improvements is off (then the gate does not matter).</summary>
    internal Func<bool> UxImprovementsDisabled { get; set; }

    /// <summary>The scene object name of the flow's current view; none without a current view.</summary>
    internal Func<string?> CurrentViewName { get; set; }

    /// <summary>The next duck id the player's counter hands out.</summary>
    internal Func<int> DuckIdCounter { get; set; } = () => UserManager.Exists ? UserManager.Instance.m_duckIDCounter : 0;

    /// <summary>The hole gate's requirement (-1 without its row).</summary>
    internal Func<int> HoleUnlockRequirement { get; set; }

    /// <summary>Lets the spirits try to fly out of the open hole (the spirits answer; none: nothing).</summary>
    internal Action? TryLaunchSpirit { get; set; }

    private GameContext? Context => GameContext.For(Host);

    public DuckHoleV2()
    {
        HoleUnlockCompleted = DefaultHoleUnlockCompleted;
        UxImprovementsDisabled = DefaultUxImprovementsDisabled;
        CurrentViewName = () => FlowManager.For(Host)?.CurrentView?.SceneObject.Name;
        HoleUnlockRequirement = () => Context?.FtueManager?.GetFTUERequirement(FTUE_Step.hole_unlock) ?? -1;
    }

    protected override void Awake()
    {
        GameContext? context = Context;
        if (context is not null)
            context.DuckHole = this;
        context?.HoleEventManager.OrNull()?.AttachHole(this);
        WorldNeighbours neighbours = WorldNeighbours.For(Host);
        neighbours.UpdateHole = () => UpdateHole(false);
        neighbours.ForceHole = ForceHole;
        neighbours.IsHoleVisuallyOpen = () => m_holeVisuallyOpen;
    }

    protected override void OnEnable()
    {
        GameContext? context = Context;
        m_eggManager = context?.EggManager;
        m_duckManager = context?.DuckManager;
        if (m_duckHoleCenter is not null && m_duckHoleCenter.SceneObject.IsAlive())
            m_duckHoleCenterY = m_duckHoleCenter.Position.Y;
        if (context?.ToyManager.OrNull() is ToyManager toys)
            toys.DuckHoleY = m_duckHoleCenterY;
        if (m_duckManager.IsAlive())
            m_duckManager.OnNewDuckSpawned += OnDuckSpawned;
        if (m_eggManager.IsAlive())
        {
            m_eggManager.OnEggSpawned += OnEggChanged;
            m_eggManager.OnEggHatched += OnEggChanged;
        }
        m_soupManager = context?.SoupManager;
        m_animator.OrNull()?.SetBool(SoupActiveBool, m_soupActive);
        UpdateHole(true);
    }

    protected override void OnDisable()
    {
        if (m_duckManager.IsAlive())
            m_duckManager.OnNewDuckSpawned -= OnDuckSpawned;
        if (m_eggManager.IsAlive())
        {
            m_eggManager.OnEggSpawned -= OnEggChanged;
            m_eggManager.OnEggHatched -= OnEggChanged;
        }
        while (m_temporaryFeatherPool.Count > 0)
            DestroyCopy(m_temporaryFeatherPool.Dequeue());
    }

    protected override void Update()
    {
        // one finished copy at the front goes each frame; one behind a busy copy waits its turn
        if (m_temporaryFeatherPool.Count > 0 && !FeatherAnimationBusy(m_temporaryFeatherPool.Peek()))
            DestroyCopy(m_temporaryFeatherPool.Dequeue());
    }

    private void OnDuckSpawned(DuckV2 duck, BaseEgg? egg) => UpdateHole(false);

    private void OnEggChanged(BaseEgg egg) => UpdateHole(false);

    // ---- open rule ----

    /// <summary>Re-evaluates whether the hole takes sacrifices; an open hole lets the spirits try to fly.</summary>
    public void UpdateHole(bool force)
    {
        int ducks = (m_duckManager ?? Context?.DuckManager).OrNull()?.DuckCount ?? 0;
        int eggs = (m_eggManager ?? Context?.EggManager).OrNull()?.EggCount ?? 0;
        bool gate = HoleUnlockCompleted();
        bool popupClosed = HatchPopupClosed();
        bool uxDisabled = UxImprovementsDisabled();
        bool open = ducks + eggs >= 2 && ((gate && popupClosed) || uxDisabled);
        if (open != IsHoleOpen || force)
        {
            IsHoleOpen = open;
            StopAllRoutines();
            StartRoutine(OpenCloseRoutine());
        }
        if (IsHoleOpen)
            TryLaunchSpirit?.Invoke();
    }

    /// <summary>Opens or closes the hole without the rule (a held favourite closes it).</summary>
    public void ForceHole(bool open)
    {
        IsHoleOpen = open;
        if (!SceneObject.ActiveInHierarchy)
            return;
        StopAllRoutines();
        StartRoutine(OpenCloseRoutine());
    }

    /// <summary>During the first hatches the hole stays shut while the duck reveal popup is the current view.</summary>
    public bool HatchPopupClosed()
    {
        if (CurrentViewName() is not string current)
            return false;
        if (DuckIdCounter() > HoleUnlockRequirement() + 1)
            return true;
        return !string.Equals(current, DuckRevealPopupName, StringComparison.Ordinal);
    }

    // a hole built without the first-time gates (a tool, a bare scene) is not held shut by them
    private bool DefaultHoleUnlockCompleted()
        => Context?.FtueManager is not { } gates || gates.IsFTUEConditionCompleted(FTUE_Step.hole_unlock);

    private bool DefaultUxImprovementsDisabled()
        => Context?.RemoteConfigManager is { Complete: true } remote ? remote.IsFeatureDisabled(FeatureFlag.UX_IMPROVEMENTS) : !FeatureFlag.UX_IMPROVEMENTS.GetDefault();

    private IEnumerator OpenCloseRoutine()
    {
        HoleEventManager? events = Context?.HoleEventManager.OrNull();
        m_animator.OrNull()?.SetBool(OpenBool, (events?.IsMonsterSpawned ?? false) || IsHoleOpen);
        while (Context?.HoleEventManager.OrNull()?.IsHoleEventRunning == true)
            yield return null;
        m_animator.OrNull()?.SetBool(OpenBool, IsHoleOpen);
        yield return new WaitSeconds(0.1f);
        m_animator.OrNull()?.SetBool(UnlockedBool, HoleUnlockCompleted() || UxImprovementsDisabled());
    }

    /// <summary>Called by the hole animation's events.</summary>
    public void SetHoleVisuallyOpen(bool open) => m_holeVisuallyOpen = open;

    /// <summary>Whether an egg may jump out of the hole now.</summary>
    public bool CheckHoleOpenAnimation()
    {
        if (m_animator.OrNull() is not Animator animator || ClipOf(animator) is not (string name, float time))
            return false;
        if (string.Equals(name, HoleOpenClip, StringComparison.Ordinal))
            return time >= 0.9f;
        int ducks = (m_duckManager ?? Context?.DuckManager).OrNull()?.DuckCount ?? 0;
        EggManager? eggs = (m_eggManager ?? Context?.EggManager).OrNull();
        if (ducks == 0 && eggs?.EggCount == 1 && eggs.HasSoupEgg())
            return true;
        return m_holeVisuallyOpen;
    }

    public void SpitEgg() => m_animator.OrNull()?.SetTrigger(SpitEggTrigger);

    /// <summary>Soup mode: the soup kill boxes take over from the plain one.</summary>
    public void SetSoupActive(bool active)
    {
        m_soupActive = active;
        m_animator.OrNull()?.SetBool(SoupActiveBool, active);
        m_killBox.OrNull()?.ToggleActiveKillBox(active);
    }

    public void EvaluateKillBoxes(DuckV2 duck)
    {
        _ = duck;
    }

    // ---- drop ----

    /// <summary>A duck over the mouth: the release reads the flag; an open hole shows the duck's feather value.</summary>
    internal void DuckEnteredMouth(DuckV2 duck)
    {
        duck.IsOverDuckHole = true;
        if (IsHoleOpen && !m_soupActive)
            m_speechBubbleDuckSacrifice.OrNull()?.ShowSpeechBubble(duck, true);
    }

    internal void DuckLeftMouth(DuckV2 duck)
    {
        duck.IsOverDuckHole = false;
        if (IsHoleOpen && !m_soupActive)
            m_speechBubbleDuckSacrifice.OrNull()?.HideSpeechBubble();
    }

    /// <summary>A falling duck reached a kill box: the cooking soup takes it, an open hole sacrifices it, a closed one sends it walking.</summary>
    public void DuckHitKillBox(DuckV2 duck, bool IsHigherSplashHit)
    {
        ArgumentNullException.ThrowIfNull(duck);
        if (!duck.CanBeKilled)
            return;
        SoupManager? soup = (m_soupManager ?? Context?.SoupManager).OrNull();
        if (soup is not null && soup.CurrentSoupState >= State.DuckInSoup)
        {
            duck.UseHigherSoupSplashAnim = IsHigherSplashHit;
            soup.TryCacheSoupDuck(duck, false);
        }
        else if (IsHoleOpen)
        {
            ForceSacrifice(duck, null);
        }
        else
        {
            duck.ChangeState(DuckBase.DuckState.Walking);
        }
    }

    // ---- sacrifice ----

    public void ForceSacrifice(DuckV2 duck, FlyUpSource? flyUpSource)
    {
        ArgumentNullException.ThrowIfNull(duck);
        MoveToPit(duck);
        AfterSacrifice(() => OnDuckSacrificed?.Invoke(duck, flyUpSource));
    }

    public void ForceSacrifices(List<DuckV2> ducks, FlyUpSource? flyUpSource)
    {
        ArgumentNullException.ThrowIfNull(ducks);
        foreach (DuckV2 duck in ducks)
            MoveToPit(duck);
        AfterSacrifice(() => OnDucksSacrificed?.Invoke(ducks, flyUpSource));
    }

    private void MoveToPit(DuckV2 duck)
    {
        Context?.DuckMoveManager.OrNull()?.MoveDuckToArea(duck, AreaTags.PitArea, AreaTags.None, -1, false);
        if (!duck.IsAlive())
            return;
        duck.ChangeState(DuckBase.DuckState.Walking);
        // a duck kept for battles waits in the pit, out of the colony's sight as it is after a restart
        // (only the active area's ducks are made); it leaves the mouth, whose bubble hides with it
        if (duck.Area == (int)AreaTags.PitArea && Context?.AreaManager.OrNull()?.ActiveAreaTag != AreaTags.PitArea)
            duck.SceneObject.SetActive(false);
    }

    private void AfterSacrifice(Action raise)
    {
        // the listeners hear a hole that already closed when the colony fell below two
        UpdateHole(false);
        raise();
        m_animator.OrNull()?.SetTrigger(OpenTwitchTrigger);
        m_pitCounterTween.OrNull()?.StartTween();
        PlayFeathers();
        Context?.PlayerProfile.OrNull()?.MarkAsDirty();
    }

    // ---- feathers ----

    private bool FeatherAnimationBusy(Animator animator)
        => !animator.IsAlive() || ClipOf(animator) is not (string name, _) || string.Equals(name, s_featherBusyAnimName, StringComparison.Ordinal);

    private void PlayFeathers()
    {
        if (m_effectAnimator.OrNull() is not Animator effect)
            return;
        if (!FeatherAnimationBusy(effect))
        {
            effect.SetTrigger(FeathersTrigger);
            return;
        }
        Transform source = effect.Transform;
        SceneObject copyObject = SceneObject.Clone(effect.SceneObject, source.Parent, source.Position);
        copyObject.Transform.Rotation = source.Rotation;
        Animator? copy = copyObject.Get<Animator>();
        if (copy is null)
        {
            Destroy(copyObject);
            return;
        }
        copy.SetTrigger(FeathersTrigger);
        WaitForCopy(copy).Forget();
    }

    /// <summary>The copy joins the queue once its clip has begun; a hole gone inactive first destroys it.</summary>
    private async Task WaitForCopy(Animator copy)
    {
        while (true)
        {
            if (!copy.IsAlive())
                return;
            if (ClipOf(copy) is (string name, _) && string.Equals(name, s_featherBusyAnimName, StringComparison.Ordinal))
            {
                m_temporaryFeatherPool.Enqueue(copy);
                return;
            }
            if (!this.IsAlive() || !SceneObject.ActiveInHierarchy)
            {
                DestroyCopy(copy);
                return;
            }
            await FrameTask.NextFrame().ConfigureAwait(true);
        }
    }

    private static void DestroyCopy(Animator copy)
    {
        if (copy.IsAlive())
            Destroy(copy.SceneObject);
    }

    private static (string Name, float Time)? CurrentClip(Animator animator)
    {
        IReadOnlyList<AnimatorClipInfo> clips = animator.GetCurrentClips(0);
        if (clips.Count == 0)
            return null;
        AnimatorClipInfo clip = clips[0];
        return (clip.Clip.Name, clip.NormalizedTime);
    }

    // ---- the hub's hole ----

    /// <summary>Where the hole stands in the main area, left of the soup bowl.</summary>
    /// <summary>The feathers of one puff (the effect's clip moves each).</summary>
    public const int FeatherCount = 6;

    public static readonly Vector3 HubPosition = new(-2.2f, -2.4f, 0f);

    /// <summary>
    /// The hub's hole in the main area under <paramref name="worldRoot"/> (under the root itself
    /// without one), with the books' monster table from the catalogue folder, the monster's spawn
    /// point and controller, the monster egg's places, and the payment's fly-up from the hole.
    /// </summary>
    public static DuckHoleV2 Build(SceneObject worldRoot)
    {
        ArgumentNullException.ThrowIfNull(worldRoot);
        var areas = new List<Area>();
        worldRoot.GetAllInChildren(areas, includeInactive: true);
        Transform parent = areas.FirstOrDefault(a => a.Tag == AreaTags.MainArea)?.Transform ?? worldRoot.Transform;
        DuckHoleV2 hole = Build(parent, HubPosition);
        // the managers may not have woken yet: look for the books under the root
        var found = new List<HoleEventManager>();
        worldRoot.GetAllInChildren(found, includeInactive: true);
        if (found.FirstOrDefault() is not HoleEventManager books)
            return hole;
        var pools = new List<DuckPartPoolManager>();
        worldRoot.GetAllInChildren(pools, includeInactive: true);
        string folder = Path.Combine(Engine.Assets.Resources.ContentRoot, PartCatalogue.FolderName);
        books.m_holeEventDatabase = HoleEventDatabase.LoadFromFolder(folder, pools.FirstOrDefault()?.HeadPool);
        books.m_monsterController = "Controllers/Monster";
        books.m_eventSpawnTransform = Point("Monster spawn", hole.Transform, new Vector3(0f, 0.1f, 0f));
        books.m_bottomOfHole = Point("Bottom of hole", hole.Transform, new Vector3(0f, -0.2f, 0f));
        books.m_monsterEggSpawnPoints.Add(Point("Monster egg spot", hole.Transform, new Vector3(0.2f, -1.6f, 0f)));
        books.OnMonsterEggRequested += hole.SpawnMonsterEgg;
        FlyUpSource source = Point("Feather fly-up", hole.Transform, new Vector3(0f, 0.8f, 0f)).SceneObject.Add<FlyUpSource>();
        source.m_canvasType = FlyUpSource.FlyUpSourceCanvasType.WORLD_SPACE;
        books.FlyUp = (_, amount) => worldRoot.Host.Scenes.FindAll<UIFrame>().FirstOrDefault() is UIFrame frame
            ? frame.PlayRewardAnimation(new CurrencyFlyUpController.FlyUpEnterParam(CurrencyTypes.SOFT, amount, source, null))
            : Task.CompletedTask;
        return hole;
    }

    private static Transform Point(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = parent.Position + at;
        return o.Transform;
    }

    /// <summary>
    /// A beaten monster's egg: a ready Cursed egg of the row, at the first of the books' egg places,
    /// spat out of the hole. Stands in until the egg manager makes monster eggs itself.
    /// </summary>
    internal void SpawnMonsterEgg(string rowId)
    {
        GameContext? context = Context;
        if (context?.EggManager.OrNull() is not EggManager eggs)
            return;
        HoleEventManager? books = context.HoleEventManager.OrNull();
        Transform? spot = books?.m_monsterEggSpawnPoints.FirstOrDefault(t => t is not null && t.SceneObject.IsAlive());
        Vector3 at = spot?.Position ?? Transform.Position;
        RegularEgg egg = eggs.SpawnRegularEgg(at, null, null, true);
        egg.m_rarity = DuckRarity.Cursed;
        egg.m_sourceHoleEvent = rowId;
    }

    /// <summary>
    /// The hole at <paramref name="position"/> under <paramref name="parent"/>: its animator, a
    /// mouth volume over it, the plain kill box and two soup kill boxes inside, the feather effect,
    /// the feather-value bubble and the animation-event bridge.
    /// </summary>
    public static DuckHoleV2 Build(Transform? parent, Vector3 position)
    {
        var holeObject = new SceneObject("Duck hole", parent);
        holeObject.SetActive(false);
        holeObject.Transform.Position = position;
        DuckHoleV2 hole = holeObject.Add<DuckHoleV2>();
        hole.m_animator = holeObject.Add<Animator>();
        hole.m_animator.ControllerName = "Controllers/DuckHole";
        var center = new SceneObject("Centre", holeObject.Transform);
        hole.m_duckHoleCenter = center.Transform;

        var mouth = new SceneObject("Mouth", holeObject.Transform);
        mouth.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        BoxCollider2D mouthVolume = mouth.Add<BoxCollider2D>();
        mouthVolume.Size = new Vector2(2.2f, 1.6f);
        mouthVolume.IsTrigger = true;
        mouth.Add<DuckHoleMouth>().m_hole = hole;

        DuckKillBoxController boxes = holeObject.Add<DuckKillBoxController>();
        // the boxes reach up into the mouth: a duck let go over the hole is already inside one, and
        // the box drops it in once it falls
        boxes.m_KillBox = KillBox("Kill box", holeObject.Transform, hole, new Vector3(0f, 0.2f, 0f), new Vector2(1.8f, 1.2f), higher: false);
        boxes.m_soupKillBoxes =
        [
            KillBox("Soup kill box", holeObject.Transform, hole, new Vector3(0f, 0.5f, 0f), new Vector2(1.8f, 0.6f), higher: true),
            KillBox("Soup kill box low", holeObject.Transform, hole, new Vector3(0f, -0.1f, 0f), new Vector2(1.8f, 0.6f), higher: false),
        ];
        hole.m_killBox = boxes;
        boxes.ToggleActiveKillBox(false);

        var feathers = new SceneObject("Feathers", holeObject.Transform);
        feathers.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        for (int i = 0; i < FeatherCount; i++)
        {
            var feather = new SceneObject("Feather " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), feathers.Transform);
            SpriteRenderer renderer = feather.Add<SpriteRenderer>();
            renderer.Color = new Color(1f, 1f, 1f, 0f);
            renderer.SortingOrder = 2;
        }
        hole.m_effectAnimator = feathers.Add<Animator>();
        hole.m_effectAnimator.ControllerName = "Controllers/HoleFeathers";

        hole.m_speechBubbleDuckSacrifice = SpeechBubbleDuckSacrifice.Build(holeObject.Transform, new Vector3(0f, 2.3f, 0f));
        holeObject.Add<GenericAnimationBridge>().AnimationEvents.AddRange(
        [
            [() => hole.SetHoleVisuallyOpen(true)],
            [() => hole.SetHoleVisuallyOpen(false)],
        ]);
        holeObject.SetActive(true);
        return hole;
    }

    private static SceneObject KillBox(string name, Transform parent, DuckHoleV2 hole, Vector3 at, Vector2 size, bool higher)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        BoxCollider2D volume = o.Add<BoxCollider2D>();
        volume.Size = size;
        volume.IsTrigger = true;
        DuckHoleKillBox box = o.Add<DuckHoleKillBox>();
        box.m_hole = hole;
        box.IsHigherSplashHit = higher;
        return o;
    }
}

/// <summary>The volume over the hole's mouth: marks the duck over it and shows or hides the feather bubble.</summary>
internal sealed class DuckHoleMouth : Component, ITriggerHandler2D
{
    public DuckHoleV2? m_hole;

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D self, Collider2D other)
    {
        _ = self;
        if (other.IsAlive() && other.SceneObject.Get<DuckV2>() is DuckV2 duck && m_hole.IsAlive())
            m_hole.DuckEnteredMouth(duck);
    }

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D self, Collider2D other)
    {
        _ = self;
        if (other.IsAlive() && other.SceneObject.Get<DuckV2>() is DuckV2 duck && m_hole.IsAlive())
            m_hole.DuckLeftMouth(duck);
    }
}

/// <summary>A volume inside the hole: a falling duck that enters is dropped in; one still held waits here until it falls.</summary>
internal sealed class DuckHoleKillBox : Component, ITriggerHandler2D
{
    public DuckHoleV2? m_hole;

    /// <summary>The soup plays its higher splash for ducks that fall into this box.</summary>
    public bool IsHigherSplashHit;

    public readonly HashSet<DuckV2> m_ducksInCollision = [];
    private readonly List<DuckV2> m_waiting = [];

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D self, Collider2D other)
    {
        _ = self;
        if (other.IsAlive() && other.SceneObject.Get<DuckV2>() is DuckV2 duck)
            DuckEntered(duck);
    }

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D self, Collider2D other)
    {
        _ = self;
        if (other.IsAlive() && other.SceneObject.Get<DuckV2>() is DuckV2 duck)
            m_ducksInCollision.Remove(duck);
    }

    internal void DuckEntered(DuckV2 duck)
    {
        if (duck.CanBeKilled)
            m_hole.OrNull()?.DuckHitKillBox(duck, IsHigherSplashHit);
        else
            m_ducksInCollision.Add(duck);
    }

    // the ducks that waited here while held are looked at again each frame: one let go to fall is dropped in
    protected override void Update()
    {
        if (m_ducksInCollision.Count == 0)
            return;
        m_waiting.Clear();
        m_waiting.AddRange(m_ducksInCollision);
        foreach (DuckV2 duck in m_waiting)
        {
            if (!duck.IsAlive())
                m_ducksInCollision.Remove(duck);
            else if (duck.CanBeKilled)
                EvaluateDuck(duck);
        }
    }

    /// <summary>A duck that waited in the box while held is dropped in once it can be.</summary>
    public void EvaluateDuck(DuckV2 targetDuck)
    {
        if (targetDuck.CanBeKilled && m_ducksInCollision.Remove(targetDuck))
            m_hole.OrNull()?.DuckHitKillBox(targetDuck, IsHigherSplashHit);
    }
}

/// <summary>Switches between the plain kill box and the soup's kill boxes.</summary>
internal sealed class DuckKillBoxController : Component
{
    public SceneObject[] m_soupKillBoxes = [];
    public SceneObject? m_KillBox;

    public void ToggleActiveKillBox(bool IsSoupBox)
    {
        foreach (SceneObject box in m_soupKillBoxes)
            box.OrNull()?.SetActive(IsSoupBox);
        m_KillBox.OrNull()?.SetActive(!IsSoupBox);
    }
}
