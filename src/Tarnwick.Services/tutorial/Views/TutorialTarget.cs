using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Logging;

namespace Tarnwick.Tutorial;

/// <summary>The outline of the hole the darkening cuts around a target.</summary>
public enum TargetShape
{
    Box = 0,
    Circle = 1,
    Box2 = 2,
}

/// <summary>The side of the target an arrow stands on (it points from there towards the target).</summary>
public enum HighlightOrientation
{
    Above = 0,
    Below = 1,
    Left = 2,
    Right = 3,
}

/// <summary>
/// Marks an interface element that tutorials may point at, under a tag. While enabled it is in its
/// run's registry: a single target alone under its tag, or one of an array of targets sharing the tag
/// and told apart by their enable order. The static lookups resolve the calling code's run, so two
/// runs side by side never see each other's targets.
/// </summary>
public sealed class TutorialTarget : Component
{
    public string m_targetTag = string.Empty;
    public bool m_isArrayElement;
    public TargetShape m_shape;

    private bool m_registered;

    public TargetShape Shape => m_shape;

    /// <summary>
    /// The single target of the tag (index below 0), or the element at that index of the tag's array;
    /// none when there is no such target, logging an error unless <paramref name="isNullOk"/>.
    /// </summary>
    public static TutorialTarget? GetTarget(string targetId, int targetIndex, bool isNullOk)
    {
        TutorialTarget? found = EngineHost.CurrentOrNull is { } host ? Registry.For(host).Find(targetId, targetIndex) : null;
        if (found == null && !isNullOk)
            Log.Error(LogID.TUTORIAL, "Unable to find tutorial target with id {0} and index {1}", targetId, targetIndex);
        return found;
    }

    /// <summary>Whether the handler of an input event is this target's own scene object.</summary>
    public bool HandlesInput(SceneObject? handler) => handler != null && ReferenceEquals(handler, SceneObject);

    protected override void OnEnable() => m_registered = Registry.For(Host).Add(this);

    protected override void OnDisable()
    {
        if (m_registered)
            Registry.For(Host).Remove(this);
        m_registered = false;
    }

    /// <summary>The targets of one run, and the pool of its per-tag array lists.</summary>
    internal sealed class Registry
    {
        private readonly Dictionary<string, TutorialTarget> m_singles = new(StringComparer.Ordinal);
        private readonly Dictionary<string, List<TutorialTarget>> m_arrays = new(StringComparer.Ordinal);
        private readonly Stack<List<TutorialTarget>> m_pool = new();

        public static Registry For(EngineHost host)
        {
            Registry? registry = host.GetService<Registry>();
            if (registry == null)
            {
                registry = new Registry();
                host.SetService(registry);
            }
            return registry;
        }

        /// <summary>Lists given back and waiting for a tag.</summary>
        public int PooledLists => m_pool.Count;

        public TutorialTarget? Find(string tag, int index)
        {
            if (tag == null)
                return null;
            if (index < 0)
                return m_singles.GetValueOrDefault(tag);
            return m_arrays.TryGetValue(tag, out List<TutorialTarget>? list) && index < list.Count ? list[index] : null;
        }

        /// <summary>Registers the target; false (with an error) for a single target whose tag another one holds.</summary>
        public bool Add(TutorialTarget target)
        {
            string tag = target.m_targetTag ?? string.Empty;
            if (!target.m_isArrayElement)
            {
                if (m_singles.TryGetValue(tag, out TutorialTarget? holder) && !ReferenceEquals(holder, target))
                {
                    Log.Error(LogID.TUTORIAL, "The tutorial target {0} has the tag \"{1}\", which {2} holds already; it is not registered.",
                        target.Name, tag, holder.Name);
                    return false;
                }
                m_singles[tag] = target;
                return true;
            }
            if (!m_arrays.TryGetValue(tag, out List<TutorialTarget>? list))
            {
                list = m_pool.Count > 0 ? m_pool.Pop() : new List<TutorialTarget>(4);
                m_arrays.Add(tag, list);
            }
            list.Add(target);
            return true;
        }

        public void Remove(TutorialTarget target)
        {
            string tag = target.m_targetTag ?? string.Empty;
            if (!target.m_isArrayElement)
            {
                if (m_singles.TryGetValue(tag, out TutorialTarget? holder) && ReferenceEquals(holder, target))
                    m_singles.Remove(tag);
                return;
            }
            if (!m_arrays.TryGetValue(tag, out List<TutorialTarget>? list))
                return;
            list.Remove(target);
            if (list.Count > 0)
                return;
            m_arrays.Remove(tag);
            m_pool.Push(list);
        }
    }
}
