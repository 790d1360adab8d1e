using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;
using Game;

namespace KIV
{
    /// <summary>
    /// The ducks in the soup swim its loop of path points. Each soup duck takes one of a fixed set
    /// of swim slots; a slot's follow point travels from point to point, one linear leg at a time,
    /// and carries its duck. Past the number of slots, ducks share the first slot.
    /// </summary>
    internal sealed class SoupSwimAnimController : Component, ISoupSwim
    {
        public List<SoupSwimAnim> m_soupSwimAnims = [];
        public List<Vector3> m_followPoints = [];
        public float m_animTimeToNextPoint = 2f;
        public float m_animTimeToStartPoint = 2f;
        private bool m_hasBeenInitialised;
        private bool m_subscribed;

        public IReadOnlyList<Vector3> FollowPoints => m_followPoints;

        public bool HasBeenInitialised => m_hasBeenInitialised;

        protected override void Start()
        {
            foreach (SoupSwimAnim slot in m_soupSwimAnims)
                slot.InitValues(m_followPoints, m_animTimeToNextPoint, m_animTimeToStartPoint);
            SoupManager.OnStartSoupAnims += InitAnimsOnSoupStart;
            SoupManager.OnSoupEnded += StopAnimsOnSoupEnd;
            m_subscribed = true;
        }

        protected override void OnEnable()
        {
            if (GameContext.For(Host)?.SoupManager is not { SoupEventActive: true } soup)
                return;
            foreach (DuckV2 duck in soup.SoupDucks.ToList())
                PlayAnimation(duck, false);
        }

        protected override void OnDisable()
        {
            m_hasBeenInitialised = false;
            foreach (SoupSwimAnim slot in m_soupSwimAnims)
                slot.OnRemoveDuckFromAnim();
        }

        protected override void OnDestroy()
        {
            if (!m_subscribed)
                return;
            SoupManager.OnStartSoupAnims -= InitAnimsOnSoupStart;
            SoupManager.OnSoupEnded -= StopAnimsOnSoupEnd;
        }

        /// <summary>A duck joins the swim: it falls (or, instantly, is held) into a slot and follows it.</summary>
        public void PlayAnimation(DuckV2 duck, bool instantAnimation)
        {
            ArgumentNullException.ThrowIfNull(duck);
            if (m_soupSwimAnims.Count == 0)
                return;
            duck.OverrideSoupSpriteLayering(0);
            SoupSwimAnim slot = InitValues(duck, instantAnimation);
            slot.StartSoupSwim(duck, instantAnimation);
        }

        /// <summary>The first free slot, or the first slot when every one carries a duck.</summary>
        private SoupSwimAnim InitValues(DuckV2 duck, bool instantAnimation)
        {
            SoupSwimAnim slot = m_soupSwimAnims.FirstOrDefault(s => !s.DuckSwimming) ?? m_soupSwimAnims[0];
            duck.ChangeState(instantAnimation ? DuckBase.DuckState.HeldInSoup : DuckBase.DuckState.SoupFall);
            duck.SetSoupVisuals(true);
            return slot;
        }

        /// <summary>The duck leaves the swim; its slot swims on without it.</summary>
        public void StopAnimation(DuckV2 duck)
        {
            ArgumentNullException.ThrowIfNull(duck);
            duck.SetSoupVisuals(false);
            foreach (SoupSwimAnim slot in m_soupSwimAnims)
            {
                if (slot.DuckSwimming && slot.DuckID == duck.ID)
                    slot.OnRemoveDuckFromAnim();
            }
        }

        private void InitAnimsOnSoupStart()
        {
            if (m_hasBeenInitialised)
                return;
            foreach (SoupSwimAnim slot in m_soupSwimAnims)
                slot.InitAnimsOnSoupStart();
            m_hasBeenInitialised = true;
        }

        private void StopAnimsOnSoupEnd()
        {
            foreach (SoupSwimAnim slot in m_soupSwimAnims)
                slot.OnStopAnim();
            m_hasBeenInitialised = false;
        }
    }

    /// <summary>One swim slot: a follow point on the soup's loop and the duck it carries.</summary>
    internal sealed class SoupSwimAnim : Component
    {
        public SceneObject? m_followPoint;
        public int m_followPointStartPoint;
        private int m_duckID = -1;
        private int m_nextIndex = -1;
        private IReadOnlyList<Vector3> m_followPoints = [];
        private float m_animTimeToNextPoint = 2f;
        private float m_animTimeToStartPoint = 2f;
        private DuckV2? m_soupDuck;
        private Tween m_sequence;
        private CancellationTokenSource? m_cancelToken;

        public bool DuckSwimming => m_soupDuck is not null;

        public int DuckID => m_duckID;

