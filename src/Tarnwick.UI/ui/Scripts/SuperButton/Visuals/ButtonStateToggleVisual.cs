using Engine.Scenes;

namespace Tarnwick.UI;

/// <summary>
/// Switches objects on and off by the selection state: each object is active exactly while the state
/// shares a flag with its <see cref="ToggleStateSet.State"/> and none with its
/// <see cref="ToggleStateSet.ExplicitOff"/> (a pressed overlay: Pressed, but not while Disabled).
/// </summary>
internal sealed class ButtonStateToggleVisual : SuperButtonVisualHandler
{
    /// <summary>An object and the states it shows in.</summary>
    public struct ToggleStateSet
    {
        public SuperButtonVisual.SelectionState State;
        public SuperButtonVisual.SelectionState ExplicitOff;
        public SceneObject? SceneObject;

        public ToggleStateSet(SuperButtonVisual.SelectionState state, SuperButtonVisual.SelectionState explicitOff, SceneObject? sceneObject)
        {
            State = state;
            ExplicitOff = explicitOff;
            SceneObject = sceneObject;
        }
    }

    // the records' objects are kept in an array of their own: a copy of the layer then points at its
    // own objects (copies remap references in arrays of objects, not inside records)
    private ToggleStateSet[] m_toggleStateSet = [];
    private SceneObject?[] m_toggleObjects = [];

    public ToggleStateSet[] ToggleStateSets
    {
        get
        {
            var sets = new ToggleStateSet[m_toggleStateSet.Length];
            for (int i = 0; i < sets.Length; i++)
                sets[i] = new ToggleStateSet(m_toggleStateSet[i].State, m_toggleStateSet[i].ExplicitOff, m_toggleObjects[i]);
            return sets;
        }
        set
        {
            m_toggleStateSet = value ?? [];
            m_toggleObjects = new SceneObject?[m_toggleStateSet.Length];
            for (int i = 0; i < m_toggleStateSet.Length; i++)
            {
                m_toggleObjects[i] = m_toggleStateSet[i].SceneObject;
                m_toggleStateSet[i].SceneObject = null;
            }
        }
    }

    public override void OnSelectionStateChanged(SuperButtonVisual.SelectionState selectionState, int buttonType, bool immediate)
    {
        for (int i = 0; i < m_toggleStateSet.Length; i++)
        {
            SceneObject? target = m_toggleObjects[i];
            if (!target.IsAlive())
                continue;
            ToggleStateSet set = m_toggleStateSet[i];
            bool on = (selectionState & set.State) != 0 && (selectionState & set.ExplicitOff) == 0;
            target.SetActive(on);
        }
    }
}
