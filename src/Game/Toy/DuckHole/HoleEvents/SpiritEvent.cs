using Engine.Assets;
using Engine.Scenes;
using Engine.Tasks;
using Game;

namespace KIV;

/// <summary>
/// Lets spirits rise from the open, quiet hole now and then. While the event exists exactly one
/// spawning pass waits at a time; a pass that finds the hole closed, a monster out, the soup cooking,
/// the first-spirits tutorial not done or enough spirits out simply waits again.
/// </summary>
internal sealed class SpiritEvent : Component
{
    public const string FirstTimeTutorial = "FirstTimeFairies";

    /// <summary>The textures the spirits' looks are drawn from.</summary>
    public SpiritPartsPool? SpiritPool;

    /// <summary>The spirit every new one is copied from, where they rise and return, and their parent.</summary>
    public Spirit? m_spiritEntity;
    public Transform? m_spawnPoint;
    public Transform? m_spawnParent;

    public float m_spawnInterval = 30f;
    public float m_chance;
    private bool m_isSpawning;

    /// <summary>Spirits alive now; never below 0.</summary>
    public int FairiesSpawned { get; private set; }

    /// <summary>A spawning pass is waiting.</summary>
    public bool IsSpawning => m_isSpawning;

    /// <summary>Makes one spirit in place of copying the template (tests).</summary>
    internal Action<SpiritEvent>? SpiritFactory { get; set; }

    internal IRandomSource Random { get; set; } = EngineRandom.Shared;

    /// <summary>The conditions a pass reads; the hole, the books, the tutorials and the settings unless set.</summary>
    internal Func<int>? FairyMaxSource { get; set; }
    internal Func<bool>? HoleOpenSource { get; set; }
    internal Func<bool>? MonsterSpawnedSource { get; set; }
    internal Func<bool>? SoupActiveSource { get; set; }
    internal Func<bool>? TutorialCompleteSource { get; set; }

    private GameContext? Context => GameContext.For(Host);

    private FairySettings? Settings => Context?.BalancingSettings?.FairySettings;

    protected override void Awake()
    {
        if (Context is { } context)
            context.SpiritEvent = this;
    }

    protected override void OnEnable()
    {
        if (Settings is { } settings)
        {
            m_chance = settings.FairyChance;
            m_spawnInterval = settings.FairyCooldownTimer;
        }
        LaunchWhenTutorialsExist().Forget();
    }

    private async Task LaunchWhenTutorialsExist()
    {
        if (TutorialCompleteSource == null)
            await FrameTask.WaitUntil(() => !this.IsAlive() || Context?.TutorialManager != null);
        if (this.IsAlive() && TutorialComplete)
            TryLaunchSpirit();
    }

    private bool TutorialComplete => TutorialCompleteSource?.Invoke() ?? Context?.TutorialManager?.IsTutorialComplete(FirstTimeTutorial) ?? false;

    /// <summary>Starts a spawning pass unless one is waiting.</summary>
    public void TryLaunchSpirit()
    {
        if (m_isSpawning || !this.IsAlive())
            return;
        ManageSpiritSpawning().Forget();
    }

    private bool CanSpawn()
    {
        int max = FairyMaxSource?.Invoke() ?? Settings?.FairyMax ?? 0;
        bool open = HoleOpenSource?.Invoke() ?? Context?.DuckHole?.IsHoleOpen ?? false;
        bool monster = MonsterSpawnedSource?.Invoke() ?? Context?.HoleEventManager?.IsMonsterSpawned ?? false;
        bool soup = SoupActiveSource?.Invoke() ?? Context?.DuckHole?.SoupActive ?? false;
        return FairiesSpawned < max && open && !monster && !soup && TutorialComplete;
    }

    private async Task ManageSpiritSpawning()
    {
        m_isSpawning = true;
        await FrameTask.Delay(Math.Max(0f, m_spawnInterval));
        if (!this.IsAlive())
            return;
        if (CanSpawn())
        {
            float r = Random.Range(0f, 1f);
            m_isSpawning = false;
            if (r < m_chance)
                SpawnSpirit();
            else
                TryLaunchSpirit();
            return;
        }
        m_isSpawning = false;
        TryLaunchSpirit();
    }

