using Engine.Scenes;

namespace Tarnwick.UI;

/// <summary>A piece of a panel that shows one value of type T (a label, an icon, a price...).</summary>
internal interface IInformationView<in T>
{
    /// <summary>Shows the value.</summary>
    void Show(T value);

    /// <summary>The scene object that carries the view.</summary>
    SceneObject SceneObject { get; }
}

/// <summary>
/// Binds one value to a panel: the views of type <see cref="IInformationView{T}"/> on this object
/// and below it (inactive ones too) each get the value shown on the composite. A nested composite of
/// the same class (or a class derived from it) keeps the views below it for itself; one of another
/// class does not shield its views. The views are gathered at the first show and kept; later views
/// are seen only when a show asks to gather again. A view destroyed since the gathering is skipped
/// and dropped from the list.
/// </summary>
internal abstract class AInformationComposite<T> : Component
{
    protected List<IInformationView<T>>? m_components;

    /// <summary>The views of the last gathering (none before the first show).</summary>
    internal IReadOnlyList<IInformationView<T>>? Views => m_components;

    /// <summary>Shows the value on every view of the panel; <paramref name="reevaluateChildren"/> gathers the views again first.</summary>
    public virtual void Show(T data, bool reevaluateChildren = false)
    {
        if (m_components == null)
        {
            m_components = new List<IInformationView<T>>();
            GetInformationViews(m_components);
        }
        else if (reevaluateChildren)
        {
            m_components.Clear();
            GetInformationViews(m_components);
        }

        // walk by index: a view's show may not change the list, but a destroyed view is dropped
        int i = 0;
        while (i < m_components.Count)
        {
            IInformationView<T> view = m_components[i];
            if (view is EngineObject obj && !obj.IsAlive())
            {
                m_components.RemoveAt(i);
                continue;
            }
            view.Show(data);
            i++;
        }
    }

    /// <summary>Fills the list with the views that belong to this composite, in hierarchy order.</summary>
    protected void GetInformationViews(List<IInformationView<T>> list)
    {
        SceneObject.GetAllInChildren(list, includeInactive: true);
        Type own = GetType();
        // an order-keeping removal, so the views stay in hierarchy order after a nested panel's
        // views are left out
        list.RemoveAll(view => !ReferenceEquals(NearestComposite(view.SceneObject, own), this));
    }

    /// <summary>The nearest component of the class (or a derived one) on the object or above it, inactive ones included.</summary>
    private static Component? NearestComposite(SceneObject start, Type type)
    {
        for (Transform? t = start.Transform; t != null; t = t.Parent)
        {
            foreach (Component c in t.SceneObject.Components)
            {
                if (type.IsInstanceOfType(c) && c.IsAlive())
                    return c;
            }
        }
        return null;
    }
}
