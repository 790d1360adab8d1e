using Engine.Scenes;

namespace KIV;

/// <summary>Placed on views that must end any running world gesture when they appear.</summary>
internal sealed class InputSorterBlocker : Component
{
    protected override void OnEnable()
    {
        if (InputSorter.Exists)
            InputSorter.Instance.CancelCurrentInputs();
    }
}