        public DuckV2? SoupDuck => m_soupDuck;

        /// <summary>The index of the path point the slot is heading for (-1 before it first swims).</summary>
        public int NextIndex => m_nextIndex;

        public bool Swimming => m_sequence.IsPlaying;

        public void InitValues(IReadOnlyList<Vector3> followPoints, float timeToNextPoint, float timeToStartPoint)
        {
            m_followPoints = followPoints ?? [];
            m_animTimeToNextPoint = timeToNextPoint;
            m_animTimeToStartPoint = timeToStartPoint;
            m_cancelToken?.Cancel();
            m_cancelToken?.Dispose();
            m_cancelToken = new CancellationTokenSource();
        }

        /// <summary>Carries the duck: at once at the follow point, or first from where it fell to the follow point.</summary>
        public void StartSoupSwim(DuckV2 duck, bool instantSendToSoup)
        {
            m_soupDuck = duck;
            m_duckID = duck.ID;
            if (instantSendToSoup)
            {
                duck.Transform.Position = FollowPosition;
                ContinueDuckPathing();
            }
            else
            {
                Leg(duck.Transform.Position, FollowPosition, m_animTimeToStartPoint);
            }
        }

        public void InitAnimsOnSoupStart()
        {
            if (m_nextIndex < 0)
                m_nextIndex = m_followPointStartPoint;
            ContinueDuckPathing();
        }

        /// <summary>On to the next path point (after the last, the first).</summary>
        public void ContinueDuckPathing()
        {
            if (m_followPoints.Count == 0)
                return;
            m_nextIndex = m_nextIndex + 1 >= m_followPoints.Count ? 0 : m_nextIndex + 1;
            Leg(FollowPosition, m_followPoints[m_nextIndex], m_animTimeToNextPoint);
        }

        public void OnRemoveDuckFromAnim()
        {
            m_soupDuck = null;
            m_duckID = -1;
        }

        public void OnStopAnim() => m_sequence.Kill();

        protected override void OnDisable() => m_sequence.Kill();

        protected override void OnDestroy()
        {
            m_sequence.Kill();
            m_cancelToken?.Cancel();
            m_cancelToken?.Dispose();
            m_cancelToken = null;
        }

        private Vector3 FollowPosition => m_followPoint?.Transform.Position ?? Transform.Position;

        /// <summary>One linear leg: the follow point and the carried duck move together; at its end the next leg starts.</summary>
        private void Leg(Vector3 start, Vector3 target, float duration)
        {
            m_sequence.Kill();
            Vector3 position = start;
            Place(position);
            m_sequence = Tweens.To(() => position, p =>
            {
                position = p;
                Place(p);
            }, target, duration).SetEase(Ease.Linear).SetLink(this).OnComplete(ContinueDuckPathing);
        }

        private void Place(Vector3 position)
        {
            if (m_followPoint is not null)
                m_followPoint.Transform.Position = position;
            if (m_soupDuck.IsAlive())
                m_soupDuck.Transform.Position = position;
        }
    }

    /// <summary>Watches the ducks falling into the soup and splashes where one reaches the surface.</summary>
    internal sealed class SoupSplashController : Component
    {
        public SceneObject? m_splash;
        public SceneObject? m_splash2;
        public float m_splashHeight;
        private readonly List<DuckBase> m_trackingDucks = [];

        /// <summary>Raised with each splash.</summary>
        public static event Action? OnSplash;

        public IReadOnlyList<DuckBase> TrackingDucks => m_trackingDucks;

        protected override void Awake()
        {
            if (GameContext.For(Host) is { } context)
                context.SoupSplashController = this;
        }

        /// <summary>A duck entered its fall into the soup.</summary>
        public void AddDuckToSplashTracker(DuckBase duck)
        {
            ArgumentNullException.ThrowIfNull(duck);
            m_trackingDucks.Add(duck);
        }

        protected override void Update()
        {
            for (int i = m_trackingDucks.Count - 1; i >= 0; i--)
            {
                DuckBase duck = m_trackingDucks[i];
                if (!duck.IsAlive())
                {
                    m_trackingDucks.RemoveAt(i);
                    continue;
                }
                if (duck.Transform.Position.Y > m_splashHeight)
                    continue;
                Splash(duck.Transform.Position.X, duck.UseHigherSoupSplashAnim);
                duck.UseHigherSoupSplashAnim = false;
                m_trackingDucks.RemoveAt(i);
            }
        }

        /// <summary>The chosen splash at that horizontal position, at the first splash's height and depth.</summary>
        public void Splash(float x, bool useSplash2)
        {
            SceneObject? splash = useSplash2 ? m_splash2 : m_splash;
            if (splash is null)
                return;
            Vector3 at = m_splash?.Transform.Position ?? splash.Transform.Position;
            splash.Transform.Position = new Vector3(x, at.Y, at.Z);
            splash.SetActive(true);
            OnSplash?.Invoke();
        }
    }

