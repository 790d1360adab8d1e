/*
 * Gives the storage area's transport boxes, inactive ones included, a sprite renderer showing the
 * lower lamp house.
 */
using Engine.Rendering;
using Engine.Scenes;
using KIV;

namespace App;

/// <summary>The world boxes' look: the lamp house drawn over the storage box.</summary>
internal static class AreaBoxLook
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Sprite? house = HubArt.Sheet("Sprites/Buildings").GetValueOrDefault("LampHouse_BelowHalf");
        foreach (DuckTransportBox box in scene.Host.Scenes.FindAll<DuckTransportBox>(includeInactive: true))
        {
            // Skipping boxes that already have a renderer lets Build run again without adding a
            // second one.
            if (box.m_targetArea != AreaTags.StorageArea || box.SceneObject.Get<SpriteRenderer>() != null)
                continue;
            SpriteRenderer renderer = box.SceneObject.Add<SpriteRenderer>();
            renderer.Sprite = house;
            renderer.SortingOrder = -3;
        }
    }
}
