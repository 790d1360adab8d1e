/*
 * Checks super toggles alone and in a SuperToggleGroup: which toggle ends up on, which events are
 * raised and in what order. The Toggle helper wires each toggle to the shared m_events list, so a
 * test reads the full history across its toggles as strings. A toggle counts as a group member
 * only while active and enabled, and group rules act on members alone. Most switching happens
 * within the property setter; a host step is needed for the group's start and for the visual
 * layers.
 */
using Engine.Scenes;
using Engine.UI;
using SelectionState = Tarnwick.UI.SuperButtonVisual.SelectionState;

namespace Tarnwick.UI.Tests.Composites;

[Collection(SuperButtonCollection.Name)]
public sealed class SuperToggleTests : IDisposable
{
    private readonly ButtonRig m_rig = new();
    private readonly List<string> m_events = new();

    public void Dispose() => m_rig.Dispose();

    private SuperToggleGroup Group(bool allowSwitchOff)
    {
        SuperToggleGroup group = m_rig.World.Rect("Group").SceneObject.Add<SuperToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        return group;
    }

    /// <summary>A toggle named by a letter, recording its events as "A:True".</summary>
    private SuperToggle Toggle(string name, bool on, SuperToggleGroup? group, bool active = true)
    {
        // Made without a group or a listener; both are added below.
        SuperToggle toggle = m_rig.Button<SuperToggle>(SuperButtonType.Default, true, new SuperButtonText(name));
        toggle.SceneObject.Name = name;
        // The toggle is inactive while it gets its value, group and listener. Activating it last
        // makes it join the group fully set up, and any switching this causes is recorded.
        toggle.SceneObject.SetActive(false);
        toggle.Configure(on, group);
        toggle.OnValueChanged.AddListener(v => m_events.Add(name + ":" + v));
        toggle.SceneObject.SetActive(active);
        return toggle;
    }

    [Fact]
    public void Switching_one_on_switches_the_others_off_first_and_the_silent_set_raises_nothing()
    {
        SuperToggleGroup group = Group(allowSwitchOff: false);
        SuperToggle a = Toggle("A", true, group), b = Toggle("B", false, group), c = Toggle("C", false, group);
        m_rig.Host.Step(1);
        Assert.Empty(m_events);

        b.IsOn = true;
        // The old toggle's event comes first, so a listener to the new one already finds the
        // others off.
        Assert.Equal(new[] { "A:False", "B:True" }, m_events);

        m_events.Clear();
        // Setting the value a toggle already has raises no event.
        b.IsOn = true;
        // The silent set still switches B off through the group, and B's event is held back as
        // well.
        c.SetIsOnWithoutNotify(true);
        Assert.Empty(m_events);
        Assert.Equal((false, false, true), (a.IsOn, b.IsOn, c.IsOn));
        // Members are listed in the order in which they were activated.
        Assert.Equal(new SuperToggle[] { a, b, c }, group.RegisteredToggles);
    }

    [Theory]
    [InlineData(false, true, "A:True")]
    [InlineData(true, false, "A:False")]
    public void Switching_off_the_only_toggle_on_depends_on_the_group(bool allowSwitchOff, bool staysOn, string raised)
    {
        SuperToggleGroup group = Group(allowSwitchOff);
        SuperToggle a = Toggle("A", true, group);
        Toggle("B", false, group);

        a.IsOn = false;

        Assert.Equal(staysOn, a.IsOn);
        // When the group refuses, A stays on but still raises one event, carrying True.
        Assert.Equal(new[] { raised }, m_events);
    }

    [Fact]
    public void An_inactive_toggle_set_on_switches_the_others_off_only_when_enabled()
    {
        SuperToggleGroup group = Group(allowSwitchOff: false);
        SuperToggle a = Toggle("A", true, group);
        SuperToggle b = Toggle("B", false, group, active: false);
        Assert.Equal(new[] { a }, group.RegisteredToggles);

        // B is not registered while inactive, so the group does not react and both toggles are on
        // until B is activated.
        b.IsOn = true;
        Assert.True(a.IsOn);
        Assert.Equal(new[] { "B:True" }, m_events);

        b.SceneObject.SetActive(true);
        Assert.False(a.IsOn);
        Assert.Equal(new[] { "B:True", "A:False" }, m_events);

        // disabling keeps the group reference but leaves the registration
        b.Enabled = false;
        Assert.Same(group, b.group);
        Assert.Equal(new[] { a }, group.RegisteredToggles);
    }

