/*
 * Checks how a super button picks its visual layers from its type and contents, and how selection
 * states and tints reach those layers. Each test takes a button from its own ButtonRig and reads
 * the layers by slot from ActiveVisualInstances, where an unused slot is null. Layers are there as
 * soon as the rig returns the button, but later changes to content or type are queued and show
 * only after a host step or ForceVisualUpdate. Layers no longer needed go back to a pool and may
 * come back as the same instances, so many checks compare references.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using SelectionState = Tarnwick.UI.SuperButtonVisual.SelectionState;

namespace Tarnwick.UI.Tests.Composites;

[Collection(SuperButtonCollection.Name)]
public sealed class SuperButtonLayerTests : IDisposable
{
    /// <summary>
    /// A new rig for each test keeps layers pooled by one test from turning up in the next.
    /// </summary>
    private readonly ButtonRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    /// <summary>
    /// Expected names stand in slot order, with a dash for an empty slot. An icon on a Default or
    /// CTA button fills the Icon slot, while on a Loading button it brings in the combined layer
    /// instead; a Loading button without an icon gets neither.
    /// </summary>
    [Theory]
    [InlineData((int)SuperButtonType.Default, false, new[] { "Back", "Label", "-", "-", "-", "Pressed" })]
    [InlineData((int)SuperButtonType.Default, true, new[] { "Back", "Label", "Icon", "-", "-", "Pressed" })]
    [InlineData((int)SuperButtonType.CTA, true, new[] { "Back", "Label", "Icon", "-", "-", "Pressed" })]
    [InlineData((int)SuperButtonType.Loading, true, new[] { "Back", "Label", "-", "Icon and label", "-", "Pressed" })]
    [InlineData((int)SuperButtonType.Loading, false, new[] { "Back", "Label", "-", "-", "-", "Pressed" })]
    public void Layers_are_chosen_by_the_type_mask_and_the_contents_and_come_first_among_the_children(int type, bool icon, string[] expected)
    {
        var contents = new List<ISuperButtonContent> { new SuperButtonText("Go") };
        if (icon)
            contents.Add(new SuperButtonImage(m_rig.IconSprite));
        SuperButton button = m_rig.Button<SuperButton>((SuperButtonType)type, true, contents.ToArray());

        Assert.Equal(expected, ButtonRig.Shown(button));
        // Empty slots have no child object, so the dashes are dropped before comparing. Badge is a
        // child but no layer, and must come after the layers.
        string[] shown = expected.Where(n => n != "-").ToArray();
        Assert.Equal(shown.Append("Badge"), ButtonRig.Children(button));
        Assert.Equal("Go", ButtonRig.LabelText(button));
    }

    [Fact]
    public void A_content_of_a_type_already_set_replaces_it_in_place_and_a_new_type_rebuilds_keeping_the_instances()
    {
        SuperButton button = m_rig.Button(SuperButtonType.Default, new SuperButtonText("One"));
        // Kept to show later that replacing a text reuses the shown layers instead of taking new
        // ones.
        SuperButtonVisual[] before = button.ActiveVisualInstances.Where(v => v != null).ToArray()!;

        button.SetContent(new SuperButtonText("Two"));
        // Two texts set within one frame: the label still reads One until the step, and then only
        // the last one shows.
        button.SetContent(new SuperButtonText("Three"));
        Assert.Equal("One", ButtonRig.LabelText(button));
        m_rig.Host.Step(1);
        Assert.Equal("Three", ButtonRig.LabelText(button));
        // The new text took the place of the old one, so the list did not grow.
        Assert.Single(button.Contents);
        Assert.Equal(before, button.ActiveVisualInstances.Where(v => v != null).ToArray());

        // An image is a content type the button did not hold yet, so the set of layers has to be
        // chosen again.
        button.SetContent(new SuperButtonImage(m_rig.IconSprite));
        m_rig.Host.Step(1);
        Assert.Equal(new[] { "Back", "Label", "Icon", "-", "-", "Pressed" }, ButtonRig.Shown(button));
        Assert.Same(before[0], button.ActiveVisualInstances[ButtonRig.Back]);
        Assert.Same(before[1], button.ActiveVisualInstances[ButtonRig.Label]);
        Assert.Same(m_rig.IconSprite, button.ActiveVisualInstances[ButtonRig.Icon]!.SceneObject.Get<Image>()!.OverrideSprite);
        // The icon came last but sits between Label and Pressed: sibling order follows the slots,
        // not the order of arrival.
        Assert.Equal(new[] { "Back", "Label", "Icon", "Pressed", "Badge" }, ButtonRig.Children(button));
    }

    [Fact]
    public void Unsetting_the_icon_returns_its_layer_to_the_pool_and_setting_it_again_reuses_that_instance()
    {
        SuperButton button = m_rig.Button(SuperButtonType.CTA, new SuperButtonText("Go"), new SuperButtonImage(m_rig.IconSprite));
        // Taken before the content is unset, because afterwards the slot is empty and the instance
        // could not be found through the button.
        SuperButtonVisual icon = button.ActiveVisualInstances[ButtonRig.Icon]!;
        SuperButtonVisual label = button.ActiveVisualInstances[ButtonRig.Label]!;

        button.UnsetContent<SuperButtonImage>();
        m_rig.Host.Step(1);
        Assert.Equal(new[] { "Back", "Label", "-", "-", "-", "Pressed" }, ButtonRig.Shown(button));
        Assert.False(icon.SceneObject.ActiveSelf);
        // A pooled layer is switched off and also moved out of the button, so it no longer counts
        // among its children.
        Assert.False(icon.Transform.IsChildOf(button.Transform));
        Assert.Same(label, button.ActiveVisualInstances[ButtonRig.Label]);

        // Even an image content without a sprite brings the Icon layer back: the layer is chosen
        // by the content's presence, not by what it holds.
        button.SetContent(new SuperButtonImage(null));
        m_rig.Host.Step(1);
        Assert.Same(icon, button.ActiveVisualInstances[ButtonRig.Icon]);
        Assert.True(icon.SceneObject.ActiveSelf);

        // clearing leaves only the layers that need no content, and no queued content survives it
        button.SetContent(new SuperButtonText("queued"));
        button.ClearContent();
        m_rig.Host.Step(1);
        Assert.Equal(new[] { "Back", "-", "-", "-", "-", "Pressed" }, ButtonRig.Shown(button));
        Assert.Empty(button.Contents);
    }

    [Fact]
    public void A_plain_or_a_localised_text_shows_whichever_stands_first_and_follows_the_language()
    {
        SuperButton button = m_rig.Button(SuperButtonType.Loading, new SuperButtonLocalisedText("play"), new SuperButtonImage(m_rig.IconSprite));
        Assert.Equal("Play", ButtonRig.LabelText(button));
        // the icon-and-label layer upper-cases
        Assert.Equal("PLAY", ButtonRig.LabelText(button, ButtonRig.IconAndLabel));

        // The label follows the language switch at once, with no step in between.
        m_rig.Languages.Switch("german");
        Assert.Equal("Spielen", ButtonRig.LabelText(button));

        button.SetContent(new SuperButtonLocalisedText("cost", [12]));
        m_rig.Host.Step(1);
        // In german this key appears as the key itself behind a # sign; in english its text takes
        // the argument 12.
        Assert.Equal("#cost", ButtonRig.LabelText(button));
        m_rig.Languages.Switch("english");
        Assert.Equal("12 coins", ButtonRig.LabelText(button));

        // a plain text appended after the localised one: the localised one still stands first
        button.SetContent(new SuperButtonText("plain"));
        m_rig.Host.Step(1);
        Assert.Equal("12 coins", ButtonRig.LabelText(button));
        button.UnsetContent<SuperButtonLocalisedText>();
        m_rig.Host.Step(1);
        Assert.Equal("plain", ButtonRig.LabelText(button));

        // a disabled button no longer follows the language
        button.UnsetContent<SuperButtonText>();
        button.SetContent(new SuperButtonLocalisedText("play"));
        // Applies the queued removal and the new text without a frame. The language is still
        // english from the earlier switch.
        button.ForceVisualUpdate();
        Assert.Equal("Play", ButtonRig.LabelText(button));
        button.Enabled = false;
        m_rig.Languages.Switch("german");
        Assert.Equal("Play", ButtonRig.LabelText(button));
    }

    [Fact]
    public void The_preferred_size_comes_from_the_layout_elements_on_the_shown_layers_own_objects()
    {
        SuperButton button = m_rig.Button(SuperButtonType.Default, new SuperButtonText("Go"));
        LayoutRebuilder.ForceRebuildLayoutImmediate(button.RectTransform!);
        // No size is set on the button in this test; its 200 by 100 comes from the layers.
        Assert.Equal(200f, button.PreferredWidth);
        Assert.Equal(100f, button.PreferredHeight);
        // The button is itself a layout element, so the layout system reads the same 200 from its
        // rectangle.
        Assert.Equal(200f, LayoutUtility.GetPreferredWidth(button.RectTransform!));

        button.ClearContent();
        m_rig.Host.Step(1);
        LayoutRebuilder.ForceRebuildLayoutImmediate(button.RectTransform!);
        // Clearing removes the label layer, and the layers still shown ask for 150 instead of 200.
        Assert.Equal(150f, button.PreferredWidth);
    }

    [Fact]
    public void A_button_without_a_configuration_logs_one_error_and_shows_no_layers()
    {
        // Registered before the button is made, so the error is already expected whenever it is
        // logged. The argument is a pattern, not the whole message.
        m_rig.Host.Log.Expect("super button .*Button has no configuration");
        SuperButton button = m_rig.Button<SuperButton>(SuperButtonType.Default, withConfig: false, new SuperButtonText("Go"));
        // A type change and two frames give the button further occasions to update, which must not
        // log the error again.
        button.Type = (int)SuperButtonType.CTA;
        m_rig.Host.Step(2);
        Assert.Empty(button.ActiveVisualInstances);
        // An expected error still appears in the message list, so it can be counted.
        Assert.Single(m_rig.Host.Log.Messages, m => m.Type == Engine.Hosting.LogType.Error);
    }

    [Fact]
    public void Destroying_the_button_returns_its_layers_to_the_pool()
    {
        SuperButton button = m_rig.Button(SuperButtonType.Default, new SuperButtonText("Go"));
        SuperButtonVisual back = button.ActiveVisualInstances[ButtonRig.Back]!;
        // Taken beforehand, since it is needed after the button is gone.
        Transform container = button.Transform;
        // Destroys the component, not its SceneObject; that alone must hand the layers back to the
        // pool, alive but inactive.
        EngineObject.DestroyNow(button);
        Assert.True(back.IsAlive());
        Assert.False(back.SceneObject.ActiveSelf);
        Assert.False(back.Transform.IsChildOf(container));
    }
}

[Collection(SuperButtonCollection.Name)]
public sealed class SuperButtonStateTests : IDisposable
{
    private readonly ButtonRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    /// <summary>
    /// Looks the slot up on each call, so it finds the current instance after a rebuild too. The
    /// Back layer must be shown, or the lookup fails.
    /// </summary>
    private static StateRecorder Recorder(SuperButton button) => button.ActiveVisualInstances[ButtonRig.Back]!.SceneObject.Get<StateRecorder>()!;

    private static Image Back(SuperButton button) => button.ActiveVisualInstances[ButtonRig.Back]!.SceneObject.Get<Image>()!;

    [Fact]
    public void States_reach_the_layers_once_per_change_the_first_one_immediate()
    {
        SuperButton button = m_rig.Button(SuperButtonType.CTA, new SuperButtonText("Go"));
        m_rig.Host.Step(3);
        StateRecorder recorder = Recorder(button);
        // Each record holds the state, the type's number and whether the change was immediate.
        // Three frames with an unchanged state leave a single record.
        Assert.Equal(new[] { (SelectionState.Normal, 1, true) }, recorder.Seen);
        Assert.Equal(ButtonRig.CtaTint, Back(button).Color);

        button.OnPointerEnter(m_rig.Pointer());
        // Enter and press fall within one frame, so the layers are told only of Pressed and never
        // of the hover: two records in all.
        button.OnPointerDown(m_rig.Pointer());
        m_rig.Host.Step(1);
        Assert.Equal((SelectionState.Pressed, 1, false), recorder.Seen[^1]);
        Assert.Equal(2, recorder.Seen.Count);
        GameObjectOverlay(button, active: true);

        // pressing selected the button: released, it shows as selected
        button.OnPointerUp(m_rig.Pointer());
        m_rig.Host.Step(1);
        Assert.Equal((SelectionState.Selected, 1, false), recorder.Seen[^1]);
        GameObjectOverlay(button, active: false);

        // enabling again makes the next state immediate once more (still the selected object)
        button.Enabled = false;
        button.Enabled = true;
        m_rig.Host.Step(1);
        Assert.Equal((SelectionState.Selected, 1, true), recorder.Seen[^1]);
    }

    /// <summary>
    /// The state switches the first child of the Pressed layer; the layer itself keeps its slot
    /// whether or not the button is pressed.
    /// </summary>
    private static void GameObjectOverlay(SuperButton button, bool active)
    {
        SceneObject overlay = button.ActiveVisualInstances[ButtonRig.Pressed]!.Transform.GetChild(0).SceneObject;
        Assert.Equal(active, overlay.ActiveSelf);
    }

    [Fact]
    public void Tints_tween_on_unscaled_time_after_the_first_state_and_the_disabled_colour_is_for_exactly_disabled()
    {
        SuperButton button = m_rig.Button(SuperButtonType.Default, new SuperButtonText("Go"));
        m_rig.Host.Step(1);
        Image back = Back(button);
        Assert.Equal(ButtonRig.DefaultTint, back.Color);

        // With game time stopped, a tween on scaled time would stay at its first colour and fail
        // the checks below.
        m_rig.Host.Time.Scale = 0f;
        button.Interactable = false;
        m_rig.Host.Step(4);
        // After four frames the colour is neither the start nor the target, which shows a tween
        // and not a jump; twelve more frames bring it to the grey.
        Assert.NotEqual(ButtonRig.DefaultTint, back.Color);
        Assert.NotEqual(new Color(0.5f, 0.5f, 0.5f, 1f), back.Color);
        m_rig.Host.Step(12);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), back.Color);

        // the pressed overlay stays off while disabled
        Assert.False(button.ActiveVisualInstances[ButtonRig.Pressed]!.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_type_without_a_tint_record_stops_the_running_tint_where_it_stood()
    {
        SuperButton button = m_rig.Button(SuperButtonType.Default, new SuperButtonText("Go"));
        m_rig.Host.Step(1);
        Image back = Back(button);

        // a rebuild keeps the instance and sends the current state again: the new type's tint tweens
        button.Type = (int)SuperButtonType.CTA;
        m_rig.Host.Step(4);
        Assert.Same(back, Back(button));
        // Read midway on purpose: the tween must still be running when the type changes again, or
        // there would be nothing to stop.
        Color midway = back.Color;
        Assert.NotEqual(ButtonRig.DefaultTint, midway);
        Assert.NotEqual(ButtonRig.CtaTint, midway);

        // Social has no tint record, so no new target replaces the one the running tween was
        // heading for.
        button.Type = (int)SuperButtonType.Social;
        m_rig.Host.Step(1);
        Color stopped = back.Color;
        m_rig.Host.Step(10);
        Assert.Equal(stopped, back.Color);
        // Rules out that the colour stands still merely because the tween had reached its end.
        Assert.NotEqual(ButtonRig.CtaTint, stopped);
        // The state is still Normal, yet it is sent again because the type changed, and not as an
        // immediate one.
        Assert.Equal((SelectionState.Normal, (int)SuperButtonType.Social, false), Recorder(button).Seen[^1]);
    }
}
