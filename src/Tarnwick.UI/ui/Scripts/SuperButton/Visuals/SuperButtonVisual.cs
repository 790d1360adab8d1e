using Engine.Scenes;
using Tarnwick.Core.SceneObjectPool;

namespace Tarnwick.UI;

/// <summary>
/// One visual layer of the super buttons, a pooled object: the button types it serves (a mask over
/// type numbers), the content handlers that decide whether it can show and show the contents, and
/// the visual handlers that follow the button's selection state. Both handler lists are every
/// handler on the layer's object and below it, inactive ones included, gathered at first use.
/// </summary>
internal class SuperButtonVisual : Poolable
{
    /// <summary>The selection state the layers are told (a set of flags).</summary>
    [Flags]
    public enum SelectionState
    {
        None = 0,
        Normal = 1,
        Highlighted = 2,
        Pressed = 4,
        Selected = 8,
        Disabled = 16,
        ToggleOn = 32,
    }

    private int m_buttonTypeMask;

    [NonSerialized]
    private ISuperButtonContentHandler[]? m_superButtonContentHandlers;

    [NonSerialized]
    private SuperButtonVisualHandler[]? m_superButtonVisualHandlers;

    /// <summary>Bit (1 &lt;&lt; type) is set for each button type the layer serves (authored with the template).</summary>
    public int ButtonTypeMask
    {
        get => m_buttonTypeMask;
        set => m_buttonTypeMask = value;
    }

    internal ISuperButtonContentHandler[] ContentHandlers => m_superButtonContentHandlers ??= Gather<ISuperButtonContentHandler>();

    internal SuperButtonVisualHandler[] VisualHandlers => m_superButtonVisualHandlers ??= Gather<SuperButtonVisualHandler>();

    private T[] Gather<T>() where T : class
    {
        var found = new List<T>();
        SceneObject.GetAllInChildren(found, includeInactive: true);
        return found.ToArray();
    }

    /// <summary>Whether the layer is shown on a button of the type flag with these contents: it must
    /// serve the type, and every content handler must find its content.</summary>
    public bool CanShowVisual(int typeFlag, IReadOnlyList<ISuperButtonContent> contents)
    {
        if ((typeFlag & m_buttonTypeMask) == 0)
            return false;
        foreach (ISuperButtonContentHandler handler in ContentHandlers)
        {
            if (!handler.HaveExpectedContent(contents))
                return false;
        }
        return true;
    }

    public void ApplyContent(IReadOnlyList<ISuperButtonContent> contents)
    {
        foreach (ISuperButtonContentHandler handler in ContentHandlers)
        {
            if (handler is not EngineObject o || o.IsAlive())
                handler.ApplyContent(contents);
        }
    }

    public void OnSelectionStateChanged(SelectionState selectionState, int buttonType, bool immediate)
    {
        foreach (SuperButtonVisualHandler handler in VisualHandlers)
        {
            if (handler.IsAlive())
                handler.OnSelectionStateChanged(selectionState, buttonType, immediate);
        }
    }
}

/// <summary>A part of a visual layer that follows the button's selection state.</summary>
internal abstract class SuperButtonVisualHandler : Component
{
    public virtual void OnSelectionStateChanged(SuperButtonVisual.SelectionState selectionState, int buttonType, bool immediate)
    {
    }
}