    [Fact]
    public void A_group_started_with_all_off_switches_its_first_on_and_can_switch_all_off_keeping_its_setting()
    {
        SuperToggleGroup group = Group(allowSwitchOff: false);
        SuperToggle a = Toggle("A", false, group), b = Toggle("B", false, group);
        // The group makes its correction in this first frame, with an event, and takes the toggle
        // registered first.
        m_rig.Host.Step(1);
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
        Assert.Equal(new[] { "A:True" }, m_events);

        // Goes past the rule that one toggle must stay on without changing AllowSwitchOff. B was
        // off already, so only A raises an event.
        group.SetAllTogglesOff();
        Assert.False(a.IsOn);
        Assert.False(group.AnyTogglesOn());
        Assert.False(group.AllowSwitchOff);
        Assert.Equal(new[] { "A:True", "A:False" }, m_events);
    }

    [Fact]
    public void A_destroyed_toggle_lets_the_group_switch_another_on_and_a_stranger_is_an_argument_error()
    {
        SuperToggleGroup group = Group(allowSwitchOff: false);
        SuperToggle a = Toggle("A", true, group), b = Toggle("B", false, group);
        SuperToggle stranger = Toggle("S", false, null);

        // The stranger has no group, so the group rejects it; the message names both by their
        // scene object names.
        var error = Assert.Throws<ArgumentException>(() => group.NotifyToggleOn(stranger));
        Assert.StartsWith("Toggle S is not part of ToggleGroup Group", error.Message);

        // Destroying the whole object takes A out of the group at once. B is switched on without a
        // frame step, and A raises no final event.
        EngineObject.DestroyNow(a.SceneObject);
        Assert.True(b.IsOn);
        Assert.Equal(new[] { "B:True" }, m_events);
    }

    [Theory]
    [InlineData("left click", true, true)]
    [InlineData("right click", true, false)]
    [InlineData("middle click", true, false)]
    [InlineData("submit", true, true)]
    [InlineData("left click", false, false)]
    [InlineData("submit", false, false)]
    public void Only_primary_clicks_and_submits_flip_an_interactable_toggle(string input, bool interactable, bool flips)
    {
        SuperToggle toggle = Toggle("A", false, null);
        toggle.Interactable = interactable;
        int clicks = 0;
        toggle.OnClick.AddListener(() => clicks++);

        switch (input)
        {
            case "left click":
                toggle.OnPointerClick(m_rig.Pointer(InputButton.Left));
                break;
            case "right click":
                toggle.OnPointerClick(m_rig.Pointer(InputButton.Right));
                break;
            case "middle click":
                toggle.OnPointerClick(m_rig.Pointer(InputButton.Middle));
                break;
            // Stands for the submit rows, but any misspelt input would land here too, so a new
            // kind of input needs its own case.
            default:
                toggle.OnSubmit(new BaseEventData(m_rig.Events));
                break;
        }

        Assert.Equal(flips, toggle.IsOn);
        // The click event fires exactly when the toggle flips, so a refused input is silent as
        // well.
        Assert.Equal(flips ? 1 : 0, clicks);
    }

    [Fact]
    public void The_layers_see_ToggleOn_and_a_disabled_toggle_that_is_on_keeps_its_type_colour()
    {
        SuperToggle toggle = Toggle("A", false, null);
        m_rig.Host.Step(1);
        StateRecorder recorder = toggle.ActiveVisualInstances[ButtonRig.Back]!.SceneObject.Get<StateRecorder>()!;

        toggle.IsOn = true;
        m_rig.Host.Step(1);
        // ToggleOn is a flag added to the base state, so a layer has to test for it and not
        // compare the whole value.
        Assert.Equal(SelectionState.Normal | SelectionState.ToggleOn, recorder.Seen[^1].State);

        toggle.Interactable = false;
        // Enough frames for a tint tween to finish before the colour is read.
        m_rig.Host.Step(15);
        Assert.Equal(SelectionState.Disabled | SelectionState.ToggleOn, recorder.Seen[^1].State);
        // The grey is used only for exactly Disabled; with ToggleOn added, the type's tint stays.
        // Switching the toggle off below brings the grey.
        Assert.Equal(ButtonRig.DefaultTint, toggle.ActiveVisualInstances[ButtonRig.Back]!.SceneObject.Get<Image>()!.Color);

        toggle.IsOn = false;
        m_rig.Host.Step(15);
        Assert.Equal(SelectionState.Disabled, recorder.Seen[^1].State);
        Assert.Equal(new Engine.Rendering.Color(0.5f, 0.5f, 0.5f, 1f), toggle.ActiveVisualInstances[ButtonRig.Back]!.SceneObject.Get<Image>()!.Color);
    }
}
