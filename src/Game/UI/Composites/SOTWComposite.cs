using Engine.Audio;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Game;
using Tarnwick.Localisation;

namespace KIV;

/// <summary>
/// Shows the set of the week: the set's name and icon and the time left, counted down each second.
/// Shown with its animation it pops in with a sound, which <see cref="StopAudio"/> cuts short.
/// Without a week it hides its content.
/// </summary>
internal sealed class SOTWComposite : Component
{
    public const string RevealSound = "event:/UI/Duck/TraitPopIn";
    public const float PopScale = 0.25f;
    public const float PopTime = 0.35f;

    public SceneObject? m_content;
    public Text? m_setName;
    public Image? m_setIcon;
    public Text? m_timeText;

    private ImageBundleReceiver? m_iconReceiver;
    private EventInstance m_sound;
    private long m_shownSeconds = long.MinValue;

    private SOTWManager? Week => GameContext.For(Host)?.SOTWManager is { } week && week.IsAlive() ? week : null;

    /// <summary>The set shown last; none while there is no week.</summary>
    internal DuckSetDatabase.DuckSet? ShownSet { get; private set; }

    /// <summary>Shows the week's set and time (its content hidden without one); with the animation it pops in with its sound.</summary>
    public void Show(bool showAnimation)
    {
        SOTWManager? week = Week;
        DuckSetDatabase.DuckSet? set = week is { CanJoinSOTW: true } ? week.DuckSet : null;
        ShownSet = set;
        m_content.OrNull()?.SetActive(set != null);
        if (set == null)
            return;
        if (m_setName.IsAlive())
        {
            // the set's own line for its week ("Set of the week: ..."), else its name
            string key = set.SOTWEventKey.Length > 0 ? set.SOTWEventKey : set.SetName;
            m_setName!.text = LocalisationRuntime.For(Host).Manager?.Translate(key) ?? key;
        }
        if (m_setIcon.IsAlive())
            EggImages.Load(ref m_iconReceiver, m_setIcon!, set.SOTWEventIcon);
        m_shownSeconds = long.MinValue;
        ShowTime();
        if (!showAnimation)
            return;
        Transform target = (m_content ?? SceneObject).Transform;
        target.PunchScale(new System.Numerics.Vector3(PopScale, PopScale, 0f), PopTime, 6, 1f);
        StopAudio();
        if (GameContext.For(Host)?.AudioManager is { } audio)
        {
            m_sound = audio.CreateAudioEventInstance(RevealSound);
            m_sound.Start();
        }
    }

    /// <summary>Stops the reveal sound when it still plays.</summary>
    public void StopAudio()
    {
        if (!m_sound.IsValid())
            return;
        m_sound.Stop(StopMode.Immediate);
        m_sound.Release();
        m_sound = default;
    }

    protected override void Update() => ShowTime();

    protected override void OnDisable() => StopAudio();

    private void ShowTime()
    {
        if (ShownSet == null || !m_timeText.IsAlive())
            return;
        long left = Math.Max(0L, Week?.SOTWEventTimeRemaining ?? 0L);
        if (left == m_shownSeconds)
            return;
        m_shownSeconds = left;
        m_timeText!.text = Utils.GetTimeString(left, isRunningTimer: true, appendTimerIcon: false);
    }
}