    /// <summary>Makes one spirit and starts the next pass at once.</summary>
    public void SpawnSpirit()
    {
        if (SpiritFactory != null)
        {
            FairiesSpawned++;
            SpiritFactory(this);
        }
        else if (m_spiritEntity.IsAlive() && m_spawnPoint is not null && m_spawnPoint.SceneObject.IsAlive())
        {
            FairiesSpawned++;
            Instantiate(m_spiritEntity, m_spawnPoint.Position);
        }
        else
        {
            // counting a spirit that was never made would hold a place until the next start
            Tarnwick.Logging.Log.Warning(LogID.KIV_CORE, NoTemplateWarning);
        }
        ManageSpiritSpawning().Forget();
    }

    public const string NoTemplateWarning = "The spirit event has no spirit template or spawn point; no spirit rises";

    /// <summary>A copy of the template at <paramref name="at"/> under the spawn parent, fed from the settings and flying.</summary>
    private Spirit Instantiate(Spirit template, System.Numerics.Vector3 at)
    {
        SceneObject copy = SceneObject.Clone(template.SceneObject, m_spawnParent, at);
        copy.Transform.Rotation = System.Numerics.Quaternion.Identity;
        var life = new SpiritLife(this);
        FairySettings? settings = Settings;
        SpiritMovement? movement = copy.Get<SpiritMovement>();
        if (movement is not null)
        {
            movement.Life = life;
            if (settings is not null)
                movement.FlightTime = settings.FairyTimerOnscreen;
        }
        if (copy.Get<SpiritInteraction>() is { } interaction)
        {
            interaction.Life = life;
            if (settings is not null)
                interaction.ApplySettings(settings);
        }
        copy.SetActive(true);
        movement?.SetSpawnAndRandomWaypoints(at);
        return copy.Get<Spirit>()!;
    }

    /// <summary>A spirit has ended (back in the hole or paid): counted off, and a pass is offered.</summary>
    public void OnSpiritEnded()
    {
        FairiesSpawned = Math.Max(0, FairiesSpawned - 1);
        TryLaunchSpirit();
    }
}

/// <summary>
/// One spirit's life, ended once by whichever comes first: its flight back into the hole, or its
/// payment after it was collected. Collecting stops the flight without its end step.
/// </summary>
internal sealed class SpiritLife
{
    private readonly SpiritEvent m_event;
    private bool m_ended;
    private bool m_collected;

    public SpiritLife(SpiritEvent spiritEvent) => m_event = spiritEvent ?? throw new ArgumentNullException(nameof(spiritEvent));

    public bool Ended => m_ended;

    public bool Collected => m_collected;

    /// <summary>The spirit was collected: its flight no longer ends it.</summary>
    public void Collect() => m_collected = true;

    /// <summary>The last leg reached the hole; ignored once collected.</summary>
    public void FlightEnded()
    {
        if (!m_collected)
            End();
    }

    /// <summary>The payment is over.</summary>
    public void PaymentEnded() => End();

    private void End()
    {
        if (m_ended)
            return;
        m_ended = true;
        m_event.OnSpiritEnded();
    }
}

/// <summary>
/// A spirit's flight: legs between random points of the active area until its time is up, then back
/// to where it rose and gone. Collecting stops the flight without its end step.
/// </summary>
internal sealed class SpiritMovement : Component
{
    public const int TargetTries = 50;
    public const string BORN_ANIM = "Born";

    public float m_minMoveDuration = 1f;
    public float m_maxMoveDuration = 3f;
    public float m_waypointPause = 0.2f;
    /// <summary>The easing of each move between waypoints.</summary>
    public Engine.Animation.AnimationCurve waypointEase = Engine.Animation.AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Engine.Animation.Animator? m_animator;
    public Transform? objectToFlipWithDirection;
    private bool m_finished;
    private System.Numerics.Vector3 m_originalSpawn;
    private float m_duration;
    private CancellationTokenSource? m_flight;

    /// <summary>Seconds of flight on screen ("fairy_timer_onscreen").</summary>
    public float FlightTime { get; set; }

    internal IRandomSource Random { get; set; } = EngineRandom.Shared;

    internal SpiritLife? Life { get; set; }

