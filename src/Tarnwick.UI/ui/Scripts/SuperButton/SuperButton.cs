using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>
/// A button whose look is assembled from visual layers: of the configuration's layer templates, it
/// shows (as its first children, in configuration order) instances of those that serve its type and
/// find their contents among the button's (an icon, a text, a localised text), and it tells them
/// every change of its selection state. The engine's own colour, sprite and animation transitions
/// never run on it.
/// </summary>
/// <remarks>
/// Contents set during a frame apply at the next late update: one of a type already applied replaces
/// it in place (the layers stay), a new type rebuilds the layers. State changes reach the layers at
/// the late update too, once per change; the first after enabling is immediate, so tints snap.
/// Localised texts are translated again on each language change while the button is enabled.
/// </remarks>
internal class SuperButton : Button, ILayoutElement, ILayoutGroup
{
    protected List<ISuperButtonContent> m_contents = new();

    [NonSerialized]
    protected List<ISuperButtonContent> m_pendingContents = new();

    [SuperButtonType]
    protected int m_type;

    protected SuperButtonConfig? m_config;

    [NonSerialized]
    private List<SuperButtonVisual?> m_activeVisualTemplates = new();

    [NonSerialized]
    private List<SuperButtonVisual?> m_activeVisualInstances = new();

    [NonSerialized]
    private bool m_isFirstFrame = true;

    [NonSerialized]
    private bool m_refreshVisual;

    [NonSerialized]
    private float m_preferredWidth;

    [NonSerialized]
    private float m_preferredHeight;

    [NonSerialized]
    private List<ILayoutElement>? m_cachedChildLayoutElements;

    [NonSerialized]
    protected SuperButtonVisual.SelectionState m_currentState;

    [NonSerialized]
    protected SuperButtonVisual.SelectionState m_nextState;

    [NonSerialized]
    private Action? m_languageChangedHandler;

    [NonSerialized]
    private bool m_reportedMissingConfig;

    public SuperButton()
    {
        // the layers show every state; the selectable's own transitions stay off
        Transition = Engine.UI.Transition.None;
    }

    /// <summary>The button type number; a different value rebuilds the layers at the next late update.</summary>
    public int Type
    {
        get => m_type;
        set
        {
            if (m_type == value)
                return;
            m_type = value;
            m_refreshVisual = true;
        }
    }

    /// <summary>The configuration asset the layers come from (required).</summary>
    public SuperButtonConfig? Config
    {
        get => m_config;
        set
        {
            m_config = value;
            m_refreshVisual = true;
        }
    }

    /// <summary>The parent of the visual instances: the button's own transform.</summary>
    public Transform Container => Transform;

    /// <summary>The contents applied to the layers.</summary>
    public IReadOnlyList<ISuperButtonContent> Contents => m_contents;

    internal IReadOnlyList<ISuperButtonContent> PendingContents => m_pendingContents;

    /// <summary>The instance shown for each configuration entry (none where the entry is not shown).</summary>
    internal IReadOnlyList<SuperButtonVisual?> ActiveVisualInstances => m_activeVisualInstances;

    internal SuperButtonVisual.SelectionState CurrentState => m_currentState;

    internal SuperButtonVisual.SelectionState NextState => m_nextState;

    /// <summary>Sets an initial content as a scene's author does (before the button is enabled).</summary>
    public void AddInitialContent(ISuperButtonContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        m_contents.Add(content);
        m_refreshVisual = true;
    }

    /// <summary>Queues a content; it applies at the next late update.</summary>
    public void SetContent(ISuperButtonContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        m_pendingContents.Add(content);
    }

    /// <summary>Removes every applied and queued content whose type is exactly T (the order of the others may change).</summary>
    public void UnsetContent<T>() where T : ISuperButtonContent
    {
        using (var scope = new ListUtils.FastRemoveScope<ISuperButtonContent>(m_contents))
        {
            while (scope.GetNext(out ISuperButtonContent content))
            {
                if (content.GetType() == typeof(T))
                {
                    scope.RemoveCurrent();
                    m_refreshVisual = true;
                }
            }
        }
        using (var scope = new ListUtils.FastRemoveScope<ISuperButtonContent>(m_pendingContents))
        {
            while (scope.GetNext(out ISuperButtonContent content))
            {
                if (content.GetType() == typeof(T))
                    scope.RemoveCurrent();
            }
        }
    }

    /// <summary>Removes every applied and queued content.</summary>
    public void ClearContent()
    {
        if (m_contents.Count > 0)
            m_refreshVisual = true;
        m_contents.Clear();
        m_pendingContents.Clear();
    }