    /// <summary>A splash object: its animation's end hides it.</summary>
    internal sealed class SoupSplash : Component
    {
        public const string SplashState = "SoupSplash";

        /// <summary>Each splash plays from its start (the object is shown again for every splash).</summary>
        protected override void OnEnable()
        {
            if (Get<Engine.Animation.Animator>() is { Controller: not null } animator)
                animator.Play(SplashState, 0, 0f);
        }

        public void OnSplashAnimationComplete() => SceneObject.SetActive(false);
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public KIV.SoupSplashController? SoupSplashController { get => GetEntry<KIV.SoupSplashController>(); set => SetEntry(value); }
    }
}

namespace KIV
{
    /// <summary>
    /// A pool of copies of the soup material for the body sprites of ducks in the soup, each copy told
    /// the UV range of its duck's body sprite. Nothing in the game calls the swap yet; the soup's
    /// authored animation events are where it would be used.
    /// </summary>
    internal sealed class DuckSoupMaterialManager : Component
    {
        public const string MinMaxUV = "_MinMaxUV";

        public Engine.Rendering.Material? m_duckSoupMaterialInstance;
        public Engine.Rendering.Material? m_defaultDuckMaterial;
        private Queue<Engine.Rendering.Material> m_unusedMaterialInstances = new();
        private Dictionary<DuckV2, Engine.Rendering.Material> m_soupDuckIndexMapper = [];

        /// <summary>The body sprite renderer of a duck (the duck's own unless a test sets it).</summary>
        internal Func<DuckV2, Engine.Rendering.SpriteRenderer?> BodySpriteOf { get; set; } = static duck => duck.GetBodySprite();

        public int FreeCopies => m_unusedMaterialInstances.Count;

        protected override void Awake()
        {
            if (GameContext.For(Host) is { } context)
                context.DuckSoupMaterialManager = this;
        }

        protected override void Start()
        {
            int ducks = SoupManager.Settings?.DuckSoupRequiredQuantity ?? SoupManager.DefaultRequiredDucks;
            Init(ducks > 0 ? ducks : SoupManager.DefaultRequiredDucks);
        }

        /// <summary>A queue and a map sized for that many ducks, the queue filled with as many copies.</summary>
        public void Init(int maxNumberOfDucks)
        {
            m_unusedMaterialInstances = new Queue<Engine.Rendering.Material>(maxNumberOfDucks);
            m_soupDuckIndexMapper = new Dictionary<DuckV2, Engine.Rendering.Material>(maxNumberOfDucks);
            if (m_duckSoupMaterialInstance is null)
                return;
            for (int i = 0; i < maxNumberOfDucks; i++)
                m_unusedMaterialInstances.Enqueue(new Engine.Rendering.Material(m_duckSoupMaterialInstance));
        }

        /// <summary>The duck's body gets a soup copy told its sprite's UV range; an empty pool makes a new copy.</summary>
        public void SwapDuckMaterial(DuckV2 duck)
        {
            ArgumentNullException.ThrowIfNull(duck);
            if (m_soupDuckIndexMapper.ContainsKey(duck) || m_duckSoupMaterialInstance is null)
                return;
            if (BodySpriteOf(duck) is not { Sprite: { } sprite } body)
                return;
            Engine.Rendering.Rect uv = sprite.UVRect;
            Engine.Rendering.Material copy = m_unusedMaterialInstances.Count > 0
                ? m_unusedMaterialInstances.Dequeue()
                : new Engine.Rendering.Material(m_duckSoupMaterialInstance);
            copy.SetVector(MinMaxUV, new Vector4(uv.X, uv.Y, uv.X + uv.Width, uv.Y + uv.Height));
            body.SharedMaterial = copy;
            m_soupDuckIndexMapper[duck] = copy;
        }

        /// <summary>The duck's copy goes back to the pool; its body gets the default material in any case.</summary>
        public void RestoreDuckMaterial(DuckV2 duck)
        {
            ArgumentNullException.ThrowIfNull(duck);
            if (m_soupDuckIndexMapper.Remove(duck, out Engine.Rendering.Material? copy))
                m_unusedMaterialInstances.Enqueue(copy);
            if (BodySpriteOf(duck) is { } body)
                body.SharedMaterial = m_defaultDuckMaterial;
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public KIV.DuckSoupMaterialManager? DuckSoupMaterialManager { get => GetEntry<KIV.DuckSoupMaterialManager>(); set => SetEntry(value); }
    }
}
