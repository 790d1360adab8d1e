using System.Numerics;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>Switches the world camera's panning (the main screen answers it).</summary>
internal interface ICameraPanSwitch
{
    void ToggleCameraPan(bool enable);
}

/// <summary>
/// The invisible world area whose drag pans the camera: it loses every tap and every drag to other
/// catchers; panning is allowed from the start of its drag to the end of that input.
/// </summary>
internal sealed class KIVDraggableArea : Component, IInputCatcher
{
    public int GetTapPriority => IInputCatcher.MAX_DRAG_PRIORITY;

    public int GetDragPriority => IInputCatcher.CAMERA_DRAG_PRIORITY;

    public bool ConsumeDragEvent => true;

    public bool UsesTapEvent => true;

    public void OnTapped()
    {
    }

    public void OnDragged(Vector3 initialMousePosition) => GameContext.For(Host)?.CameraPanSwitch?.ToggleCameraPan(true);

    public void OnEndInput() => GameContext.For(Host)?.CameraPanSwitch?.ToggleCameraPan(false);
}
