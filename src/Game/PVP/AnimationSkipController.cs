using Engine.Scenes;
using Engine.Tasks;
using Game;

namespace KIV;

/// <summary>The skip button: shown while the battle's active state has blockers; pressed, it skips them
/// and covers the screen with a black frame for a moment.</summary>
internal sealed class AnimationSkipController : Component
{
    public const float BLACK_FRAME_TIME = 0.075f;

    public KIVButton? m_skipButton;
    public SceneObject? m_blackFrame;
    private bool m_skippingEnabled = true;

    public bool CanSkip => m_skippingEnabled;

    protected override void Awake()
    {
        EngineUtils.SetActiveSafe(m_skipButton?.SceneObject, false);
        EngineUtils.SetActiveSafe(m_blackFrame, false);
    }

    public void SetSkippable(bool value)
    {
        // the scene may be going away while a state still reports its blockers
        if (m_skipButton != null && m_skipButton.IsAlive() && this.IsAlive())
            EngineUtils.SetActiveSafe(m_skipButton.SceneObject, value && m_skippingEnabled);
    }

    public void SetSkippingEnabled(bool value) => m_skippingEnabled = value;

    public void OnSkipClicked()
    {
        if (m_skippingEnabled && GameContext.For(Host)?.PVP_Toy is { } toy && toy.TrySkipAnimations())
            BlackFrame().Forget();
    }

    private async Task BlackFrame()
    {
        if (m_blackFrame == null)
            return;
        float start = Host.Time.Time;
        m_blackFrame.SetActive(true);
        CancellationToken token = LifeToken;
        while (!token.IsCancellationRequested && m_blackFrame.IsAlive() && Host.Time.Time - start < BLACK_FRAME_TIME)
            await FrameTask.NextFrame(token);
        if (m_blackFrame.IsAlive())
            m_blackFrame.SetActive(false);
    }
}
