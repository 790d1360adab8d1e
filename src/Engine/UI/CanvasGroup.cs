using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Fades, disables and hides from pointer rays a whole subtree. Alphas multiply down the tree up to
/// a group that ignores its parents; a group's children see the change at once (no mesh rebuild).
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float m_alpha = 1f;
    private bool m_interactable = true;
    private bool m_blocksRaycasts = true;
    private bool m_ignoreParentGroups;

    public float Alpha
    {
        get => m_alpha;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == m_alpha)
                return;
            m_alpha = v;
            Changed();
        }
    }

    public bool Interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value)
                return;
            m_interactable = value;
            Changed();
        }
    }

    public bool BlocksRaycasts
    {
        get => m_blocksRaycasts;
        set
        {
            if (m_blocksRaycasts == value)
                return;
            m_blocksRaycasts = value;
            Changed();
        }
    }

    public bool IgnoreParentGroups
    {
        get => m_ignoreParentGroups;
        set
        {
            if (m_ignoreParentGroups == value)
                return;
            m_ignoreParentGroups = value;
            Changed();
        }
    }

    /// <summary>A ray test answer: true while the group blocks rays.</summary>
    public bool IsRaycastLocationValid() => m_blocksRaycasts;

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    private void Changed()
    {
        if (m_owner != null)
            m_owner.Host.GetService<CanvasSystem>()?.DrawChanged();
        if (!SceneObject.m_destroyed)
            SendCanvasGroupChangedDown(SceneObject);
    }

    /// <summary>The alpha the groups above (and on) an object give it.</summary>
    public static float InheritedAlpha(Transform t)
    {
        float alpha = 1f;
        for (Transform? p = t; p != null; p = p.Parent)
        {
            List<Component> components = p.SceneObject.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    alpha *= g.m_alpha;
                    if (g.m_ignoreParentGroups)
                        return alpha;
                }
            }
        }
        return alpha;
    }

    /// <summary>Whether the groups above let the object be interacted with.</summary>
    public static bool GroupsAllowInteraction(Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            List<Component> components = p.SceneObject.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.m_interactable)
                        return false;
                    if (g.m_ignoreParentGroups)
                        return true;
                }
            }
        }
        return true;
    }
}
