/*
 * Drives one reusable card through a chain of tasks in which the exit of one toast starts the
 * next. ShowToast queues the data and PlayNextToastAnim takes the oldest entry; PlayToast fills in
 * the card, ShowRoutine slides it in and times it, and HideToast or DismissToast removes it and
 * calls PlayNextToastAnim again. m_animating stays true along this chain, so toasts arriving
 * meanwhile only join the queue. The tap and drag handlers start the exit themselves and cancel
 * m_earlyDismiss, which tells ShowRoutine to stop. Steps that resume after a wait check Destroyed,
 * because the component can go away in between.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Input;
using Engine.Physics2D;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.AssetBundles;
using Tarnwick.Localisation;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The toast card: a slice of bread that slides in at the top of the screen to announce a finished
/// achievement or progress on a duck set, stays a while and slides out. Toasts queue (first in, first
/// out) and show one at a time; while toasts are forbidden they wait. The player may tap the card
/// away, drag it and let go (it slides out) or flick it (it flies off for two seconds, bouncing off
/// the floor marker).
/// </summary>
internal sealed class ToastNotification : Component, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    private const float FlickTime = 2f;
    private const float ShowDelayAfterDisplay = 0.5f;

    /// <summary>What one toast shows; copied into the queue.</summary>
    internal readonly record struct ToastParams(
        bool FinalCheevo,
        AchievementDatabase.AchievementData? cheevo,
        (DuckSetDatabase.DuckSet? Set, DuckSetDatabase.FullDuckDefinition? Duck) duckSetInfo,
        int CompletedCount,
        int SetCount)
    {
        /// <summary>
        /// PlayToast tests this before SetToast, so a toast carrying both kinds of data is shown as
        /// an achievement. One carrying neither is skipped.
        /// </summary>
        public bool CheevoToast => cheevo != null;
        public bool SetToast => duckSetInfo.Set != null;
    }

    public BoxCollider2D? m_toastCollider;
    public UIMoveTween? m_appearTween;
    public UIMoveTween? m_dissppearTween;
    public ToastCrumbTween? m_crumbParticleSystem;
    public Text? m_ToastHeader;
    public Text? m_ToastBody;
    public SceneObject? m_basicBread;
    public SceneObject? m_toastedBread;
    public SceneObject? m_cheevoIconObj;
    public Image? m_cheevoIcon;
    public SceneObject? m_cheevoCompleteIcon;
    public SceneObject? m_setIconObj;
    public Image? m_setIcon;
    public SceneObject? m_setCompleteIcon;
    public float m_timeToShow = 3f;
    public float m_crumbParticalDelay = 0.2f;
    public bool m_jiggleIconOnComplete = true;
    public JiggleTween m_jiggleTween = new();
    public EventReference m_toastAppear;
    public EventReference m_toastLeave;
    public EventReference m_toastCrumb;
    public Transform? m_minimumYPosition;
    /// <summary>
    /// Furthest the card may be dragged to either side of where the drag began; it is also the
    /// divisor that turns the sideways offset into a tilt.
    /// </summary>
    public float m_maximumXOffestFromCentre = 600f;
    public float m_toastMaximumAngulation = 0.5f;
    /// <summary>
    /// Compared with the speed left at the end of a drag: at or above it the card is thrown, below
    /// it the card slides out.
    /// </summary>
    public float m_miniumForceToDismiss = 0.5f;
    public float m_minimumForce = 10f;
    /// <summary>
    /// Used twice: a single pointer move longer than this is not taken as the new drag speed, and
    /// the throw strength is clamped to it.
    /// </summary>
    public float m_maximumForce = 100f;
    public float m_throwAngleMultiplier = 100f;
    public float m_toastAccelerationDecayRate = 0.25f;

    /// <summary>The object of the display the toasts belong to; a toast waits for it to be shown. With
    /// no display object the toast shows at once.</summary>
    public SceneObject? m_displayObject;

    /// <summary>
    /// First in, first out, despite the name. Entries stay here while toasts are forbidden.
    /// </summary>
    private readonly Queue<ToastParams> m_toastStack = new();
    private bool m_animating;
    private bool m_screenCanShowToast = true;
    private ToastParams m_poppedToast;
    private bool m_dragging;
    private bool m_clicked;
    /// <summary>
    /// Cancelled and cleared on destruction. Its token ends the frame waits, and a null source also
    /// counts as destroyed.
    /// </summary>
    private CancellationTokenSource? m_destroyCancel;
    /// <summary>
    /// Renewed for each card in PlayToast and cancelled by a tap or the end of a drag.
    /// </summary>
    private CancellationTokenSource? m_earlyDismiss;
    private AssetBundlePreloadScope? m_cheevoScope;
    private BundleResourceFieldScope? m_iconFields;
    /// <summary>
    /// True from the first queued achievement until PlayNextToastAnim finds the queue empty, so
    /// several achievement toasts share one registration of the bundle.
    /// </summary>
    private bool m_holdsCheevoBundle;
    private Vector3 m_initialToastLocation;
    private Vector3 m_dragOffset;
    /// <summary>
    /// Length is the remembered drag speed in pointer distance per drag event, not per second;
    /// direction follows the latest move.
    /// </summary>
    private Vector3 m_toastVelocity;
    private Vector3 m_prevDragPos;

    /// <summary>Raised once after the card has slid in; its handlers are then removed.</summary>
    public event Action? onEntryTweenComplete;

    /// <summary>The pointer position (the engine's current pointer unless a test sets its own).</summary>
    internal Func<Vector2>? PointerSource { get; set; }

    /// <summary>The achievement's shown name and body text; the achievement manager's toast texts unless set.</summary>
    internal Func<AchievementDatabase.AchievementData, (string Header, string Body)>? CheevoTexts { get; set; }

    /// <summary>Gives the sprite for a full duck's head part, or none.</summary>
    internal Func<DuckSetDatabase.FullDuckDefinition, Engine.Rendering.Sprite?>? HeadSprite { get; set; }

    /// <summary>Gives an achievement icon from the achievement bundle, or none.</summary>
    internal Func<string, Engine.Rendering.Sprite?>? CheevoIconSource { get; set; }

    internal bool IsAnimating => m_animating;
    internal int QueuedCount => m_toastStack.Count;
    internal IReadOnlyCollection<ToastParams> QueuedToasts => m_toastStack;
    internal bool HoldsCheevoBundle => m_holdsCheevoBundle;
    internal ToastParams PoppedToast => m_poppedToast;
    internal bool IsDragging => m_dragging;

    protected override void Awake()
    {
        m_destroyCancel = new CancellationTokenSource();
        // The card starts hidden; ShowRoutine activates it when a toast is due.
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        m_destroyCancel?.Cancel();
        m_destroyCancel?.Dispose();
        m_destroyCancel = null;
        m_earlyDismiss?.Dispose();
        m_earlyDismiss = null;
        m_iconFields?.Dispose();
        m_iconFields = null;
        m_headScope?.Dispose();
        m_headScope = null;
    }

    private bool Destroyed => m_destroyCancel == null || m_destroyCancel.IsCancellationRequested || !this.IsAlive();

    /// <summary>
    /// Reads the current source rather than a captured token, so replacing the source in PlayToast
    /// resets the answer to false.
    /// </summary>
    private bool DismissedEarly => m_earlyDismiss == null || m_earlyDismiss.IsCancellationRequested;

    /// <summary>Queues a toast; shows it at once when nothing plays and toasts are allowed.</summary>
    public void ShowToast(ToastParams toastParams)
    {
        // Registering when the toast is queued, not when it is shown, lets the icons load while
        // earlier cards are still playing.
        if (toastParams.CheevoToast && !m_holdsCheevoBundle)
        {
            m_cheevoScope = SpriteAssetLoader.Instance.RegisterAssetBundle(SpriteAssetLoader.KIVBundles.CHEEVOS);
            m_holdsCheevoBundle = true;
        }
        m_toastStack.Enqueue(toastParams);
        if (!m_animating && m_screenCanShowToast)
            PlayNextToastAnim();
    }

    /// <summary>Sets whether toasts may show; regaining permission plays the next one when none plays.</summary>
    public void OnScreenRulesChanged(bool toastAllowed)
    {
        // Withdrawing permission does not interrupt a visible card. It finishes its exit, and the
        // rest of the queue then waits for this method to be called with true.
        m_screenCanShowToast = toastAllowed;
        if (toastAllowed && !m_animating)
            PlayNextToastAnim();
    }

    public void PlayNextToastAnim()
    {
        if (m_toastStack.Count > 0 && m_screenCanShowToast)
        {
            m_poppedToast = m_toastStack.Dequeue();
            PlayToast(m_poppedToast).Forget();
            return;
        }
        // Reached when the queue is empty or toasts are forbidden. Clearing the flag lets
        // ShowToast or OnScreenRulesChanged restart the chain later.
        m_animating = false;
        // The bundle is released only when nothing is queued; if toasts are merely forbidden,
        // waiting achievements still need it.
        if (m_toastStack.Count == 0 && m_holdsCheevoBundle)
        {
            // The loader may already be gone, for instance during shutdown, so it is checked
            // before use; the flag and scope are cleared either way.
            if (SpriteAssetLoader.Exists)
                SpriteAssetLoader.Instance.UnRegisterAssetBundle(SpriteAssetLoader.KIVBundles.CHEEVOS);
            m_holdsCheevoBundle = false;
            m_cheevoScope = null;
        }
    }

    private async Task PlayToast(ToastParams toast)
    {
        // Set before the first wait, so a ShowToast call during the icon load queues its toast
        // instead of starting a second one on the same card.
        m_animating = true;
        if (toast.CheevoToast)
        {
            await SetUpCheevo(toast);
            if (Destroyed)
                return;
        }
        else if (toast.SetToast)
        {
            SetUpSet(toast);
        }
        else
        {
            PlayNextToastAnim();
            return;
        }
        m_earlyDismiss?.Cancel();
        m_earlyDismiss?.Dispose();
        // A fresh source makes DismissedEarly false again; without it the previous card's
        // dismissal would end this card's display straight away.
        m_earlyDismiss = new CancellationTokenSource();
        ShowRoutine().Forget();
    }

    private async Task SetUpCheevo(ToastParams toast)
    {
        AchievementDatabase.AchievementData cheevo = toast.cheevo!;
        SetIsCompleteUI(toast.FinalCheevo, m_cheevoCompleteIcon);
        (string header, string body) = CheevoTexts?.Invoke(cheevo) ?? KIVAchievementManager.ToastTexts(cheevo);
        SetText(m_ToastHeader, header);
        SetText(m_ToastBody, body);
        EngineUtils.SetActiveSafe(m_cheevoIconObj, true);
        EngineUtils.SetActiveSafe(m_setIconObj, false);
        // A missing scope also counts as not loaded and enters the wait. The texts are already set
        // by now, and the card appears only once this method has returned.
        if (m_cheevoScope?.ScopeState != AssetBundlePreloadScope.State.Loaded)
        {
            CancellationToken token = m_destroyCancel?.Token ?? LifeToken;
            while (!token.IsCancellationRequested && !(m_holdsCheevoBundle && m_cheevoScope?.ScopeState == AssetBundlePreloadScope.State.Loaded))
            {
                // With no hold, no scope and no loader, nothing could ever finish the load, so the
                // wait is given up and the card goes on without a new icon.
                if (!m_holdsCheevoBundle && m_cheevoScope == null && !SpriteAssetLoader.Exists)
                    break;
                try
                {
                    await FrameTask.NextFrame(token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
        if (Destroyed)
            return;
        if (!m_cheevoIcon.IsAlive())
            return;
        if (CheevoIconSource != null)
        {
            // A null result leaves whatever sprite the image already has.
            if (CheevoIconSource(cheevo.m_iconResource) is { } icon)
                m_cheevoIcon.Sprite = icon;
            return;
        }
        if (string.IsNullOrEmpty(cheevo.m_iconResource) || m_cheevoScope?.ScopeState != AssetBundlePreloadScope.State.Loaded)
            return;
        // the hold's scope may report loaded while the bundle itself is still being fetched
        CancellationToken iconToken = m_destroyCancel?.Token ?? LifeToken;
        // Ends when the bundle is ready, when the manager is gone, or when the bundle is no longer
        // loading. The check after the loop tells success from the other cases.
        while (!iconToken.IsCancellationRequested && AssetBundleManager.Instance is { } bundles
            && bundles.IsAssetBundleLoadingOrLoaded(SpriteAssetLoader.CHEEVO_ICONS) && !bundles.IsAssetBundleDownloadedAndLoaded(SpriteAssetLoader.CHEEVO_ICONS))
        {
            try
            {
                await FrameTask.NextFrame(iconToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (Destroyed || AssetBundleManager.Instance?.IsAssetBundleDownloadedAndLoaded(SpriteAssetLoader.CHEEVO_ICONS) != true)
            return;
        // the icon comes from the held achievement bundle; the previous card's icon is let go
        m_iconFields?.Dispose();
        m_iconFields = new BundleResourceFieldScope();
        var field = new SpriteResourceField(SpriteAssetLoader.CHEEVO_ICONS, SpriteAssetLoader.CHEEVO_ICONS, cheevo.m_iconResource);
        m_iconFields.AddBundleResourceField(field, loaded =>
        {
            // The load finishes later, so the image is checked again before the sprite is
            // assigned; a field that yielded no sprite leaves the image as it was.
            if (m_cheevoIcon.IsAlive() && ((SpriteResourceField)loaded).Resource is { } sprite)
                m_cheevoIcon.Sprite = sprite;
        });
        await m_iconFields.LoadPendingBundleResourceFields();
    }

    private void SetUpSet(ToastParams toast)
    {
        DuckSetDatabase.DuckSet set = toast.duckSetInfo.Set!;
        SetIsCompleteUI(toast.FinalCheevo, m_setCompleteIcon);
        string setName = Translate(set.SetName);
        // The unfinished text gets three arguments: set name, completed count and set size. A
        // pattern such as "{0}: {1}/{2}" with 3 of 5 ducks would end in "3/5".
        string body = toast.FinalCheevo
            ? Format(Translate(ToastKeys.SetCompleted), setName)
            : Format(Translate(ToastKeys.SetCompletion), setName, toast.CompletedCount, toast.SetCount);
        SetText(m_ToastBody, body);
        string duckName = toast.duckSetInfo.Duck is { } duck ? Translate(duck.Name) : string.Empty;
        SetText(m_ToastHeader, Format(Translate(ToastKeys.DuckCompleted), duckName));
        EngineUtils.SetActiveSafe(m_cheevoIconObj, false);
        EngineUtils.SetActiveSafe(m_setIconObj, true);
        if (!m_setIcon.IsAlive() || toast.duckSetInfo.Duck is not { } full)
            return;
        if (HeadSprite != null)
        {
            if (HeadSprite(full) is { } head)
                m_setIcon.Sprite = head;
            return;
        }
        // Not awaited, so the card can slide in before the head sprite has arrived.
        LoadHeadIcon(full).Forget();
    }

    // the full duck's head from the part pools, loaded into the set icon (the previous card's icon let go first)
    private async Task LoadHeadIcon(DuckSetDatabase.FullDuckDefinition full)
    {
        // Any missing link, from the game context to a valid sprite field, ends the method and
        // leaves the set icon untouched.
        if (Game.GameContext.For(Host)?.DuckPartPoolManager?.GetTrait(PartType.Head, full.HeadPartId) is not { } part
            || part.SpriteResource is not { } field || !field.IsValid())
            return;
        m_headReceiver ??= new ImageBundleReceiver();
        m_headReceiver.SetBundleHandler(m_setIcon);
        m_headScope?.Dispose();
        m_headReceiver.FlushResource();
        // The local keeps this call waiting on its own scope even if a later card replaces
        // m_headScope meanwhile.
        var scope = m_headScope = new BundleResourceFieldScope();
        m_headReceiver.LoadFromResourceField(scope, field);
        await scope.LoadPendingBundleResourceFields();
    }

    private ImageBundleReceiver? m_headReceiver;
    private BundleResourceFieldScope? m_headScope;

    /// <summary>Plain bread while not complete; toasted bread and the mark, jiggled once slid in, when complete.</summary>
    public void SetIsCompleteUI(bool isComplete, SceneObject? jiggleTarget)
    {
        EngineUtils.SetActiveSafe(m_basicBread, !isComplete);
        EngineUtils.SetActiveSafe(m_toastedBread, isComplete);
        EngineUtils.SetActiveSafe(jiggleTarget, isComplete);
        // The jiggle is only subscribed here and runs when ShowRoutine raises the event after the
        // slide-in. This must therefore be called before that point, as the set-up methods do.
        if (isComplete && m_jiggleIconOnComplete && jiggleTarget.IsAlive())
        {
            m_jiggleTween.Init(jiggleTarget.Transform);
            onEntryTweenComplete += m_jiggleTween.DoJiggle;
        }
    }

    private async Task ShowRoutine()
    {
        CancellationToken token = m_destroyCancel?.Token ?? LifeToken;
        try
        {
            if (m_displayObject != null && !m_displayObject.ActiveInHierarchy)
            {
                // A display object destroyed during the wait also ends it. The extra half second
                // of game time applies only if the display was hidden at first; otherwise the card
                // appears without delay.
                while (m_displayObject.IsAlive() && !m_displayObject.ActiveInHierarchy)
                    await FrameTask.NextFrame(token);
                await FrameTask.Delay(ShowDelayAfterDisplay, realtime: false, token);
            }
            if (Destroyed)
                return;
            SceneObject.SetActive(true);
            // Clears the tilt or spin that a drag or flick left on the reused card.
            Transform.LocalEulerAngles = Vector3.Zero;
            // The collider is on only between the end of the slide-in and the start of an exit.
            SetCollider(false);
            UISound.PlayOneShot(Host, m_toastAppear, Vector3.Zero);
            // Runs beside the slide-in, so m_crumbParticalDelay counts from the start of the
            // slide, not from its end.
            CrumbTimer(token).Forget();
            if (m_appearTween.IsAlive())
                await m_appearTween.AwaitPlayTween();
            if (Destroyed)
                return;
            SetCollider(true);
            // The handlers are detached before they are invoked, so one that subscribes again
            // while running is kept for the next card instead of being wiped.
            Action? entered = onEntryTweenComplete;
            onEntryTweenComplete = null;
            entered?.Invoke();
            float shownAt = Host.Time.Time;
            // Counts game time from the end of the slide-in. Starting a drag breaks out early, and
            // the next loop then holds the card for as long as the drag lasts.
            while (Host.Time.Time - shownAt < m_timeToShow && !m_dragging)
            {
                if (Destroyed || DismissedEarly)
                    return;
                await FrameTask.NextFrame(token);
            }
            while (m_dragging)
                await FrameTask.NextFrame(token);
            // After a drag, OnEndDrag has cancelled the source and begun the exit, so the routine
            // stops here instead of sliding the card out itself.
            if (Destroyed || DismissedEarly)
                return;
            await HideToast();
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task CrumbTimer(CancellationToken token)
    {
        try
        {
            await FrameTask.Delay(m_crumbParticalDelay, realtime: false, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (m_crumbParticleSystem.IsAlive())
            m_crumbParticleSystem.StartBurst();
    }

    /// <summary>Slides the card out, hides it and plays the next toast.</summary>
    internal async Task HideToast()
    {
        // Also releases a ShowRoutine that is still waiting for a drag to end.
        m_dragging = false;
        SetCollider(false);
        UISound.PlayOneShot(Host, m_toastLeave, Vector3.Zero);
        if (m_dissppearTween.IsAlive())
            await m_dissppearTween.AwaitPlayTween();
        if (Destroyed)
            return;
        SceneObject.SetActive(false);
        // Must come after the card is deactivated, because the next toast may start within this
        // call and reactivate the same object.
        PlayNextToastAnim();
    }

    public void OnPointerClick(PointerEventData eventData) => OnTapped().Forget();

    private async Task OnTapped()
    {
        if (m_clicked || m_dragging)
            return;
        // Blocks further taps until one frame after the exit has finished, so a repeated tap
        // cannot start a second exit.
        m_clicked = true;
        // Comes before HideToast so that ShowRoutine sees the dismissal and does not time out into
        // a hide of its own.
        m_earlyDismiss?.Cancel();
        try
        {
            await HideToast();
            await FrameTask.NextFrame(m_destroyCancel?.Token ?? LifeToken);
        }
        catch (OperationCanceledException)
        {
        }
        m_clicked = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        Vector2 pointer2 = Pointer();
        var pointer = new Vector3(pointer2.X, pointer2.Y, 0f);
        if (!m_dragging)
        {
            m_dragging = true;
            m_initialToastLocation = Transform.LocalPosition;
            m_prevDragPos = pointer;
            // Keeps the card at the same distance from the pointer as when it was grabbed, so it
            // does not jump to the pointer on the first event.
            m_dragOffset = new Vector3(m_initialToastLocation.X - pointer.X, m_initialToastLocation.Y - pointer.Y, 0f);
            m_toastVelocity = Vector3.Zero;
        }
        // With the card at x 0 grabbed at pointer x 100, the offset is -100; moving the pointer to
        // 900 gives 800, which is clamped to 600 with the default limit.
        float x = Math.Clamp(pointer.X + m_dragOffset.X,
            m_initialToastLocation.X - m_maximumXOffestFromCentre, m_initialToastLocation.X + m_maximumXOffestFromCentre);
        float y = pointer.Y + m_dragOffset.Y;
        // The marker is only a lower bound; upward movement is not limited.
        if (m_minimumYPosition != null)
            y = MathF.Max(y, m_minimumYPosition.LocalPosition.Y);
        Transform.LocalPosition = new Vector3(x, y, 0f);

        Vector3 d = pointer - m_prevDragPos;
        float f = d.Length();
        float speed = m_toastVelocity.Length();
        // A faster move replaces the speed at once, while a slower one only lets it decay, so a
        // flick survives slowing down just before release. With speed 40, a move of 10, rate 0.25
        // and a 0.02 s frame, 40 becomes 39.8. A move above m_maximumForce leaves the speed as it
        // was.
        if (f > speed && f <= m_maximumForce)
            m_toastVelocity = d;
        else if (f < speed)
            m_toastVelocity -= m_toastVelocity * m_toastAccelerationDecayRate * Host.Time.Delta;
        // The kept speed is turned to the direction of the latest move. A move of almost no length
        // has no direction, which sets the velocity to zero and also avoids dividing by zero.
        Vector3 direction = f <= 0.00001f ? Vector3.Zero : d / f;
        m_toastVelocity = direction * m_toastVelocity.Length();

        // Grows linearly with the sideways offset: 300 of 600 with a maximum of 0.5 gives 0.25. A
        // limit of zero would divide by zero, so the card then stays level.
        float tilt = m_maximumXOffestFromCentre > 0f
            ? (x - m_initialToastLocation.X) / m_maximumXOffestFromCentre * m_toastMaximumAngulation
            : 0f;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, tilt);
        m_prevDragPos = pointer;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Done before either exit starts, so ShowRoutine leaves the card to this method.
        m_earlyDismiss?.Cancel();
        if (!m_dragging)
        {
            HideToast().Forget();
            return;
        }
        m_dragging = false;
        float strength = m_toastVelocity.Length();
        if (strength >= m_miniumForceToDismiss)
        {
            Vector3 direction = strength <= 0.00001f ? Vector3.Zero : m_toastVelocity / strength;
            // Weak throws are raised to the minimum: with the defaults a speed of 2 flies at
            // strength 10, while 0.3 is below the threshold and slides out instead.
            DismissToast(Math.Clamp(strength, m_minimumForce, m_maximumForce), direction).Forget();
        }
        else
        {
            HideToast().Forget();
        }
        // Cleared after the throw has started; DismissToast already holds its own strength and
        // direction.
        m_toastVelocity = Vector3.Zero;
    }

    /// <summary>Flicks the card off: it flies for two seconds of game time, bouncing off the floor.</summary>
    internal async Task DismissToast(float strength, Vector3 direction)
    {
        SetCollider(false);
        UISound.PlayOneShot(Host, m_toastLeave, Vector3.Zero);
        float start = Host.Time.Time;
        CancellationToken token = m_destroyCancel?.Token ?? LifeToken;
        while (Host.Time.Time - start < FlickTime)
        {
            if (Destroyed)
                return;
            float step = Host.Time.Delta * strength;
            // Scaled by frame time, so the speed does not depend on frame rate: strength 10 over
            // 0.02 s gives a step of 0.2 and a move of 3 units.
            Transform.Position += direction * step * 15f;
            // Turns only a falling card, so one still below the marker on the next frame keeps
            // rising instead of flipping back and forth.
            if (m_minimumYPosition != null && Transform.LocalPosition.Y < m_minimumYPosition.LocalPosition.Y && direction.Y < 0f)
                direction = direction with { Y = -direction.Y };
            Vector3 angles = Transform.LocalEulerAngles;
            // Spin follows the sideways part of the throw, so a straight vertical flick does not
            // rotate. A step of 0.2 fully to the right with the default multiplier adds 3 degrees.
            Transform.LocalEulerAngles = angles with { Z = angles.Z + step * direction.X * m_throwAngleMultiplier * 0.15f };
            try
            {
                await FrameTask.NextFrame(token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (Destroyed)
            return;
        SceneObject.SetActive(false);
        PlayNextToastAnim();
    }

    private Vector2 Pointer() => PointerSource?.Invoke() ?? Input.MousePosition;

    private void SetCollider(bool enabled)
    {
        if (m_toastCollider.IsAlive())
            m_toastCollider.Enabled = enabled;
    }

    private static void SetText(Text? text, string value)
    {
        if (text.IsAlive())
            text.text = value;
    }

    /// <summary>
    /// Without a localisation manager, or when it returns null, the key itself is shown.
    /// </summary>
    private static string Translate(string key) => LocalisationManager.EditorOrRuntimeInstance?.Translate(key) ?? key;

    private static string Format(string format, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A translated pattern with bad placeholders is shown unformatted rather than letting
            // the exception stop the toast and the queue behind it.
            return format;
        }
    }
}
