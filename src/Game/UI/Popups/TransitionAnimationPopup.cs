using Engine.Tasks;
using Tarnwick.AssetBundles;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The wipe launched by "GoToPVPTransitionPopup": four directions with fixed state names, an
/// optional feature bundle loaded before the target is fired, and a minimum time the screen
/// stays covered. Used for the battle screens, the pit, the storage screen, the cosmic soup reward
/// and the world's area boxes. The bundle registration it makes is the opener's: the target view
/// records and releases it; the popup releases nothing.
/// </summary>
internal sealed class TransitionAnimationPopup : TransitionPopup
{
    public const string LaunchTrigger = "GoToPVPTransitionPopup";
    public const string PopupViewName = "PVPTransitionPopup";

    public const string RIGHT_ENTER_ANIM_TRIGGER = "RightStart";
    public const string RIGHT_EXIT_ANIM_TRIGGER = "RightFinish";
    public const string LEFT_ENTER_ANIM_TRIGGER = "LeftStart";
    public const string LEFT_EXIT_ANIM_TRIGGER = "LeftFinish";
    public const string TOP_ENTER_ANIM_TRIGGER = "TopStart";
    public const string TOP_EXIT_ANIM_TRIGGER = "TopFinish";
    public const string BOT_ENTER_ANIM_TRIGGER = "BottomStart";
    public const string BOT_EXIT_ANIM_TRIGGER = "BottomFinish";
    public const string ANIM_RIGHT_IDLE = "LiquidScreenWipeRightMid";
    public const string ANIM_LEFT_IDLE = "LiquidScreenWipeLeftMid";
    public const string ANIM_TOP_IDLE = "LiquidScreenWipeTopMid";
    public const string ANIM_BOT_IDLE = "LiquidScreenWipeBottomMid";
    public const string ANIM_IDLE = "LiquidScreenWipeIdle";

    public enum EnterPosition
    {
        Right = 0,
        Left = 1,
        Top = 2,
        Bottom = 3,
    }

    /// <summary>The record sent with <see cref="LaunchTrigger"/>; by default back to the hub.</summary>
    internal sealed class TransitionEnterParams : TransitionRecord
    {
        public TransitionEnterParams()
        {
            TriggerToFire = "GoToMainScreen";
            ViewName = "MainSceneUI";
        }

        public EnterPosition TransitionStartPosition { get; set; } = EnterPosition.Right;

        public SpriteAssetLoader.KIVBundles DependantBundles { get; set; } = SpriteAssetLoader.KIVBundles.NONE;
    }

    /// <summary>Least time (game seconds) the screen stays covered after the target was fired.</summary>
    public float m_timeBetweenTransitions;

    private float m_transitionStartTime;
    private AssetBundlePreloadScope? m_bundleScope;

    internal float TransitionStartTime => m_transitionStartTime;

    internal AssetBundlePreloadScope? BundleScope => m_bundleScope;

    protected override string RestingState => ANIM_IDLE;

    protected override string NoSceneWarning => "No scene was provided for the PVPTransitionPopup";

    protected override TransitionRecord? AsOwnRecord(ViewEnterParams? viewEnterParams) => viewEnterParams as TransitionEnterParams;

    public override void SetPopupActive(bool active)
    {
        if (!active)
            m_transitionStartTime = 0f;
        base.SetPopupActive(active);
    }

    protected override void ChooseAnimations(TransitionRecord record)
    {
        var own = (TransitionEnterParams)record;
        // a position outside the four keeps the names of the previous transition
        (string enter, string exit, string idle)? names = own.TransitionStartPosition switch
        {
            EnterPosition.Right => (RIGHT_ENTER_ANIM_TRIGGER, RIGHT_EXIT_ANIM_TRIGGER, ANIM_RIGHT_IDLE),
            EnterPosition.Left => (LEFT_ENTER_ANIM_TRIGGER, LEFT_EXIT_ANIM_TRIGGER, ANIM_LEFT_IDLE),
            EnterPosition.Top => (TOP_ENTER_ANIM_TRIGGER, TOP_EXIT_ANIM_TRIGGER, ANIM_TOP_IDLE),
            EnterPosition.Bottom => (BOT_ENTER_ANIM_TRIGGER, BOT_EXIT_ANIM_TRIGGER, ANIM_BOT_IDLE),
            _ => null,
        };
        if (names is var (enter, exit, idle))
        {
            m_enterTrigger = enter;
            m_exitTrigger = exit;
            m_idleAnim = idle;
        }
    }

    protected override void OnTransitionEntered() => m_bundleScope = null;

    protected override void OnShown(TransitionRecord record)
    {
        var own = (TransitionEnterParams)record;
        // the loader logs a bundle it does not know; without a scope the wait for it is skipped
        if (own.DependantBundles != SpriteAssetLoader.KIVBundles.NONE && SpriteAssetLoader.Exists
            && ReferenceEquals(SpriteAssetLoader.Instance.Host, Host))
            m_bundleScope = SpriteAssetLoader.Instance.RegisterAssetBundle(own.DependantBundles);
    }

    protected override async Task<bool> WhileCovered(CancellationToken token)
    {
        if (m_bundleScope is not AssetBundlePreloadScope scope)
            return true;
        while (scope.Progress < 1f)
        {
            if (token.IsCancellationRequested)
                return false;
            await FrameTask.NextFrame();
        }
        return !token.IsCancellationRequested;
    }

    protected override void RecordStartTime() => m_transitionStartTime = Host.Time.Time;

    protected override async Task<bool> BeforeUncover(CancellationToken token)
    {
        while (Host.Time.Time - m_transitionStartTime < m_timeBetweenTransitions)
        {
            if (token.IsCancellationRequested)
                return false;
            await FrameTask.NextFrame();
        }
        return !token.IsCancellationRequested;
    }
}
