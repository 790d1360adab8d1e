using System.Numerics;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// The colony's touch controls: the input manager and the world's touch router, the drag area
/// behind everything whose drag pans the camera, and the camera's pan and zoom over the hub
/// inside the allowed region.
/// </summary>
internal static class WorldControls
{
    public const string HubViewName = "MainScreen";

    /// <summary>The closest zoom of the colony (orthographic size).</summary>
    public const float ClosestZoom = 4f;

    /// <summary>Puts the controls under <paramref name="worldRoot"/> for <paramref name="camera"/>;
    /// the allowed region is the default view with a margin around it.</summary>
    public static PinchZoom Build(SceneObject worldRoot, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(worldRoot);
        ArgumentNullException.ThrowIfNull(camera);
        var controls = new SceneObject("World controls", worldRoot.Transform);
        // one input switch per run: the world's managers may have made it already (it wakes after the build)
        if (!InputManager.Exists && worldRoot.GetInChildren<InputManager>(includeInactive: true) == null)
            controls.Add<InputManager>();
        controls.Add<WorldInputStart>();

        Vector3 at = camera.Transform.Position;
        float size = camera.OrthographicSize;
        float halfWidth = size * 1080f / 1920f;

        var region = new SceneObject("Camera region", controls.Transform);
        region.Transform.Position = new Vector3(at.X, at.Y - 0.25f, 0f);
        BoxCollider2D bounds = region.Add<BoxCollider2D>();
        bounds.Size = new Vector2(halfWidth * 2f + 2.5f, size * 2f + 0.5f);
        // the region only gives the camera its limits: no query or touch finds it
        bounds.Enabled = false;

        var drag = new SceneObject("Camera drag area", controls.Transform);
        drag.Transform.Position = new Vector3(at.X, at.Y, 50f);
        drag.Add<BoxCollider2D>().Size = bounds.Size + new Vector2(10f, 10f);
        drag.Add<KIVDraggableArea>();

        PinchZoom zoom = camera.SceneObject.Add<PinchZoom>();
        zoom.m_targetCamera = camera;
        zoom.m_regionBounds = bounds;
        zoom.m_validSceneName = HubViewName;
        zoom.m_defaultZoom = size;
        zoom.m_maxZoom = size;
        zoom.m_minZoom = ClosestZoom;
        zoom.m_canZoom = true;
        return zoom;
    }

    /// <summary>Once the scene is awake: the input manager switches the shell's event system and the touch router runs.</summary>
    private sealed class WorldInputStart : Component
    {
        protected override void Start()
        {
            if (InputManager.Exists && !InputManager.Instance.m_eventSystem.IsAlive())
                InputManager.Instance.m_eventSystem = EventSystem.Current;
            _ = InputSorter.Instance;
        }
    }
}
