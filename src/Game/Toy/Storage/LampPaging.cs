/*
 * Keeps the storage screen's page indicators in step with its lamps. LampPagingLogic builds its
 * dots in Start by cloning one template dot, and later calls redraw the whole row from the
 * screen's lamp list, so list position and lamp index must stay equal. LampPageDot and
 * LampPageNumber turn a locked and a selected flag into active objects, and share one tooltip
 * routine. LampNumberTween works on its own list of transforms: it animates a marker in world
 * space and settles it under the chosen slot once the move completes.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Game;

namespace KIV;

/// <summary>The storage screen's page dots: one per lamp, in the lamp's lock state, the current one selected.</summary>
internal sealed class LampPagingLogic : Component
{
    public LampPageDot? m_pageDotObject;
    public List<LampPageDot> m_lampPageDots = [];
    public StorageScreen? m_storageScreen;

    /// <summary>
    /// The template itself becomes dot 0 and starts selected; clones under this transform follow
    /// for lamps 1 and up. Without a template or a screen the list stays empty, so later refreshes
    /// and tooltip requests do nothing.
    /// </summary>
    protected override void Start()
    {
        m_storageScreen = GameContext.For(Host)?.StorageScreen;
        m_lampPageDots = [];
        if (!m_pageDotObject.IsAlive() || m_storageScreen == null)
            return;
        List<Lamp?> lamps = m_storageScreen.Lamps;
        m_lampPageDots.Add(m_pageDotObject);
        m_pageDotObject.SetPagingDot(LockedAt(0), true);
        for (int i = 1; i < lamps.Count; i++)
        {
            SceneObject copy = SceneObject.Clone(m_pageDotObject.SceneObject, Transform);
            LampPageDot dot = copy.Get<LampPageDot>()!;
            dot.SetPagingDot(LockedAt(i), false);
            m_lampPageDots.Add(dot);
        }
    }

    /// <summary>
    /// Redraws the row on the way out, so dots left over from an earlier page are not what shows at
    /// the next enable. Without a screen the index is -1, which matches no dot and leaves the row
    /// unselected.
    /// </summary>
    protected override void OnDisable()
    {
        StorageScreen? screen = GameContext.For(Host)?.StorageScreen;
        SetDots(screen?.CurrentLampIndex ?? -1);
    }

    public void RefreshPageLockedStates(int currentLampIndex) => SetDots(currentLampIndex);

    public void UnlockAndSetDot(int index)
    {
        if (GameContext.For(Host)?.StorageScreen != null)
            SetDots(index);
    }

    public void ShowLampToolTip(int lampIndex)
    {
        if (lampIndex >= 0 && lampIndex < m_lampPageDots.Count)
            m_lampPageDots[lampIndex].LaunchToolTip().Forget();
    }

    private void SetDots(int selected)
    {
        for (int i = 0; i < m_lampPageDots.Count; i++)
        {
            // A destroyed dot is skipped but keeps its place, because i is also the lamp index.
            if (m_lampPageDots[i].IsAlive())
                m_lampPageDots[i].SetPagingDot(LockedAt(i), i == selected);
        }
    }

    /// <summary>
    /// Prefers the screen cached in Start and falls back to the context's. A missing screen or lamp
    /// counts as locked.
    /// </summary>
    private bool LockedAt(int index) => (m_storageScreen.OrNull() ?? GameContext.For(Host)?.StorageScreen)?.LampAt(index)?.IsLocked ?? true;
}

/// <summary>Shared tooltip wait of the page indicators: "Intro", a wait in whole seconds, "Exit".</summary>
internal static class LampToolTips
{
    public const string TOOLTIP_INTRO = "Intro";
    public const string TOOLTIP_EXIT = "Exit";

    /// <summary>
    /// The two flags are set on either side of the wait. A display time below one second truncates
    /// to a zero delay.
    /// </summary>
    public static async Task Launch(Animator? toolTip, float displayTime, CancellationToken token)
    {
        if (!toolTip.IsAlive())
            return;
        toolTip.SetBool(TOOLTIP_INTRO, true);
        // the wait is whole seconds: 2.7 s waits 2 s
        await FrameTask.Delay((int)displayTime, false, token);
        // The animator may have been destroyed during the wait, so it is checked again.
        if (toolTip.IsAlive())
            toolTip.SetBool(TOOLTIP_EXIT, true);
    }
}

/// <summary>One page dot: selected or not, locked or not.</summary>
internal sealed class LampPageDot : Component
{
    public SceneObject? m_dotSelected;
    public SceneObject? m_dotUnselected;
    public SceneObject? m_locked;
    public SceneObject? m_lockedUnselected;
    public Animator? m_lockedToolTip;
    public float m_toolTipDisplayTime = 2f;

    /// <summary>
    /// Switches off the pair of the other lock state first, then picks one of the remaining two.
    /// Locked and selected, for example, leaves just m_locked on; unlocked and not selected leaves
    /// just m_dotUnselected on.
    /// </summary>
    public void SetPagingDot(bool locked, bool selected)
    {
        if (locked)
        {
            Set(m_dotSelected, false);
            Set(m_dotUnselected, false);
            Set(m_locked, selected);
            Set(m_lockedUnselected, !selected);
        }
        else
        {
            Set(m_locked, false);
            Set(m_lockedUnselected, false);
            Set(m_dotSelected, selected);
            Set(m_dotUnselected, !selected);
        }
    }

    public Task LaunchToolTip() => LampToolTips.Launch(m_lockedToolTip, m_toolTipDisplayTime, LifeToken);

    /// <summary>
    /// Null or destroyed targets are skipped, so an indicator may leave some of its objects
    /// unassigned. LampPageNumber uses this helper too.
    /// </summary>
    internal static void Set(SceneObject? target, bool active)
    {
        if (target.IsAlive())
            target.SetActive(active);
    }
}

/// <summary>The numbered page indicator of one lamp (the alternative to the dots).</summary>
internal sealed class LampPageNumber : Component
{
    public SceneObject? m_dotSelected;
    public SceneObject? m_dotUnselected;
    public SceneObject? m_locked;
    public Animator? m_lockedToolTip;
    public float m_toolTipDisplayTime = 2f;

    /// <summary>
    /// A locked number has a single look: selected is ignored while locked is true, and both dots
    /// go off.
    /// </summary>
    public void SetLocked(bool locked, bool selected)
    {
        LampPageDot.Set(m_locked, locked);
        if (locked)
        {
            LampPageDot.Set(m_dotSelected, false);
            LampPageDot.Set(m_dotUnselected, false);
        }
        else
        {
            UpdateDotSelected(selected);
        }
    }

    public void UpdateDotSelected(bool selected)
    {
        LampPageDot.Set(m_dotSelected, selected);
        LampPageDot.Set(m_dotUnselected, !selected);
    }

    public Task LaunchToolTip() => LampToolTips.Launch(m_lockedToolTip, m_toolTipDisplayTime, LifeToken);
}

/// <summary>
/// The selection marker of the numbered indicators: it slides to a neighbouring number, and a jump
/// over the ends leaves on one side fading out and comes back from the other side fading in.
/// </summary>
internal sealed class LampNumberTween : Component
{
    public float m_timeToMove = 0.25f;
    public float m_timeToFade = 0.15f;
    public float m_timeToShow = 0.15f;
    public Ease m_animEase = Ease.Linear;
    public Transform? m_targetTransform;
    public CanvasGroup? m_canvasGroup;
    public List<Transform> m_numbers = [];
    public Transform? m_leftOffsetPositon;
    public Transform? m_rightOffsetPositon;

    private Sequence m_tween;
    /// <summary>
    /// The slot the marker last settled in. An animated move changes it at the very end, so an
    /// interrupted move still counts from the old slot.
    /// </summary>
    private int m_currentIndex;
    private readonly CancellationTokenSource m_cancellationToken = new();

    public int CurrentIndex => m_currentIndex;

    /// <summary>
    /// Cancelling tells a LaunchAnim still waiting on its sequence to stop before it touches the
    /// marker. IsCancellationRequested stays readable after Dispose.
    /// </summary>
    protected override void OnDestroy()
    {
        m_cancellationToken.Cancel();
        m_cancellationToken.Dispose();
    }

    /// <summary>
    /// Parenting to the slot with a zero local position places the marker exactly on the number and
    /// lets it follow the slot from then on.
    /// </summary>
    public void SetPositionInstant(int index)
    {
        m_currentIndex = index;
        if (m_targetTransform is { } marker && marker.SceneObject.IsAlive() && index >= 0 && index < m_numbers.Count)
        {
            marker.SetParent(m_numbers[index], false);
            marker.LocalPosition = Vector3.Zero;
        }
    }

    public void SetSelectedIndex(int index) => LaunchAnim(index).Forget();

    private async Task LaunchAnim(int index)
    {
        if (index == m_currentIndex || m_targetTransform is not { } marker || !marker.SceneObject.IsAlive() || index < 0 || index >= m_numbers.Count)
            return;
        // Two live sequences would both write the marker's position, so the running one is killed
        // before another is built.
        if (m_tween.IsActive)
            m_tween.Kill();
        if (m_cancellationToken.IsCancellationRequested)
            return;
        TweenEngine tweens = TweenEngine.For(Host);
        Transform slot = m_numbers[index];
        Sequence sequence = tweens.Sequence();
        // A distance of 1 slides straight across, such as 2 to 3. Anything longer takes the exit
        // and re-entry route, even between two middle numbers such as 1 to 3.
        if (Math.Abs(m_currentIndex - index) < 2)
        {
            sequence.Append(tweens.To(() => marker.Position, p => marker.Position = p, slot.Position, m_timeToMove).SetEase(m_animEase));
        }
        else
        {
            // Slot 0 leaves by the left and returns from the right; other slots do the reverse. So
            // 0 to 3 goes out left and comes in right, and 3 to 0 goes out right and comes in
            // left.
            bool leaveRight = m_currentIndex != 0;
            Transform? leaveTo = leaveRight ? m_rightOffsetPositon : m_leftOffsetPositon;
            Transform? comeFrom = leaveRight ? m_leftOffsetPositon : m_rightOffsetPositon;
            sequence.Append(MoveX(tweens, marker, leaveTo?.Position.X ?? marker.Position.X));
            sequence.Join(Fade(tweens, 0f, m_timeToFade));
            // Runs between the two halves, after the exit move and fade-out have both ended, so
            // the jump across happens while the marker is faded. With the default times the whole
            // route takes 0.25 + 0.25 = 0.5 s. A missing offset keeps the current x.
            sequence.AppendCallback(() =>
            {
                if (!m_cancellationToken.IsCancellationRequested && marker.SceneObject.IsAlive())
                    marker.Position = new Vector3(comeFrom?.Position.X ?? marker.Position.X, marker.Position.Y, marker.Position.Z);
            });
            sequence.Append(MoveX(tweens, marker, slot.Position.X));
            sequence.Join(Fade(tweens, 1f, m_timeToShow));
        }
        sequence.SetLink(marker.SceneObject);
        m_tween = sequence;
        bool completed = await sequence.AsTask();
        if (!completed || m_cancellationToken.IsCancellationRequested || !marker.SceneObject.IsAlive())
            return;
        // Until here the marker was moved in world space under its old parent. It changes parent
        // only after a completed move, since doing so earlier would make it jump.
        marker.SetParent(slot, false);
        marker.LocalPosition = Vector3.Zero;
        m_currentIndex = index;
    }

    private Tween MoveX(TweenEngine tweens, Transform marker, float x)
        => tweens.To(() => marker.Position.X, v => marker.Position = new Vector3(v, marker.Position.Y, marker.Position.Z), x, m_timeToMove).SetEase(m_animEase);

    /// <summary>
    /// Without a canvas group this returns a tween that changes nothing but lasts as long, so
    /// callers can join it without a special case.
    /// </summary>
    private Tween Fade(TweenEngine tweens, float alpha, float seconds)
    {
        if (!m_canvasGroup.IsAlive())
            return tweens.To(() => 0f, _ => { }, 0f, seconds);
        CanvasGroup group = m_canvasGroup;
        return tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, seconds);
    }
}
