using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.TweenAnimator;
using static Tarnwick.UI.TweenAnimator.ATweenTransition;

namespace KIV;

/// <summary>
/// How a popup opens and closes: the whole canvas fades in while its panels grow from a little
/// smaller to their own size, and the reverse on close. Built on the tween animator over the
/// popup's canvas group and the canvas's direct children (the dark overlay fades but keeps its
/// size); it runs on the frame clock's unscaled time, so a paused game still opens its popups and
/// the manual clock of a headless run drives it. A popup takes input as soon as it opens (a quick
/// tap is not lost to the animation) and none while it closes.
/// </summary>
internal sealed class PopupTransition : Component
{
    /// <summary>Seconds of the open and close transitions.</summary>
    public const float OpenSeconds = 0.22f;
    public const float CloseSeconds = 0.16f;

    /// <summary>The panels' scale when the open transition starts and when the close one ends.</summary>
    public const float OpenFromScale = 0.85f;
    public const float CloseToScale = 0.9f;

    /// <summary>The most real seconds a close waits on its transition before it ends anyway.</summary>
    private const double CloseWaitLimit = 2.0;

    private TweenAnimator? m_animator;
    private CanvasGroup? m_group;
    private bool m_opening;

    /// <summary>The canvas group faded (on the popup's canvas root).</summary>
    public CanvasGroup? Group => m_group.OrNull();

    /// <summary>The animator playing the transitions.</summary>
    internal TweenAnimator? Animator => m_animator.OrNull();

    /// <summary>True from an open until its transition has ended.</summary>
    public bool IsOpening => m_opening;

    /// <summary>
    /// Gives the popup on <paramref name="popupObject"/> its transition: on the canvas at or below it,
    /// fading that canvas and scaling its children other than the dark overlay. None (and the popup
    /// just appears) when the popup has no canvas.
    /// </summary>
    public static PopupTransition? Attach(SceneObject popupObject)
    {
        ArgumentNullException.ThrowIfNull(popupObject);
        Canvas? canvas = popupObject.Get<Canvas>() ?? popupObject.GetInChildren<Canvas>(includeInactive: true);
        if (canvas == null)
            return null;
        SceneObject canvasObject = canvas.SceneObject;
        CanvasGroup group = canvasObject.Get<CanvasGroup>() ?? canvasObject.Add<CanvasGroup>();

        var fadeIn = new CanvasGroupTweenTransition { m_canvasGroup = group, m_duration = OpenSeconds };
        fadeIn.m_transitions.Add(new PropertyTransition<float>(TransitionBindings.OPACITY) { StartValue = 0f, UseStartValue = true, EndValue = 1f, m_ease = (int)Ease.OutQuad });
        var fadeOut = new CanvasGroupTweenTransition { m_canvasGroup = group, m_duration = CloseSeconds };
        fadeOut.m_transitions.Add(new PropertyTransition<float>(TransitionBindings.OPACITY) { EndValue = 0f, m_ease = (int)Ease.InQuad });
        // layers run side by side, the items of one layer one after another: one layer per item
        var entry = new TweenSequence();
        var exit = new TweenSequence();
        AddLayer(entry, fadeIn);
        AddLayer(exit, fadeOut);
        foreach (Transform child in canvasObject.Transform.Children)
        {
            if (child is not RectTransform panel || IsOverlay(child.SceneObject))
                continue;
            var grow = new TransformTweenTransition { m_target = panel, m_duration = OpenSeconds };
            grow.m_transitions.Add(new PropertyTransition<Vector3>(TransitionBindings.LOCAL_SCALE)
            {
                StartValue = panel.LocalScale * OpenFromScale,
                UseStartValue = true,
                EndValue = panel.LocalScale,
                m_ease = (int)Ease.OutBack,
            });
            var shrink = new TransformTweenTransition { m_target = panel, m_duration = CloseSeconds };
            shrink.m_transitions.Add(new PropertyTransition<Vector3>(TransitionBindings.LOCAL_SCALE) { EndValue = panel.LocalScale * CloseToScale, m_ease = (int)Ease.InQuad });
            AddLayer(entry, grow);
            AddLayer(exit, shrink);
        }

        // the animator reads its phases as it wakes, so it is set up on an object not yet active
        var holder = new SceneObject("PopupTransition", popupObject.Transform);
        holder.SetActive(false);
        TweenAnimator animator = holder.Add<TweenAnimator>();
        animator.m_autoPlayMode = TweenAnimator.AutoPlayMode.ScriptInvoked;
        animator.m_ignoreTimeScale = true;
        animator.m_entrySequence = entry;
        animator.m_exitSequence = exit;
        PopupTransition transition = holder.Add<PopupTransition>();
        transition.m_animator = animator;
        transition.m_group = group;
        holder.SetActive(true);
        return transition;
    }

    private static void AddLayer(TweenSequence phase, ATweenBase item)
    {
        var layer = new TweenSequence.SequenceLayer();
        layer.m_transitions.Add(item);
        phase.m_layers.Add(layer);
    }

    /// <summary>The dark overlays of a popup (by their name), which fade with it but do not grow.</summary>
    internal static bool IsOverlay(SceneObject child) => child.Name.StartsWith("Darkenator", StringComparison.Ordinal);

    /// <summary>Plays the open transition from its start.</summary>
    public void Open()
    {
        if (m_animator.OrNull() is not { } animator || m_group.OrNull() is not { } group)
            return;
        group.Interactable = true;
        m_opening = animator.TryPlay();
    }

    /// <summary>
    /// Plays the close transition from wherever the popup stands (an open still running stops where
    /// it is) and completes when it has ended; at once when nothing plays.
    /// </summary>
    public async Task Close()
    {
        m_opening = false;
        if (m_animator.OrNull() is not { } animator || m_group.OrNull() is not { } group)
            return;
        group.Interactable = false;
        if (!animator.TryExit(immediate: true))
            return;
        double start = Host.Time.RealTimeSinceStartPrecise;
        while (this.IsAlive() && animator.IsAlive() && animator.ActiveSequence != TweenAnimator.SequenceState.None)
        {
            if (Host.Time.RealTimeSinceStartPrecise - start >= CloseWaitLimit)
            {
                Log.Warning(LogID.KIV_UI, "The popup transition on '{0}' did not end within {1} s; it closes anyway", SceneObject.Name, CloseWaitLimit);
                return;
            }
            try
            {
                await FrameTask.NextFrame(LifeToken).ConfigureAwait(true);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Puts the popup at its open pose at once (alpha 1, own scale, taking input).</summary>
    public void Settle()
    {
        m_opening = false;
        m_animator.OrNull()?.ResetState();
        if (m_group.OrNull() is { } group)
        {
            group.Alpha = 1f;
            group.Interactable = true;
        }
    }

    protected override void Update()
    {
        if (m_opening && m_animator.OrNull() is { ActiveSequence: not TweenAnimator.SequenceState.Entry })
            m_opening = false;
    }
}
