/*
 * Turns clicks and submits into button presses and on/off toggles, and keeps grouped toggles
 * exclusive. A toggle's state changes run through its private Set, which flips the value first,
 * then lets an active group react, then plays the fade and reports the change. The group works
 * back through the same setters, so turning one toggle on re-enters Set on the others. A toggle is
 * registered with its group only while active, and must be registered before it announces itself
 * as on.
 */
using Engine.Scenes;

namespace Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> on a primary-button click or a submit (which shows the pressed look for the fade time).</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// Deadline on the unscaled clock for ending the submit look; a negative value means none is
    /// pending.
    /// </summary>
    private float m_submitLookUntil = -1f;

    public UIEvent OnClick { get; } = new();

    private void Press()
    {
        if (!IsActive() || !IsInteractable())
            return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
            return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        // Checked again because an OnClick listener may just have deactivated or disabled the
        // button, which must then not show the pressed look.
        if (!IsActive() || !IsInteractable())
            return;
        DoStateTransition(SelectionState.Pressed, instant: false);
        m_submitLookUntil = Host.Time.UnscaledTime + Colors.FadeDuration;
    }

    protected override void Update()
    {
        // Fades back to whatever selection state holds now, not the one at submit time. With a
        // fade duration of 0 the deadline has already passed at the next update.
        if (m_submitLookUntil >= 0f && Host.Time.UnscaledTime >= m_submitLookUntil)
        {
            m_submitLookUntil = -1f;
            DoStateTransition(CurrentSelectionState, instant: false);
        }
    }
}

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    private bool m_isOn;
    private ToggleGroup? m_group;
    private Graphic? m_graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleTransition ToggleTransitionMode { get; set; } = ToggleTransition.Fade;

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic
    {
        get => m_graphic;
        set
        {
            m_graphic = value;
            PlayEffect(instant: true);
        }
    }

    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            SetToggleGroup(value, setMemberValue: true);
            PlayEffect(instant: true);
        }
    }

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_group, setMemberValue: false);
        PlayEffect(instant: true);
    }

    /// <summary>
    /// Leaves the group's list but keeps the group reference, so that OnEnable can register again.
    /// </summary>
    protected override void OnDisable()
    {
        ToggleGroup? keep = m_group;
        SetToggleGroup(null, setMemberValue: false);
        m_group = keep;
        base.OnDisable();
    }

    /// <summary>
    /// Leaves the current group before joining the new one. With setMemberValue false the stored
    /// group stays as it is, which enabling and disabling rely on. Registration comes before the
    /// notification because NotifyToggleOn throws for a toggle not in its list. A toggle that joins
    /// while on wins: the others are switched off.
    /// </summary>
    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        m_group?.UnregisterToggle(this);
        if (setMemberValue)
            m_group = newGroup;
        if (newGroup != null && IsActive())
            newGroup.RegisterToggle(this);
        if (newGroup != null && m_isOn && IsActive())
            newGroup.NotifyToggleOn(this);
    }

    private void Set(bool value, bool sendCallback)
    {
        if (m_isOn == value)
            return;
        bool was = m_isOn;
        // Stored before the group is asked, since AnyTogglesOn and the nested Set calls read it.
        // With A on, setting B on makes A's Set find B on and stay off; A's listeners hear false
        // before B's hear true.
        m_isOn = value;
        if (m_group != null && m_group.IsActive() && IsActive())
        {
            // Switching off the only toggle that is on, without AllowSwitchOff, lands here with
            // none on, so the value returns to true.
            if (m_isOn || (!m_group.AnyTogglesOn() && !m_group.AllowSwitchOff))
            {
                m_isOn = true;
                m_group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(ToggleTransitionMode == ToggleTransition.None);
        // A group that keeps the last toggle on makes the switch-off no change: nothing to report.
        if (sendCallback && m_isOn != was)
            OnValueChanged.Invoke(m_isOn);
    }

    /// <summary>
    /// Fades only the renderer's alpha, in unscaled time, so the mark also moves while the game is
    /// paused.
    /// </summary>
    private void PlayEffect(bool instant)
    {
        if (m_graphic == null || !m_graphic.IsAlive())
            return;
        m_graphic.CrossFadeAlpha(m_isOn ? 1f : 0f, instant ? 0f : 0.1f, ignoreTimeScale: true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable())
            return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
            InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching all off is allowed).</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> m_toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => m_toggles;

    protected override void Start() => EnsureValidState();

    protected override void OnEnable() => EnsureValidState();

    public void RegisterToggle(Toggle toggle)
    {
        if (!m_toggles.Contains(toggle))
            m_toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => m_toggles.Remove(toggle);

    /// <summary>Turns the others off, raising their value changes when <paramref name="sendCallback"/>.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!m_toggles.Contains(toggle))
            throw new ArgumentException("Toggle " + toggle.SceneObject.Name + " is not part of ToggleGroup " + SceneObject.Name, nameof(toggle));
        // Iterates over a copy, because a value listener may register or unregister toggles during
        // the loop.
        foreach (Toggle other in m_toggles.ToArray())
        {
            if (ReferenceEquals(other, toggle))
                continue;
            if (sendCallback)
                other.IsOn = false;
            else
                other.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => m_toggles.Exists(static t => t.IsOn);

    /// <summary>
    /// Evaluated lazily: registering or unregistering a toggle while enumerating throws, so copy
    /// the result first if that can happen.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => m_toggles.Where(static t => t.IsOn);

    public Toggle? GetFirstActiveToggle() => m_toggles.Find(static t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Lifted for the loop, otherwise Set would turn the last toggle straight back on.
        AllowSwitchOff = true;
        foreach (Toggle t in m_toggles.ToArray())
        {
            if (sendCallback)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }

    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && m_toggles.Count > 0)
        {
            m_toggles[0].IsOn = true;
            // Covers the case where Set skipped the group because the group or the toggle was
            // inactive.
            NotifyToggleOn(m_toggles[0]);
        }
        Toggle? first = GetFirstActiveToggle();
        if (first != null)
        {
            // The earliest registered toggle that is on wins: with A off, B on and C on, C is
            // switched off and its listeners are told.
            foreach (Toggle t in m_toggles.ToArray())
            {
                if (t.IsOn && !ReferenceEquals(t, first))
                    t.IsOn = false;
            }
        }
    }
}