    /// <summary>Hands the contents to every layer shown and marks the layout for rebuild.</summary>
    public void RefreshContents()
    {
        foreach (SuperButtonVisual? visual in m_activeVisualInstances)
        {
            if (visual.IsAlive())
                visual.ApplyContent(m_contents);
        }
        if (this.IsAlive() && RectTransform is RectTransform rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Runs the late-update step now.</summary>
    public void ForceVisualUpdate() => VisualUpdate();

    protected override void LateUpdate() => VisualUpdate();

    private void VisualUpdate()
    {
        if (m_pendingContents.Count > 0)
            ApplyPendingContents();
        if (m_refreshVisual)
            RebuildVisuals();
        if (m_nextState != m_currentState)
        {
            m_currentState = m_nextState;
            foreach (SuperButtonVisual? visual in m_activeVisualInstances)
            {
                if (visual.IsAlive())
                    visual.OnSelectionStateChanged(m_currentState, m_type, m_isFirstFrame);
            }
        }
        m_isFirstFrame = false;
    }

    private void ApplyPendingContents()
    {
        foreach (ISuperButtonContent content in m_pendingContents)
        {
            int index = m_contents.FindIndex(c => c.GetType() == content.GetType());
            if (index >= 0)
            {
                m_contents[index] = content;
            }
            else
            {
                m_contents.Add(content);
                m_refreshVisual = true;
            }
        }
        if (!m_refreshVisual)
            RefreshContents();
        m_pendingContents.Clear();
    }

    private void RebuildVisuals()
    {
        if (m_config == null)
        {
            if (!m_reportedMissingConfig)
            {
                m_reportedMissingConfig = true;
                Log.Error(LogID.UI, "The super button {0} has no configuration asset and shows no layers", TransformUtils.GetFullPath(Transform));
            }
            m_refreshVisual = false;
            return;
        }

        List<SuperButtonVisual?> instances = ListPool<SuperButtonVisual?>.Get();
        int typeFlag = 1 << m_type;
        int sibling = 0;
        foreach (SuperButtonVisual? template in m_config.SortedVisuals)
        {
            if (!template.IsAlive() || !template.CanShowVisual(typeFlag, m_contents))
            {
                instances.Add(null);
                continue;
            }
            SuperButtonVisual? instance = null;
            int old = m_activeVisualTemplates.IndexOf(template);
            if (old >= 0 && old < m_activeVisualInstances.Count && m_activeVisualInstances[old].IsAlive())
            {
                instance = m_activeVisualInstances[old];
                m_activeVisualInstances[old] = null;
            }
            else
            {
                instance = Spawn(template);
            }
            instances.Add(instance);
            if (instance == null)
                continue;
            instance.Transform.SiblingIndex = sibling++;
        }

        foreach (SuperButtonVisual? left in m_activeVisualInstances)
        {
            if (left.IsAlive())
                Despawn(left);
        }
        m_activeVisualInstances.Clear();
        ListPool<SuperButtonVisual?>.Release(m_activeVisualInstances);

        m_activeVisualTemplates = new List<SuperButtonVisual?>(m_config.SortedVisuals);
        m_activeVisualInstances = instances;
        ReleaseCachedLayoutElements();

        RefreshContents();
        m_currentState = SuperButtonVisual.SelectionState.None;
        m_refreshVisual = false;
    }

    private SuperButtonVisual? Spawn(SuperButtonVisual template)
    {
        if (!ObjectPoolManager.Exists)
        {
            Log.Error(LogID.UI, "No object pool manager to spawn the layer {0} of the super button {1}", template.SceneObject.Name, TransformUtils.GetFullPath(Transform));
            return null;
        }
        return ObjectPoolManager.Instance.SpawnPoolable(template, Container, setActive: true);
    }

    private static void Despawn(SuperButtonVisual instance)
    {
        if (ObjectPoolManager.Exists)
            ObjectPoolManager.Instance.DespawnPoolable(instance);
        else
            EngineObject.Destroy(instance.SceneObject);
    }

    private void ReleaseCachedLayoutElements()
    {
        if (m_cachedChildLayoutElements == null)
            return;
        m_cachedChildLayoutElements.Clear();
        ListPool<ILayoutElement>.Release(m_cachedChildLayoutElements);
        m_cachedChildLayoutElements = null;
    }

    // ---- state ------------------------------------------------------------------------------

    /// <summary>Records the state for the layers (the engine's transition and its instant flag are not used).</summary>
    protected override void DoStateTransition(SelectionState state, bool instant) =>
        m_nextState = (SuperButtonVisual.SelectionState)(1 << (int)state);

    protected override void OnEnable()
    {
        m_isFirstFrame = true;
        base.OnEnable();
        RebuildVisuals();
        LocalisedTexts.FollowLanguage(this, ref m_languageChangedHandler, RefreshContents);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        LocalisedTexts.StopFollowing(this, m_languageChangedHandler);
    }

    protected override void OnDestroy()
    {
        ReleaseCachedLayoutElements();
        if (ObjectPoolManager.Exists)
        {
            foreach (SuperButtonVisual? visual in m_activeVisualInstances)
            {
                if (visual.IsAlive())
                    ObjectPoolManager.Instance.DespawnPoolable(visual);
            }
        }
        m_activeVisualInstances.Clear();
        base.OnDestroy();
    }

    // ---- layout -----------------------------------------------------------------------------

    public float MinWidth => -1f;

    public float MinHeight => -1f;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 1;

    public float PreferredWidth => m_preferredWidth;

    public float PreferredHeight => m_preferredHeight;

    public void CalculateLayoutInputHorizontal()
    {
        if (m_cachedChildLayoutElements == null)
        {
            m_cachedChildLayoutElements = ListPool<ILayoutElement>.Get();
            foreach (SuperButtonVisual? visual in m_activeVisualInstances)
            {
                if (visual.IsAlive())
                    LayoutUtils.GatherElements(visual.SceneObject, m_cachedChildLayoutElements);
            }
        }
        m_preferredWidth = LayoutUtils.GetPreferredWidth(m_cachedChildLayoutElements);
    }

    public void CalculateLayoutInputVertical()
    {
        if (m_cachedChildLayoutElements == null)
            CalculateLayoutInputHorizontal();
        m_preferredHeight = LayoutUtils.GetPreferredHeight(m_cachedChildLayoutElements!);
    }

    public void SetLayoutHorizontal()
    {
    }

    public void SetLayoutVertical()
    {
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (IsActive() && RectTransform is RectTransform rt && !CanvasUpdateRegistry.IsRebuildingLayout())
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
