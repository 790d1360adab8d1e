using Engine.Scenes;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// A marked scene object that lays its override layer of heads-up flags over the current game screen
/// for as long as it is enabled. It remembers the screen it pushed onto and takes its layer off that
/// screen when disabled (the screen stays remembered after the removal).
/// </summary>
internal sealed class FrameStateOverrideObject : Component
{
    private FrameStateOverride m_frameOverrider = new();
    private KIVScreen? m_attachedScreen;

    /// <summary>The layer (authored with the object).</summary>
    public FrameStateOverride FrameOverrider
    {
        get => m_frameOverrider;
        set => m_frameOverrider = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal KIVScreen? AttachedScreen => m_attachedScreen.OrNull();

    protected override void OnEnable()
    {
        if (!m_frameOverrider.CanOverride)
            return;
        if (FlowManager.For(Host)?.CurrentScreen is KIVScreen screen)
        {
            m_attachedScreen = screen;
            screen.AddFrameOverride(m_frameOverrider);
        }
    }

    protected override void OnDisable()
    {
        if (m_attachedScreen.OrNull() is { } screen && m_frameOverrider.CanOverride)
            screen.RemoveFrameOverride(m_frameOverrider);
    }
}
