using Engine.Scenes;
using Engine.Tasks;

namespace Tarnwick.Core.SceneObjectPool;

/// <summary>
/// Holds a pool scope while enabled: pushes its id on the manager when enabled (starting the
/// scope's prewarm when asked to) and pops it when disabled, cancelling a prewarm still running.
/// Usually on the scene object of a screen.
/// </summary>
public class ObjectPoolScopeHandler : Component
{
    [ObjectPoolScopeIDDropDown]
    private int m_scopeID = ObjectPoolScope.GenericScopeID;
    private ObjectPoolPrewarmerProfile? m_profile;
    private bool m_autoPrewarm;
    private uint m_targetPrewarmRateLimitFPS;

    [NonSerialized]
    private CancellationTokenSource? m_cancellationTokenSource;

    /// <summary>The scope this handler holds (authored).</summary>
    public int ScopeID
    {
        get => m_scopeID;
        set => m_scopeID = value;
    }

    /// <summary>The profile the scope is made with (authored).</summary>
    public ObjectPoolPrewarmerProfile? Profile
    {
        get => m_profile;
        set => m_profile = value;
    }

    /// <summary>Prewarm the scope when enabled (authored).</summary>
    public bool AutoPrewarm
    {
        get => m_autoPrewarm;
        set => m_autoPrewarm = value;
    }

    /// <summary>The frame rate whose frame time bounds the prewarm work per frame; 0 = no bound (authored).</summary>
    public uint TargetPrewarmRateLimitFPS
    {
        get => m_targetPrewarmRateLimitFPS;
        set => m_targetPrewarmRateLimitFPS = value;
    }

    protected override void OnEnable()
    {
        ObjectPoolScope scope = ObjectPoolManager.Instance.PushScope(m_scopeID, m_profile);
        if (m_autoPrewarm && m_profile != null)
        {
            m_cancellationTokenSource = new CancellationTokenSource();
            scope.PrewarmPool(m_targetPrewarmRateLimitFPS, m_cancellationTokenSource.Token).Forget();
        }
    }

    protected override void OnDisable()
    {
        if (m_cancellationTokenSource != null)
        {
            m_cancellationTokenSource.Cancel();
            m_cancellationTokenSource.Dispose();
            m_cancellationTokenSource = null;
        }
        if (ObjectPoolManager.Exists)
            ObjectPoolManager.Instance.PopScope(m_scopeID);
    }
}
