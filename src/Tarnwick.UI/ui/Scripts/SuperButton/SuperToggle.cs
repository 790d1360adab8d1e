using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// A super button with an on/off value, fed to the layers as the ToggleOn flag. In a
/// <see cref="SuperToggleGroup"/> switching one on switches the others off (their events first), and
/// unless the group allows it one stays on. Primary-button clicks and submits flip it while it is
/// active, enabled and interactable. The group reference is kept while the toggle is disabled; only
/// its registration comes and goes.
/// </summary>
internal class SuperToggle : SuperButton
{
    protected bool m_isOn;
    protected SuperToggleGroup? m_group;

    /// <summary>Raised with the new value.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    /// <summary>The group; setting it registers with it at once.</summary>
    public SuperToggleGroup? group
    {
        get => m_group;
        set => SetToggleGroup(value, setMemberValue: true);
    }

    /// <summary>Sets the authored value and group before the toggle is enabled (no event, no group notice).</summary>
    public void Configure(bool isOn, SuperToggleGroup? toggleGroup)
    {
        m_isOn = isOn;
        m_group = toggleGroup;
    }

    public void Set(bool value, bool sendCallback)
    {
        if (m_isOn == value)
            return;
        m_isOn = value;
        if (m_group.IsAlive() && IsActive())
        {
            if (m_isOn)
            {
                m_group.NotifyToggleOn(this, sendCallback);
            }
            else if (!m_group.AnyTogglesOn() && !m_group.AllowSwitchOff)
            {
                m_isOn = true;
                m_group.NotifyToggleOn(this, sendCallback);
            }
        }
        m_nextState = m_isOn ? m_nextState | SuperButtonVisual.SelectionState.ToggleOn : m_nextState & ~SuperButtonVisual.SelectionState.ToggleOn;
        if (sendCallback)
            OnValueChanged.Invoke(m_isOn);
    }

    public void SetToggleGroup(SuperToggleGroup? newGroup, bool setMemberValue)
    {
        if (m_group.IsAlive())
            m_group.UnregisterToggle(this);
        if (setMemberValue)
            m_group = newGroup;
        if (newGroup.IsAlive() && IsActive())
            newGroup.RegisterToggle(this);
        if (newGroup.IsAlive() && m_isOn && IsActive())
            newGroup.NotifyToggleOn(this, sendCallback: true);
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        if (m_isOn)
            m_nextState |= SuperButtonVisual.SelectionState.ToggleOn;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (eventData.Button == InputButton.Left)
            Flip();
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        base.OnSubmit(eventData);
        Flip();
    }

    private void Flip()
    {
        if (!IsActive() || !IsInteractable())
            return;
        Set(!m_isOn, sendCallback: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_group, setMemberValue: false);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, setMemberValue: false);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (m_group.IsAlive())
            m_group.EnsureValidState();
        base.OnDestroy();
    }
}

/// <summary>
/// Makes its toggles behave as radio buttons: switching one on switches the others off, and unless
/// <see cref="AllowSwitchOff"/> is set one of them stays on (the first registered is switched on at
/// the group's start when all are off).
/// </summary>
internal class SuperToggleGroup : UIBehaviour
{
    private readonly List<SuperToggle> m_toggles = new();

    /// <summary>Whether every toggle of the group may be off at once (authored).</summary>
    public bool AllowSwitchOff;

    public IReadOnlyList<SuperToggle> RegisteredToggles => m_toggles;

    public void RegisterToggle(SuperToggle toggle)
    {
        if (!m_toggles.Contains(toggle))
            m_toggles.Add(toggle);
    }

    public void UnregisterToggle(SuperToggle toggle) => m_toggles.Remove(toggle);

    /// <summary>The toggle was switched on: the others go off, in registration order.</summary>
    public void NotifyToggleOn(SuperToggle toggle, bool sendCallback = true)
    {
        if (toggle is null || !m_toggles.Contains(toggle))
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Toggle {0} is not part of ToggleGroup {1}", toggle.OrNull()?.SceneObject.Name ?? "(none)", SceneObject.Name), nameof(toggle));
        for (int i = 0; i < m_toggles.Count; i++)
        {
            if (!ReferenceEquals(m_toggles[i], toggle))
                m_toggles[i].Set(false, sendCallback);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (SuperToggle toggle in m_toggles)
        {
            if (toggle.IsOn)
                return true;
        }
        return false;
    }

    /// <summary>With switching off not allowed and every toggle off, switches the first registered one on.</summary>
    public void EnsureValidState()
    {
        if (AllowSwitchOff || AnyTogglesOn() || m_toggles.Count == 0)
            return;
        SuperToggle first = m_toggles[0];
        first.Set(true, sendCallback: true);
        NotifyToggleOn(first, sendCallback: true);
    }

    /// <summary>Switches every toggle off, even when switching off is not allowed; the setting stays as it was.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            for (int i = 0; i < m_toggles.Count; i++)
                m_toggles[i].Set(false, sendCallback);
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    protected override void Start() => EnsureValidState();
}
