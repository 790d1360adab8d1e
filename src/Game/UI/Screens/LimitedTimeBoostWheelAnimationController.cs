using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Scenes;
using Engine.UI;
using Game;

namespace KIV;

/// <summary>
/// The bonus wheel's eight slots and its spin: it speeds up, turns a few whole times at full speed,
/// coasts to two slots before the chosen one and eases onto it along the slow-down curve. The spin
/// runs on scaled game time, one step a frame from the controller's own update, so a running spin
/// allocates nothing.
/// </summary>
internal sealed class LimitedTimeBoostWheelAnimationController : Component
{
    public const int TOTAL_SLOTS = 8;
    public const float SLOT_DEGREES = 45f;

    /// <summary>A slot's kind; the value is the segment count of the rows that land on it.</summary>
    public enum LimitedTimeBoostRarity
    {
        Max = 1,
        Mid = 3,
        Min = 4,
    }

    public int m_maxValueSlot = 1;
    public int[] m_midValueSlots = [3, 5, 7];
    public int[] m_minValueSlots = [0, 2, 4, 6];
    public List<Text> m_maxValueTexts = [];
    public List<Text> m_midValueTexts = [];
    public List<Text> m_minValueTexts = [];
    public Transform? m_wheel;

    public int m_minWheelRotations = 1;
    public int m_maxWheelRotations = 3;
    public float m_accelerationTime = 1f;
    public float m_maxSpeed = 500f;
    public float m_slowDownTime = 0.5f;
    public int m_slowDownSegments = 2;
    public AnimationCurve m_slowdownCurve = new(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 1f, 0f, 0f));
    public EventReference m_wheelSpinSound;

    private Vector3 m_rotationEuler;
    private float m_rotation;
    private int m_completedRevolutions;

    // the running spin
    private enum Phase
    {
        None,
        SpinUp,
        Coast,
        SlowDown,
    }

    private Phase m_phase;
    private int m_fullTurns;
    private float m_speed;
    private float m_elapsed;
    private bool m_accelerating;
    private float m_endAngle;
    private float m_slowDownStart;
    private float m_startValue;
    private CancellationToken m_token;
    private TaskCompletionSource? m_done;

    /// <summary>The slot of the last spin in this run; -1 before the first.</summary>
    private static int s_lastSlot = -1;

    /// <summary>Where the slots' random picks and the number of turns come from.</summary>
    internal IRandomSource Random { get; set; } = EngineRandom.Shared;

    internal static int LastSlot
    {
        get => s_lastSlot;
        set => s_lastSlot = value;
    }

    public float Rotation => m_rotation;

    public int CompletedRevolutions => m_completedRevolutions;

    public bool Spinning => m_phase != Phase.None;

    /// <summary>The last stretch of a spin: the ease onto the chosen slot.</summary>
    internal bool SlowingDown => m_phase == Phase.SlowDown;

    protected override void Start()
    {
        if (s_lastSlot == -1)
            s_lastSlot = GetSlot(LimitedTimeBoostRarity.Min);
        if (m_wheel is not { } wheel || !wheel.SceneObject.IsAlive())
            return;
        Vector3 e = wheel.LocalEulerAngles;
        m_rotationEuler = new Vector3(Positive(e.X), Positive(e.Y), Positive(e.Z));
        m_rotation = m_rotationEuler.Z;

        static float Positive(float a) => ((a % 360f) + 360f) % 360f;
    }

    /// <summary>Prints each row's prize on the slots of its kind (rows of other segment counts are not shown).</summary>
    public void PopulateSegmentValues(IReadOnlyList<LimitedTimeBoostsBalancingData.LimitedTimeBoostsData> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        foreach (LimitedTimeBoostsBalancingData.LimitedTimeBoostsData row in rows)
        {
            List<Text>? texts = row.SegmentCount switch
            {
                (int)LimitedTimeBoostRarity.Max => m_maxValueTexts,
                (int)LimitedTimeBoostRarity.Mid => m_midValueTexts,
                (int)LimitedTimeBoostRarity.Min => m_minValueTexts,
                _ => null,
            };
            if (texts != null)
                UpdateSegmentText(texts, row.Data);
        }
    }

    public static void UpdateSegmentText(List<Text> texts, float time)
    {
        ArgumentNullException.ThrowIfNull(texts);
        string duration = BuildingViewData.Duration(time);
        foreach (Text text in texts)
        {
            if (text.IsAlive())
                text.text = duration;
        }
    }

    /// <summary>Spins to a slot of the kind the segment count names and stops its sound at once after; other counts do not spin.</summary>
    public async Task SpinBasedOnSegmentCount(int segmentCount, CancellationToken token)
    {
        EventInstance sound = GameContext.For(Host)?.AudioManager?.CreateAudioEventInstance(m_wheelSpinSound) ?? default;
        try
        {
            if (segmentCount is (int)LimitedTimeBoostRarity.Max or (int)LimitedTimeBoostRarity.Mid or (int)LimitedTimeBoostRarity.Min)
                await SpinWheelSequence((LimitedTimeBoostRarity)segmentCount, token, sound).ConfigureAwait(true);
        }
        finally
        {
            if (sound.IsValid())
            {
                sound.Stop(StopMode.Immediate);
                sound.Release();
            }
        }
    }

    /// <summary>Starts the spin to a slot of <paramref name="targetRarity"/>; the task ends when the wheel rests or the token is cancelled.</summary>
    public Task SpinWheelSequence(LimitedTimeBoostRarity targetRarity, CancellationToken token, EventInstance sound)
    {
        int slot = GetSlot(targetRarity);
        s_lastSlot = slot;
        m_endAngle = CalculateSpinEndRotation(slot);
        m_fullTurns = Random.Range(m_minWheelRotations, m_maxWheelRotations + 1) + 1;
        m_completedRevolutions = 0;
        m_speed = 0f;
        m_elapsed = 0f;
        m_accelerating = true;
        m_token = token;
        if (sound.IsValid())
            sound.Start();
        m_done?.TrySetResult();
        m_done = new TaskCompletionSource();
        m_phase = Phase.SpinUp;
        if (token.IsCancellationRequested)
            Finish();
        return m_done.Task;
    }

    protected override void Update()
    {
        if (m_phase != Phase.None)
            Step(Host.Time.Delta);
    }

    /// <summary>One frame of the running spin.</summary>
    internal void Step(float frameTime)
    {
        if (m_phase == Phase.None)
            return;
        if (m_token.IsCancellationRequested)
        {
            Finish();
            return;
        }
        switch (m_phase)
        {
            case Phase.SpinUp:
                m_elapsed += frameTime;
                if (m_accelerating)
                {
                    m_speed = Math.Clamp(m_elapsed / m_accelerationTime, 0f, 1f) * m_maxSpeed;
                    if (m_elapsed >= m_accelerationTime)
                    {
                        m_speed = m_maxSpeed;
                        m_accelerating = false;
                    }
                }
                IncreaseRotation(m_speed * frameTime, true);
                if (m_completedRevolutions >= m_fullTurns)
                    BeginCoast();
                break;
            case Phase.Coast:
                if (m_rotation >= m_slowDownStart)
                {
                    BeginSlowDown();
                    goto case Phase.SlowDown;
                }
                IncreaseRotation(m_speed * frameTime, false);
                break;
            case Phase.SlowDown:
                m_elapsed += frameTime;
                float t = Math.Clamp(m_elapsed / m_slowDownTime, 0f, 1f);
                m_rotation = m_startValue + (m_slowdownCurve.Evaluate(t) * (m_endAngle - m_startValue));
                UpdateRotation();
                if (m_elapsed >= m_slowDownTime)
                    Finish();
                break;
        }
    }

    private void BeginCoast()
    {
        m_rotation -= 360f;
        while (m_endAngle < 360f)
            m_endAngle += 360f;
        m_slowDownStart = m_endAngle - (m_slowDownSegments * SLOT_DEGREES);
        if (m_slowDownStart <= 0.01f)
            m_slowDownStart += 360f;
        m_phase = Phase.Coast;
    }

    private void BeginSlowDown()
    {
        m_startValue = m_rotation;
        m_elapsed = 0f;
        m_phase = Phase.SlowDown;
    }

    private void Finish()
    {
        m_phase = Phase.None;
        TaskCompletionSource? done = m_done;
        m_done = null;
        done?.TrySetResult();
    }

    public int GetSlot(LimitedTimeBoostRarity slotRarity) => slotRarity switch
    {
        LimitedTimeBoostRarity.Max => m_maxValueSlot,
        LimitedTimeBoostRarity.Mid => m_midValueSlots.Length == 0 ? 0 : m_midValueSlots[Random.Range(0, m_midValueSlots.Length)],
        LimitedTimeBoostRarity.Min => m_minValueSlots.Length == 0 ? 0 : m_minValueSlots[Random.Range(0, m_minValueSlots.Length)],
        _ => 0,
    };

    public static float CalculateSpinEndRotation(int targetSlot) => targetSlot * SLOT_DEGREES;

    public void SetWheelToFinalPosition()
    {
        m_rotation = s_lastSlot * SLOT_DEGREES;
        UpdateRotation();
    }

    public void UpdateRotation()
    {
        if (m_wheel is { } wheel && wheel.SceneObject.IsAlive())
            wheel.LocalEulerAngles = new Vector3(m_rotationEuler.X, m_rotationEuler.Y, m_rotation);
    }

    public void IncreaseRotation(float rotation, bool doClamp)
    {
        m_rotation += rotation;
        if (doClamp && m_rotation >= 360f)
        {
            m_completedRevolutions++;
            m_rotation -= 360f;
        }
        UpdateRotation();
    }

    protected override void OnDestroy() => Finish();
}
