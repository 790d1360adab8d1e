using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// The hub's lamp trial hint: a bubble with the lamp's icon beside the lamp house, hidden until the
/// duck registry shows it while a colony duck is carried (and no lamp is owned or used yet).
/// </summary>
internal static class LampTrialBubble
{
    // beside the house and above its roof, clear of the first-time offer button over it
    private static readonly Vector3 OffsetFromHouse = new(-1.7f, 2.3f, 0f);

    /// <summary>Builds the bubble beside the lamp house under <paramref name="world"/> and hands it to
    /// the registry; nothing without both.</summary>
    public static SceneObject? Build(SceneObject world)
    {
        ArgumentNullException.ThrowIfNull(world);
        DuckManager? registry = world.GetInChildren<DuckManager>(includeInactive: true);
        DuckStorageLogic? lamp = world.GetInChildren<DuckStorageLogic>(includeInactive: true);
        if (registry is null || lamp?.m_duckStorageObject is not SceneObject house)
            return null;
        var bubble = new SceneObject("Lamp trial bubble", house.Transform);
        bubble.Transform.LocalPosition = OffsetFromHouse;
        bubble.Transform.LocalScale = new Vector3(2.2f, 1.8f, 1f);
        SpriteRenderer back = bubble.Add<SpriteRenderer>();
        back.Sprite = StorageScenes.Sheet("Sprites/Widgets").GetValueOrDefault("Tooltip");
        back.SortingOrder = 10;
        var icon = new SceneObject("Lamp icon", bubble.Transform);
        icon.Transform.LocalScale = new Vector3(1f / 2.2f * 1.2f, 1f / 1.8f * 1.2f, 1f);
        SpriteRenderer look = icon.Add<SpriteRenderer>();
        look.Sprite = StorageScenes.Sheet("Sprites/Hud").GetValueOrDefault("HudStorage");
        look.SortingOrder = 11;
        bubble.SetActive(false);
        registry.m_bubbleLampTrial = bubble;
        return bubble;
    }
}
