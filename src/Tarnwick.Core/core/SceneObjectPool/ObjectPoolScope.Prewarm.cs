using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Logging;

namespace Tarnwick.Core.SceneObjectPool;

public sealed partial class ObjectPoolScope
{
    internal const string PrewarmOutsideScopeMessage = "Cannot prewarm outside of prewarm scope!";

    /// <summary>Where a scope is in its one prewarm: none yet, running, done.</summary>
    public enum PrewarmState
    {
        NoPrewarm = 0,
        Prewarming = 1,
        Prewarmed = 2,
    }

    /// <summary>Marks a scope as prewarming while it lives; disposing it marks the scope prewarmed.</summary>
    public readonly struct PrewarmScope : IDisposable
    {
        private readonly ObjectPoolScope m_objectPoolScope;

        public PrewarmScope(ObjectPoolScope scope)
        {
            ArgumentNullException.ThrowIfNull(scope);
            m_objectPoolScope = scope;
            scope.PrewarmStatus = PrewarmState.Prewarming;
        }

        public void Dispose()
        {
            if (m_objectPoolScope != null)
                m_objectPoolScope.PrewarmStatus = PrewarmState.Prewarmed;
        }
    }

    /// <summary>Starts at <see cref="PrewarmState.NoPrewarm"/>; changed only by prewarming, once.</summary>
    public PrewarmState PrewarmStatus { get; private set; }

    /// <summary>
    /// Fills the scope from its profile, spread over frames within the frame time of
    /// <paramref name="targetFPS"/> (0: all at once). A scope without a profile, or one that is
    /// prewarming or prewarmed, completes at once: a scope is prewarmed at most once.
    /// </summary>
    public Task PrewarmPool(uint targetFPS = 0, CancellationToken cancellation = default)
    {
        if (PrewarmStatus == PrewarmState.NoPrewarm && m_prewarmerProfile != null)
            return m_prewarmerProfile.Prewarm(this, targetFPS, cancellation);
        return Task.CompletedTask;
    }

    /// <summary>Tops the free instances of a <see cref="Poolable"/> template up to <paramref name="count"/>.</summary>
    public Task _PrewarmTemplate(Poolable template, uint count, uint targetFPS, CancellationToken cancellation)
        => _PrewarmTemplateImpl(template, count, targetFPS, InitialiseTemplateByPoolable, SetupPoolableInstance, cancellation);

    /// <summary>Tops the free instances of a component template up to <paramref name="count"/>.</summary>
    public Task _PrewarmTemplate(Component template, uint count, uint targetFPS, CancellationToken cancellation)
        => _PrewarmTemplateImpl(template, count, targetFPS, InitialiseTemplateByComponent, null, cancellation);

    /// <summary>Tops the free instances of a scene-object template up to <paramref name="count"/>.</summary>
    public Task _PrewarmTemplate(SceneObject template, uint count, uint targetFPS, CancellationToken cancellation)
        => _PrewarmTemplateImpl(template, count, targetFPS, InitialiseTemplateBySceneObject, null, cancellation);

    /// <summary>
    /// Makes inactive instances of <paramref name="template"/> until its set holds
    /// <paramref name="count"/> free ones (those already free count), as many per frame as the rate
    /// limiter allows, waiting for the end of the frame in between. Only inside a profile's prewarm run.
    /// </summary>
    public async Task _PrewarmTemplateImpl<T>(T template, uint count, uint targetFPS, Func<T, T> copyMaker,
        Action<EngineObject, int>? setup, CancellationToken cancellation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(copyMaker);
        if (PrewarmStatus != PrewarmState.Prewarming)
        {
            Log.Error(LogID.SCENE_OBJECT_POOL, PrewarmOutsideScopeMessage);
            return;
        }
        string name = template.Name;
        ObjectPoolManager manager = Manager;
        Log.Info(LogID.SCENE_OBJECT_POOL, "[{2}] [{0}] Prewarming... Count: {1}", name, count, manager.Host.Time.Frame);

        int key = template.InstanceId;
        PooledSet set = GetOrCreateSet(key, template, t => copyMaker((T)t));
        using (var limiter = new FrameTime.RateLimiter(targetFPS))
        {
            while (!m_disposed && set.Free.Count < count)
            {
                if (limiter.CanProcessMoreInThisFrame())
                {
                    EngineObject instance = CloneCopy(set.Template, manager.Transform, null);
                    ObjectOf(instance).Name = ObjectOf(set.Template).Name;
                    setup?.Invoke(instance, key);
                    set.Free.Add(instance);
                }
                else
                {
                    Log.Info(LogID.SCENE_OBJECT_POOL, "[{3}] [{0}] Prewarmed progress: {1}/{2}", name, set.Free.Count, count, manager.Host.Time.Frame);
                    await FrameTask.EndOfFrame(cancellation);
                }
            }
        }
        Log.Info(LogID.SCENE_OBJECT_POOL, "[{1}] [{0}] Prewarming Complete: {2}", name, manager.Host.Time.Frame, count);
    }
}
