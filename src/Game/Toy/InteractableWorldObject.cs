using System.Numerics;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// Base of tappable world objects (tap priority 10, no drag): a tap routed by the
/// <see cref="InputSorter"/> calls <see cref="OnPressed"/> when the game takes world input, input is
/// on and the pointer is not over the interface.
/// </summary>
internal abstract class InteractableWorldObject : Component, IInputCatcher
{
    protected ToyManager? m_toyManager;

    public virtual int GetTapPriority => 10;

    public virtual int GetDragPriority => IInputCatcher.DEFAULT_DRAG_PRIORITY;

    public virtual bool ConsumeDragEvent => false;

    public virtual bool UsesTapEvent => true;

    public virtual void OnTapped()
    {
        if (CanBeInteracted() && Utils.InputEnabled() && !Utils.IsPointerOverUI())
            OnPressed();
    }

    public virtual void OnDragged(Vector3 initialMousePosition)
    {
    }

    public virtual void OnEndInput()
    {
    }

    protected override void Start() => m_toyManager = GameContext.For(Host)?.ToyManager;

    /// <summary>What a tap does.</summary>
    protected abstract void OnPressed();

    /// <summary>True without a main game manager, else whether it takes world input.</summary>
    public bool CanBeInteracted()
    {
        if (!m_toyManager.IsAlive())
            m_toyManager = GameContext.For(Host)?.ToyManager;
        return !m_toyManager.IsAlive() || m_toyManager.CanInteractWithMainScreen;
    }
}
