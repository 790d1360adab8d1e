using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Physics2D;

/// <summary>
/// Pointer presses on colliders, through the main camera: the front-most collider under the pointer
/// when the primary button goes down is the pressed one. Its object's active, enabled components
/// that implement this interface are told of the press, of the release wherever it happens, and
/// of the release as a click when the pressed collider is again the front-most one under the pointer.
/// These run in the input step at the start of the frame, before fixed steps and Update.
/// </summary>
public interface IColliderPointerHandler
{
    void OnColliderPointerDown(Collider2D collider) { }

    void OnColliderPointerUp(Collider2D collider) { }

    /// <summary>The press was released over the same collider.</summary>
    void OnColliderPointerUpAsButton(Collider2D collider) { }
}

public static class CameraRays
{
    /// <summary>The ray from the camera through a screen point (target pixels, origin lower left),
    /// pointing the way the camera looks (+z).</summary>
    public static Ray ScreenPointToRay(this Camera camera, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector3 origin = camera.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Ray(origin, Vector3.UnitZ);
    }
}

public sealed partial class Physics2DWorld
{
    private Collider2D? m_pressed;
    private readonly RaycastHit2D[] m_pointerHit = new RaycastHit2D[1];

    /// <summary>The collider pressed by the primary pointer and not yet released, or null.</summary>
    public Collider2D? PressedCollider => m_pressed;

    private void RunPointer()
    {
        InputSystem input = Engine.Input.Input.For(Host);
        bool down = input.GetMouseButtonDown(MouseButton.Left), up = input.GetMouseButtonUp(MouseButton.Left);
        if (!down && !up)
            return;
        if (up && m_pressed != null)
        {
            Collider2D pressed = m_pressed;
            m_pressed = null;
            bool over = ReferenceEquals(FrontUnderPointer(input), pressed);
            Notify(pressed, PointerCall.Up);
            if (over)
                Notify(pressed, PointerCall.UpAsButton);
        }
        if (down)
        {
            Collider2D? hit = FrontUnderPointer(input);
            if (hit != null)
            {
                m_pressed = hit;
                Notify(hit, PointerCall.Down);
            }
        }
    }

    private Collider2D? FrontUnderPointer(InputSystem input)
    {
        Camera? camera = Camera.Main;
        if (camera == null)
            return null;
        int n = GetRayIntersectionAll(camera.ScreenPointToRay(input.MousePosition), m_pointerHit, float.PositiveInfinity, camera.CullingMask);
        return n > 0 ? m_pointerHit[0].Collider : null;
    }

    private enum PointerCall
    {
        Down,
        Up,
        UpAsButton,
    }

    private void Notify(Collider2D collider, PointerCall call)
    {
        SceneObject? owner = collider.m_owner;
        if (owner == null || owner.m_destroyed)
            return;
        List<Component> components = owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is not IColliderPointerHandler handler || !c.IsActiveAndEnabled)
                continue;
            try
            {
                switch (call)
                {
                    case PointerCall.Down:
                        handler.OnColliderPointerDown(collider);
                        break;
                    case PointerCall.Up:
                        handler.OnColliderPointerUp(collider);
                        break;
                    default:
                        handler.OnColliderPointerUpAsButton(collider);
                        break;
                }
            }
            catch (Exception e)
            {
                Host.Log.Exception(e, c);
            }
        }
    }
}
