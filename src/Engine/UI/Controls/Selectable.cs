/*
 * Gives a control its interaction state and look, and moves the selection between controls by
 * direction. Pointer, selection and canvas-group callbacks update a few flags;
 * CurrentSelectionState reduces them to one state, and DoStateTransition shows it as a tint, a
 * sprite or an animator trigger. A flag has to be set before the transition is asked for, since
 * the state is worked out from the flags at that moment. OnEnable adds the control to a list kept
 * per host and OnDisable removes it, and FindSelectable searches that list, so an override of
 * either that skips the base breaks navigation.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>The look a selectable is in; the numbers are fixed.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>How a selectable shows its state.</summary>
public enum Transition
{
    /// <summary>
    /// DoStateTransition has no case for this value, so the look is left alone.
    /// </summary>
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
    Animation = 3,
}

/// <summary>The tint of each state, a multiplier and the fade time in seconds.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    /// <summary>
    /// Scales the four channels of the state's colour, alpha included. It is zero in a default
    /// struct, which makes the tint fully transparent, so start from DefaultColorBlock and change
    /// what differs.
    /// </summary>
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    public readonly Color ForState(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    public readonly bool Equals(ColorBlock other) =>
        NormalColor == other.NormalColor && HighlightedColor == other.HighlightedColor && PressedColor == other.PressedColor &&
        SelectedColor == other.SelectedColor && DisabledColor == other.DisabledColor && ColorMultiplier == other.ColorMultiplier &&
        FadeDuration == other.FadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor, ColorMultiplier, FadeDuration);
}

/// <summary>The sprites of the states for a sprite-swap transition (normal is the image's own sprite).</summary>
public struct SpriteState
{
    /// <summary>
    /// A null entry makes the transition clear the image's override, so that state shows the
    /// image's own sprite.
    /// </summary>
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}

/// <summary>The animator triggers of the states for an animation transition.</summary>
public sealed class AnimationTriggers
{
    public string NormalTrigger { get; set; } = "Normal";
    public string HighlightedTrigger { get; set; } = "Highlighted";
    public string PressedTrigger { get; set; } = "Pressed";
    public string SelectedTrigger { get; set; } = "Selected";
    public string DisabledTrigger { get; set; } = "Disabled";
}

/// <summary>
/// The values work as bits: Automatic (3) is Horizontal (1) plus Vertical (2), so a test for either
/// bit accepts it. Explicit (4) shares no bit with them and is checked first by the Find methods.
/// </summary>
public enum NavigationMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Automatic = 3,
    Explicit = 4,
}

/// <summary>Where arrow keys move the selection from a selectable.</summary>
public struct Navigation
{
    public NavigationMode Mode;
    public Selectable? SelectOnUp;
    public Selectable? SelectOnDown;
    public Selectable? SelectOnLeft;
    public Selectable? SelectOnRight;

    public static Navigation DefaultNavigation => new() { Mode = NavigationMode.Automatic };
}

/// <summary>
/// The base of the controls: interactable (and allowed by the canvas groups above), the state from
/// the pointer and the selection, a transition per state (colour tint with a fade, sprite swap,
/// animator trigger) through the virtual <see cref="DoStateTransition"/>, and arrow-key navigation.
/// </summary>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private Navigation m_navigation = Navigation.DefaultNavigation;
    private Transition m_transition = Transition.ColorTint;
    private ColorBlock m_colors = ColorBlock.DefaultColorBlock;
    private SpriteState m_spriteState;
    private Graphic? m_targetGraphic;
    private bool m_interactable = true;
    /// <summary>
    /// The canvas groups' answer, cached so that IsInteractable need not ask them on each call;
    /// refreshed on enable, on a group change and on reparenting.
    /// </summary>
    private bool m_groupsAllowInteraction = true;
    /// <summary>
    /// Outside the span from OnEnable to OnDisable, the property setters store their value without
    /// starting a transition; the next OnEnable shows the result.
    /// </summary>
    private bool m_enableCalled;

    /// <summary>
    /// These flags are recorded even while the control is not interactable, so the matching state
    /// shows as soon as interaction is allowed again.
    /// </summary>
    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public Navigation Navigation { get => m_navigation; set => m_navigation = value; }

    public Transition Transition
    {
        get => m_transition;
        set
        {
            m_transition = value;
            OnSetProperty();
        }
    }

    /// <summary>
    /// The block is a struct, so the getter returns a copy: to change one colour, edit the copy and
    /// assign it back, which also starts the fade to the new tint.
    /// </summary>
    public ColorBlock Colors
    {
        get => m_colors;
        set
        {
            m_colors = value;
            OnSetProperty();
        }
    }

    public SpriteState SpriteState
    {
        get => m_spriteState;
        set
        {
            m_spriteState = value;
            OnSetProperty();
        }
    }

    public AnimationTriggers AnimationTriggers { get; set; } = new();

    /// <summary>The graphic the transitions act on (the object's own graphic by default).</summary>
    public Graphic? TargetGraphic
    {
        get => m_targetGraphic.IsAlive() ? m_targetGraphic : null;
        set
        {
            m_targetGraphic = value;
            OnSetProperty();
        }
    }

    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    public Animator? Animator => SceneObject.Get<Animator>();

    public bool Interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value)
                return;
            m_interactable = value;
            // A control that can no longer be used gives up the selection, so the event system
            // does not keep it as the current object. This comes before the transition below.
            if (!m_interactable && EventSystem.Current is EventSystem es && ReferenceEquals(es.CurrentSelectedObject, SceneObject))
                es.SetSelectedObject(null);
            OnSetProperty();
        }
    }

    /// <summary>The state the control shows now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order of the tests is the ranking. A pressed control stays Pressed when the
            // pointer slides off, until the release, and a selected one shows Selected even under
            // the pointer.
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (IsPointerDown)
                return SelectionState.Pressed;
            if (HasSelection)
                return SelectionState.Selected;
            if (IsPointerInside)
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The enabled selectables of a host, in the order enabled.</summary>
    public static IReadOnlyList<Selectable> AllSelectables(Engine.Hosting.EngineHost host) => SelectableList.For(host).Items;

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public virtual bool IsInteractable() => m_groupsAllowInteraction && m_interactable;

    protected override void Awake()
    {
        // A graphic assigned earlier is kept. The field is set directly, so the property's
        // transition is not asked for here.
        if (m_targetGraphic == null)
            m_targetGraphic = SceneObject.Get<Graphic>();
    }

    protected override void OnEnable()
    {
        m_enableCalled = true;
        SelectableList.For(Host).Items.Add(this);
        m_groupsAllowInteraction = CanvasGroup.GroupsAllowInteraction(Transform);
        // The object may have been selected while this component was disabled, after OnDisable had
        // cleared the flag, so the event system is asked again.
        if (EventSystem.Current is EventSystem es && ReferenceEquals(es.CurrentSelectedObject, SceneObject))
            HasSelection = true;
        IsPointerDown = false;
        // Runs last because the state depends on the flags and group answer above; instant, so the
        // control does not fade in from an old look.
        DoStateTransition(CurrentSelectionState, instant: true);
    }

    protected override void OnDisable()
    {
        m_enableCalled = false;
        SelectableList.For(Host).Items.Remove(this);
        InstantClearState();
    }

    protected internal override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.GroupsAllowInteraction(Transform);
        if (allow == m_groupsAllowInteraction)
            return;
        m_groupsAllowInteraction = allow;
        OnSetProperty();
    }

    /// <summary>
    /// A new parent can bring other canvas groups, so the permission has to be worked out again.
    /// </summary>
    protected internal override void OnTransformParentChanged() => OnCanvasGroupChanged();

    protected internal override void OnDidApplyAnimationProperties() => OnSetProperty();

    private void OnSetProperty()
    {
        if (m_enableCalled && IsActiveAndEnabled)
            DoStateTransition(CurrentSelectionState, instant: false);
    }

    /// <summary>
    /// Resets the look directly, because DoStateTransition returns when the component is not active
    /// and would leave the last tint or sprite in place. White is the neutral tint, and a null
    /// sprite clears the override.
    /// </summary>
    protected virtual void InstantClearState()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        switch (m_transition)
        {
            case Transition.ColorTint:
                StartColorTween(Color.White, instant: true);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(null);
                break;
            case Transition.Animation:
                TriggerAnimation(AnimationTriggers.NormalTrigger);
                break;
        }
    }

    /// <summary>Shows a state through the transition; derived controls may add their own looks.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled)
            return;
        switch (m_transition)
        {
            case Transition.ColorTint:
                StartColorTween(Multiply(m_colors.ForState(state), m_colors.ColorMultiplier), instant);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(state switch
                {
                    SelectionState.Highlighted => m_spriteState.HighlightedSprite,
                    SelectionState.Pressed => m_spriteState.PressedSprite,
                    SelectionState.Selected => m_spriteState.SelectedSprite,
                    SelectionState.Disabled => m_spriteState.DisabledSprite,
                    _ => null,
                });
                break;
            case Transition.Animation:
                TriggerAnimation(state switch
                {
                    SelectionState.Highlighted => AnimationTriggers.HighlightedTrigger,
                    SelectionState.Pressed => AnimationTriggers.PressedTrigger,
                    SelectionState.Selected => AnimationTriggers.SelectedTrigger,
                    SelectionState.Disabled => AnimationTriggers.DisabledTrigger,
                    _ => AnimationTriggers.NormalTrigger,
                });
                break;
        }
    }

    private static Color Multiply(Color c, float m) => new(c.R * m, c.G * m, c.B * m, c.A * m);

    /// <summary>
    /// The fade ignores the time scale, so it still runs in a menu over a paused game; a duration
    /// of zero applies the colour at once.
    /// </summary>
    private void StartColorTween(Color target, bool instant) =>
        TargetGraphic?.CrossFadeColor(target, instant ? 0f : m_colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);

    private void DoSpriteSwap(Sprite? sprite)
    {
        if (Image is Image image)
            image.OverrideSprite = sprite;
    }

    private void TriggerAnimation(string trigger)
    {
        Animator? animator = Animator;
        if (m_transition != Transition.Animation || animator == null || !animator.IsActiveAndEnabled || string.IsNullOrEmpty(trigger))
            return;
        // The five triggers are cleared first, so one still waiting from an earlier state cannot
        // fire after the new one.
        animator.ResetTrigger(AnimationTriggers.NormalTrigger);
        animator.ResetTrigger(AnimationTriggers.HighlightedTrigger);
        animator.ResetTrigger(AnimationTriggers.PressedTrigger);
        animator.ResetTrigger(AnimationTriggers.SelectedTrigger);
        animator.ResetTrigger(AnimationTriggers.DisabledTrigger);
        animator.SetTrigger(trigger);
    }

    private void EvaluateAndTransitionToSelectionState() => DoStateTransition(CurrentSelectionState, instant: false);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
            return;
        // Selection comes before the pressed flag, so a select callback raised here sees the
        // control not yet pressed, and the transition below ends in Pressed. With mode None a
        // click does not take the selection.
        if (IsInteractable() && m_navigation.Mode != NavigationMode.None)
            eventData.EventSystem.SetSelectedObject(SceneObject, eventData);
        IsPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
            return;
        IsPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Selects this control through the current event system.</summary>
    public virtual void Select()
    {
        // Skipped while the event system is already changing the selection, so that one change is
        // not nested in another.
        if (EventSystem.Current is EventSystem es && !es.AlreadySelecting)
            es.SetSelectedObject(SceneObject);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        Selectable? next = eventData.MoveDir switch
        {
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // With no target, or an inactive one, the selection stays where it is and the event is
        // left unused.
        if (next != null && next.IsActive())
        {
            eventData.SelectedObject = next.SceneObject;
            eventData.Use();
        }
    }

    /// <summary>
    /// Explicit mode returns the assigned target as it is, even null, without a search. Otherwise
    /// the search runs only if the mode contains this direction's axis bit.
    /// </summary>
    public virtual Selectable? FindSelectableOnLeft() => m_navigation.Mode == NavigationMode.Explicit ? m_navigation.SelectOnLeft
        : (m_navigation.Mode & NavigationMode.Horizontal) != 0 ? FindSelectable(new Vector2(-1, 0)) : null;

    public virtual Selectable? FindSelectableOnRight() => m_navigation.Mode == NavigationMode.Explicit ? m_navigation.SelectOnRight
        : (m_navigation.Mode & NavigationMode.Horizontal) != 0 ? FindSelectable(new Vector2(1, 0)) : null;

    public virtual Selectable? FindSelectableOnUp() => m_navigation.Mode == NavigationMode.Explicit ? m_navigation.SelectOnUp
        : (m_navigation.Mode & NavigationMode.Vertical) != 0 ? FindSelectable(new Vector2(0, 1)) : null;

    public virtual Selectable? FindSelectableOnDown() => m_navigation.Mode == NavigationMode.Explicit ? m_navigation.SelectOnDown
        : (m_navigation.Mode & NavigationMode.Vertical) != 0 ? FindSelectable(new Vector2(0, -1)) : null;

    /// <summary>The best interactable selectable in a direction (world space): far along it and near its line score high.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        // A zero direction normalises to NaN; no score then beats the starting value, and the
        // result is null.
        direction = Vector2.Normalize(direction);
        // Measuring from the edge that faces the direction keeps the control's own size from
        // counting as distance.
        Vector2 from = Centre(this) + EdgeOffset(this, direction);
        float best = float.NegativeInfinity;
        Selectable? bestPick = null;
        // Loops over a copy, because IsInteractable is virtual and an override that enables or
        // disables a control would change the list during the loop.
        foreach (Selectable sel in SelectableList.For(Host).Items.ToArray())
        {
            if (ReferenceEquals(sel, this) || !sel.IsInteractable() || sel.m_navigation.Mode == NavigationMode.None || !sel.IsActiveAndEnabled)
                continue;
            Vector2 v = Centre(sel) - from;
            float dot = Vector2.Dot(direction, v);
            // Leaves out controls beside or behind the starting edge, and with them a zero vector,
            // so the division below has a length to work with.
            if (dot <= 0f)
                continue;
            // This equals the cosine of the angle divided by the distance, so near and well
            // aligned wins. Going right, an offset of (100, 0) scores 0.01, while (200, 0) and
            // (100, 100) both score 0.005. On a tie the control enabled first is kept.
            float score = dot / v.LengthSquared();
            if (score > best)
            {
                best = score;
                bestPick = sel;
            }
        }
        return bestPick;
    }

    private static Vector2 Centre(Selectable s)
    {
        if (s.RectTransform is not RectTransform rt)
            return new Vector2(s.Transform.Position.X, s.Transform.Position.Y);
        // Takes the rectangle's centre and not its pivot, so controls with different pivots are
        // compared alike.
        Vector3 c = Vector3.Transform(new Vector3(rt.Rect.Center, 0f), rt.WorldMatrix);
        return new Vector2(c.X, c.Y);
    }

    private static Vector2 EdgeOffset(Selectable s, Vector2 dir)
    {
        if (s.RectTransform is not RectTransform rt)
            return Vector2.Zero;
        // Transformed as a direction, so scale counts and position does not. A control 100 wide in
        // world units gives (50, 0) for direction (1, 0), and the absolute value keeps a mirrored
        // scale from turning the offset round.
        Vector3 size = Vector3.TransformNormal(new Vector3(rt.Rect.Size, 0f), rt.WorldMatrix);
        return new Vector2(dir.X * MathF.Abs(size.X), dir.Y * MathF.Abs(size.Y)) * 0.5f;
    }

    /// <summary>The host's enabled selectables.</summary>
    private sealed class SelectableList
    {
        public readonly List<Selectable> Items = new();

        /// <summary>
        /// Creates the list on first use and stores it as a service of the host, so controls of
        /// separate hosts do not navigate to each other.
        /// </summary>
        public static SelectableList For(Engine.Hosting.EngineHost host)
        {
            SelectableList? list = host.GetService<SelectableList>();
            if (list == null)
            {
                list = new SelectableList();
                host.SetService(list);
            }
            return list;
        }
    }
}
