using Engine.Animation;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;

namespace KIV;

/// <summary>An event that comes out of the hole; <see cref="OnCompleted"/> hears whether it was beaten.</summary>
internal abstract class HoleEvent : Component
{
    public Action<bool>? OnCompleted;

    public abstract void Dismiss();
}

/// <summary>
/// A monster out of the hole for a limited time: each tap hits it (with a damage look at the
/// authored tap counts), enough taps beat it, the timer or a dismissal sends it away unbeaten.
/// Its outro ends with <see cref="OnFinished"/>.
/// </summary>
internal sealed class MonsterEvent : HoleEvent, IInputCatcher
{
    public const string IntroTrigger = "Intro";
    public const string HitTrigger = "Hit";
    public const string DamageTrigger = "Damage";
    public const string OutroTrigger = "Outro";

    public float m_timeToShow = 10f;
    public int m_tapsToDismiss = 10;
    public int[] m_clickDamageThresholds = [0, 0, 0];
    public float m_timer;
    public int m_currentTaps;
    public bool m_shouldReturn;
    public int m_currentDamageThresholdIndex;
    public bool m_wasKilled;
    public bool m_hasSpwaned;

    /// <summary>The row's id and the sprite name of its look.</summary>
    public string m_monsterId = string.Empty;
    public string m_imageName = string.Empty;

    /// <summary>Every trigger set, in order (the animator's, when there is one, gets them too).</summary>
    public List<string> Triggers { get; } = [];

    public bool IsLeaving => m_shouldReturn;

    /// <summary>Damage looks reached so far.</summary>
    public int DamageLevel => m_currentDamageThresholdIndex;

    // a monster takes a tap before any other receiver and lets drags pass
    int IInputCatcher.GetTapPriority => -1;

    bool IInputCatcher.ConsumeDragEvent => false;

    void IInputCatcher.OnDragged(System.Numerics.Vector3 initialMousePosition)
    {
    }

    void IInputCatcher.OnEndInput()
    {
    }

    /// <summary>
    /// The monster of a table row under <paramref name="parent"/>: its behaviour values, a round
    /// volume for taps, a "Body" child that carries its look, and an animator playing
    /// <paramref name="controller"/> when one is named.
    /// </summary>
    public static MonsterEvent Create(HoleEventDatabaseObject row, Transform? parent, string? controller)
    {
        ArgumentNullException.ThrowIfNull(row);
        var o = new SceneObject("Monster " + row.m_id, parent);
        o.SetActive(false);
        MonsterEvent monster = o.Add<MonsterEvent>();
        monster.m_monsterId = row.m_id;
        monster.m_imageName = row.m_imageName;
        monster.m_timeToShow = row.m_timeToShow;
        monster.m_timer = row.m_timeToShow;
        monster.m_tapsToDismiss = row.m_tapsToDismiss;
        monster.m_clickDamageThresholds = [.. row.m_clickDamageThresholds];
        CircleCollider2D volume = o.Add<CircleCollider2D>();
        volume.Radius = 1f;
        var body = new SceneObject("Body", o.Transform);
        body.Add<SpriteRenderer>().SortingOrder = 3;
        if (controller is not null)
            o.Add<Animator>().ControllerName = controller;
        o.SetActive(true);
        return monster;
    }

    protected override void Awake() => m_timer = m_timeToShow;

    protected override void OnEnable()
    {
        if (m_hasSpwaned)
            SetTrigger(IntroTrigger);
        m_hasSpwaned = true;
    }

    protected override void Update()
    {
        if (m_shouldReturn)
            return;
        m_timer -= Host.Time.Delta;
        if (m_timer <= 0f)
            Dismiss();
    }

    void IInputCatcher.OnTapped() => OnTapped();

    public void OnTapped()
    {
        if (m_shouldReturn)
            return;
        m_currentTaps++;
        if (m_currentTaps >= m_tapsToDismiss)
        {
            m_wasKilled = true;
            Dismiss();
            return;
        }
        SetTrigger(HitTrigger);
        if (m_currentDamageThresholdIndex < m_clickDamageThresholds.Length && m_currentTaps >= m_clickDamageThresholds[m_currentDamageThresholdIndex])
        {
            SetTrigger(DamageTrigger);
            m_currentDamageThresholdIndex++;
        }
    }

    public override void Dismiss()
    {
        SetTrigger(OutroTrigger);
        m_hasSpwaned = false;
        m_shouldReturn = true;
    }

    /// <summary>The end of the outro: tells the manager and goes.</summary>
    public void OnFinished()
    {
        OnCompleted?.Invoke(m_wasKilled);
        Destroy(SceneObject);
    }

    private void SetTrigger(string name)
    {
        Triggers.Add(name);
        Get<Animator>()?.SetTrigger(name);
    }
}