    /// <summary>The next waypoint; the active area's search unless a test sets its own.</summary>
    internal Func<System.Numerics.Vector2, System.Numerics.Vector2>? TargetSource { get; set; }

    public bool Finished => m_finished;

    protected override void Start() => m_animator.OrNull()?.SetTrigger(BORN_ANIM);

    protected override void OnDestroy()
    {
        StopFlight();
        base.OnDestroy();
    }

    /// <summary>Stops the running move without its end step.</summary>
    public void StopFlight()
    {
        m_flight?.Cancel();
        m_flight?.Dispose();
        m_flight = null;
    }

    public void SetSpawnAndRandomWaypoints(System.Numerics.Vector3 spawnPos)
    {
        m_originalSpawn = spawnPos;
        m_duration = FlightTime;
        StopFlight();
        m_flight = new CancellationTokenSource();
        Fly(m_flight.Token).Forget();
    }

    private async Task Fly(CancellationToken token)
    {
        while (!m_finished && !token.IsCancellationRequested)
        {
            float d = Random.Range(m_minMoveDuration, m_maxMoveDuration);
            m_duration -= d;
            System.Numerics.Vector3 from = Transform.Position;
            if (m_duration <= 0f)
            {
                await Move(from, m_originalSpawn, d, token);
                m_finished = true;
                Life?.FlightEnded();
                EngineObject.Destroy(SceneObject);
                return;
            }
            System.Numerics.Vector2 target = TargetSource?.Invoke(new System.Numerics.Vector2(from.X, from.Y))
                ?? GetRandomTargetPoint(new System.Numerics.Vector2(from.X, from.Y), null);
            Transform flip = objectToFlipWithDirection ?? Transform;
            System.Numerics.Vector3 scale = flip.LocalScale;
            flip.LocalScale = scale with { X = target.X < from.X ? -MathF.Abs(scale.X) : MathF.Abs(scale.X) };
            await Move(from, new System.Numerics.Vector3(target.X, target.Y, 0f), d, token);
            await FrameTask.Delay(m_waypointPause, realtime: true, token);
        }
    }

    private async Task Move(System.Numerics.Vector3 from, System.Numerics.Vector3 to, float seconds, CancellationToken token)
    {
        float start = Host.Time.Time;
        while (true)
        {
            token.ThrowIfCancellationRequested();
            float t = seconds <= 0f ? 1f : Math.Clamp((Host.Time.Time - start) / seconds, 0f, 1f);
            float eased = t >= 1f ? 1f : waypointEase.Evaluate(t);
            Transform.Position = System.Numerics.Vector3.Lerp(from, to, eased);
            if (t >= 1f)
                return;
            await FrameTask.NextFrame(token);
        }
    }

    /// <summary>
    /// A random point of the area's bounds between 0.3 and 0.7 visible heights away from
    /// <paramref name="fromPos"/>; after <see cref="TargetTries"/> misses, one more random point.
    /// The height is the world camera's visible height in world units, so the distance compares
    /// like with like.
    /// </summary>
    public static System.Numerics.Vector2 GetRandomTargetPoint(System.Numerics.Vector2 fromPos, Func<System.Numerics.Vector2> randomInBounds, float visibleHeight)
    {
        ArgumentNullException.ThrowIfNull(randomInBounds);
        float near = 0.3f * visibleHeight;
        float far = 0.7f * visibleHeight;
        for (int i = 0; i < TargetTries; i++)
        {
            System.Numerics.Vector2 p = randomInBounds();
            float d = System.Numerics.Vector2.Distance(p, fromPos);
            if (d >= near && d <= far)
                return p;
        }
        return randomInBounds();
    }

    /// <summary>The same search over <paramref name="area"/> (the active area without one), seen by the main camera.</summary>
    public static System.Numerics.Vector2 GetRandomTargetPoint(System.Numerics.Vector2 fromPos, Area? area)
    {
        area ??= GameContext.Instance?.AreaManager?.ActiveArea;
        if (area is null)
            return fromPos;
        float height = Engine.Rendering.Camera.Main is { } camera ? camera.OrthographicSize * 2f : 10f;
        return GetRandomTargetPoint(fromPos, () =>
        {
            System.Numerics.Vector3 p = area.RandomInBounds();
            return new System.Numerics.Vector2(p.X, p.Y);
        }, height);
    }
}
