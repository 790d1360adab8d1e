using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// The hub world's edit-mode area. It holds no ducks; its own camera frames the nest slots the way
/// the hub's camera rests by default (the grass with every nest on it), whatever the player did to
/// the hub's camera, so the edit mode's buttons sit on their nests. The screen wipe makes it the
/// active area while it covers the screen: the colony's area (its ducks and eggs) and the hub's
/// camera are hidden meanwhile and come back with the main area.
/// </summary>
internal static class EditModeArea
{
    /// <summary>The canvas's design height over the camera's view height: pixels per unit at size 1.</summary>
    public const float DesignHalfHeight = 960f;

    /// <summary>Adds the area and its camera under the world, framed as the hub camera rests now.</summary>
    public static Area Build(SceneObject world, Camera hubCamera)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(hubCamera);
        var areaObject = new SceneObject(AreaTags.EditMode.ToString(), world.Transform);
        areaObject.SetActive(false);
        Area area = areaObject.Add<Area>();
        area.m_areaTag = AreaTags.EditMode;

        var cameraObject = new SceneObject("Edit mode camera", areaObject.Transform);
        cameraObject.Transform.Position = hubCamera.Transform.Position;
        Camera camera = cameraObject.Add<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = hubCamera.OrthographicSize;
        camera.BackgroundColor = hubCamera.BackgroundColor;
        area.m_activeCamera = camera;
        area.m_color = area.m_activeColor = hubCamera.BackgroundColor;
        // left active so that it wakes with the world; the hub's first area switch hides it
        areaObject.SetActive(true);
        return area;
    }

    /// <summary>Where a world point shows on the edit mode's canvas (design pixels from the middle),
    /// through the area's camera; through the hub's resting view when the world has no such area.</summary>
    public static Vector2 CanvasPoint(Vector3 world, Area? area)
    {
        Camera? camera = area?.ActiveCamera;
        Vector3 centre = camera?.Transform.Position ?? new Vector3(0f, -2f, 0f);
        float size = camera is { OrthographicSize: > 0f } c ? c.OrthographicSize : 7.5f;
        return new Vector2(world.X - centre.X, world.Y - centre.Y) * (DesignHalfHeight / size);
    }
}
