using System.Numerics;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// Base of world objects the player picks up and carries (drag priority 0; the live duck derives
/// from it). A drag routed by the <see cref="InputSorter"/> picks it up once (<see cref="OnHeld"/>),
/// the end of the input puts it down (<see cref="OnRelease"/>) and a tap calls <see cref="OnClick"/>,
/// each only while the game takes world input, input is on and the pointer is not over the
/// interface. While held it follows the pointer through <see cref="m_camera"/> and is put down
/// where the pointer was released; a cancelled carry puts it back where it was lifted
/// (<see cref="OnPutBack"/>). Its collider is on exactly while it can move.
/// </summary>
internal class MovableObject : Component, IInputCatcher
{
    public Collider2D? m_collider;
    protected bool m_held;
    protected bool m_isMoveable;
    protected ToyManager? m_toyManager;
    protected DuckManager? m_duckManager;
    protected Camera? m_camera;
    private Vector3 m_liftPosition;

    public MovableObject() => m_isMoveable = true;

    public bool Held => m_held;

    public virtual int GetTapPriority => IInputCatcher.DEFAULT_TAP_PRIORITY;

    public virtual int GetDragPriority => IInputCatcher.DUCK_DRAG_PRIORITY;

    public virtual bool ConsumeDragEvent => true;

    public virtual bool UsesTapEvent => true;

    public virtual void OnTapped()
    {
        if (WorldInputAccepted() && CanMove() && Utils.InputEnabled() && !Utils.IsPointerOverUI())
            OnClick();
    }

    public virtual void OnDragged(Vector3 initialMousePosition)
    {
        if (!WorldInputAccepted() || !Utils.InputEnabled() || Utils.IsPointerOverUI() || !CanMove() || m_held)
            return;
        m_held = true;
        m_liftPosition = Transform.Position;
        OnHeld();
    }

    public virtual void OnEndInput()
    {
        if (!CanMove() || !m_held)
            return;
        // the release frame's pointer is where the object lands, whatever ran first this frame
        FollowPointer();
        m_held = false;
        OnRelease();
    }

    public virtual void OnCancelInput()
    {
        if (!m_held)
            return;
        m_held = false;
        Transform.Position = m_liftPosition;
        OnPutBack();
    }

    public virtual bool CanMove() => m_isMoveable;

    /// <summary>The camera that places the carried object.</summary>
    public void SetCamera(Camera? camera) => m_camera = camera;

    /// <summary>Whether the game takes world input (<see cref="ToyManager.CanInteractWithMainScreen"/>; true without a main game manager).</summary>
    public bool CanBeInteracted() => WorldInputAccepted();

    protected override void Awake()
    {
        GameContext? context = GameContext.For(Host);
        m_toyManager = context?.ToyManager;
        m_duckManager = context?.DuckManager;
        m_camera = Camera.Main;
    }

    protected virtual void OnHeld()
    {
    }

    protected virtual void OnRelease()
    {
    }

    protected virtual void OnClick()
    {
    }

    /// <summary>A cancelled carry: the object is back where it was lifted and is let go there.</summary>
    protected virtual void OnPutBack() => OnRelease();

    protected override void Update()
    {
        bool canMove = CanMove();
        if (m_collider.IsAlive() && m_collider.Enabled != canMove)
            m_collider.Enabled = canMove;
        if (m_held)
            FollowPointer();
    }

    private void FollowPointer()
    {
        if (m_camera.IsAlive() && m_camera.SceneObject.ActiveInHierarchy)
        {
            Vector2 pointer = Engine.Input.Input.For(Host).MousePosition;
            Vector3 world = m_camera.ScreenToWorldPoint(new Vector3(pointer, 0f));
            Transform.Position = new Vector3(world.X, world.Y, 0f);
        }
        else
        {
            m_camera = Camera.Main;
        }
    }

    private bool WorldInputAccepted()
    {
        if (!m_toyManager.IsAlive())
            m_toyManager = GameContext.For(Host)?.ToyManager;
        // no main game manager (a display-only scene): nothing blocks the world
        return !m_toyManager.IsAlive() || m_toyManager.CanInteractWithMainScreen;
    }
}
