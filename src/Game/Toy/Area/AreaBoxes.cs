using System.Numerics;
using Engine.Physics2D;
using Engine.Scenes;

namespace KIV;

/// <summary>The boxes of the colony's world: where they stand in the main area and what they lead to.</summary>
internal static class AreaBoxes
{
    public const string StorageBoxName = "Storage transport box";

    /// <summary>Where the lamp house stands, at the top right of the grass, clear of the heads-up
    /// buttons down the right side (its lamp no longer sits under the edit-mode button).</summary>
    public static readonly Vector3 StorageBoxPosition = new(2.1f, -2.2f, 0f);

    /// <summary>Puts the boxes into the main area under <paramref name="worldRoot"/> (nothing without one).</summary>
    public static void Build(SceneObject worldRoot)
    {
        ArgumentNullException.ThrowIfNull(worldRoot);
        var areas = new List<Area>();
        worldRoot.GetAllInChildren(areas, includeInactive: true);
        if (areas.FirstOrDefault(a => a.Tag == AreaTags.MainArea) is not Area main)
            return;

        // a duck dropped on the lamp house goes into storage, and a tap on it opens the storage
        // screen once the player may use the storage
        var storage = new SceneObject(StorageBoxName, main.Transform);
        storage.Transform.Position = StorageBoxPosition;
        BoxCollider2D volume = storage.Add<BoxCollider2D>();
        volume.Size = new Vector2(1.8f, 1.8f);
        volume.IsTrigger = true;
        DuckTransportBox box = storage.Add<DuckTransportBox>();
        box.m_targetArea = AreaTags.StorageArea;
        box.m_launchTransitionAnim = true;
        box.m_enterPosition = TransitionAnimationPopup.EnterPosition.Top;
        box.m_disabledUntilStorageOpen = true;
    }
}
