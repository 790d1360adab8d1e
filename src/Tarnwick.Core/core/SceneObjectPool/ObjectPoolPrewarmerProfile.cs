using System.Text.Json.Serialization;
using Engine.Scenes;

namespace Tarnwick.Core.SceneObjectPool;

/// <summary>
/// A configuration asset that fills a pool scope in advance. It is bound to at most one active scope
/// at a time (<see cref="ActiveScopeID"/>), from the scope's creation to its disposal.
/// </summary>
public abstract class AObjectPoolPrewarmerProfile : AConfigAsset
{
    private string? m_name;

    /// <summary>The id of the active scope bound to this profile; <see cref="ObjectPoolScope.InvalidScopeID"/> when none. Run time only.</summary>
    [JsonIgnore]
    public int ActiveScopeID { get; internal set; } = ObjectPoolScope.InvalidScopeID;

    /// <summary>The profile's name in messages (its class name unless authored).</summary>
    public string Name
    {
        get => m_name ?? GetType().Name;
        set => m_name = value;
    }

    /// <summary>Fills <paramref name="scope"/>, spread over frames within the frame time of <paramref name="fpsTarget"/>.</summary>
    public abstract Task Prewarm(ObjectPoolScope scope, uint fpsTarget, CancellationToken cancellation);

    public override string ToString() => Name;
}

/// <summary>One template and the number of free instances a scope should hold of it.</summary>
public class PrewarmData<T> where T : EngineObject
{
    public PrewarmData()
    {
    }

    public PrewarmData(T? template, uint count)
    {
        Template = template;
        Count = count;
    }

    public T? Template { get; set; }

    public uint Count { get; set; }
}

public sealed class SceneObjectPrewarmData : PrewarmData<SceneObject>
{
    public SceneObjectPrewarmData()
    {
    }

    public SceneObjectPrewarmData(SceneObject? template, uint count) : base(template, count)
    {
    }
}

public sealed class ComponentPrewarmData : PrewarmData<Component>
{
    public ComponentPrewarmData()
    {
    }

    public ComponentPrewarmData(Component? template, uint count) : base(template, count)
    {
    }
}

public sealed class PoolablePrewarmData : PrewarmData<Poolable>
{
    public PoolablePrewarmData()
    {
    }

    public PoolablePrewarmData(Poolable? template, uint count) : base(template, count)
    {
    }
}

/// <summary>
/// The authored prewarm lists: scene-object, component and <see cref="Poolable"/> templates with
/// counts. A run walks the <see cref="Poolable"/> list first, then the components, then the scene
/// objects, each in order, one template at a time; entries with a count of 0 or no template are skipped.
/// </summary>
public sealed class ObjectPoolPrewarmerProfile : AObjectPoolPrewarmerProfile
{
    private readonly List<SceneObjectPrewarmData> m_sceneObjectPrewarmData = new();
    private readonly List<ComponentPrewarmData> m_componentPrewarmData = new();
    private readonly List<PoolablePrewarmData> m_poolablePrewarmData = new();

    public List<SceneObjectPrewarmData> SceneObjectEntries => m_sceneObjectPrewarmData;

    public List<ComponentPrewarmData> ComponentEntries => m_componentPrewarmData;

    public List<PoolablePrewarmData> PoolableEntries => m_poolablePrewarmData;

    /// <summary>Holds the scope in <see cref="ObjectPoolScope.PrewarmState.Prewarming"/> for the whole run;
    /// it is <see cref="ObjectPoolScope.PrewarmState.Prewarmed"/> afterwards, also after a cancellation or failure.</summary>
    public override async Task Prewarm(ObjectPoolScope scope, uint fpsTarget, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(scope);
        using var prewarm = new ObjectPoolScope.PrewarmScope(scope);
        foreach (PoolablePrewarmData entry in m_poolablePrewarmData.ToArray())
        {
            if (entry.Count > 0 && entry.Template.IsAlive())
                await scope._PrewarmTemplate(entry.Template, entry.Count, fpsTarget, cancellation);
        }
        foreach (ComponentPrewarmData entry in m_componentPrewarmData.ToArray())
        {
            if (entry.Count > 0 && entry.Template.IsAlive())
                await scope._PrewarmTemplate(entry.Template, entry.Count, fpsTarget, cancellation);
        }
        foreach (SceneObjectPrewarmData entry in m_sceneObjectPrewarmData.ToArray())
        {
            if (entry.Count > 0 && entry.Template.IsAlive())
                await scope._PrewarmTemplate(entry.Template, entry.Count, fpsTarget, cancellation);
        }
    }
}
