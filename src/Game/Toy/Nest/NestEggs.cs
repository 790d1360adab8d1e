using Engine.Scenes;

namespace KIV;

/// <summary>
/// What a nest asks of the eggs, in one place: which egg a saved index names, the index of an egg
/// to save, putting an egg at the laying point, and hearing the egg hatch. The egg manager on this
/// branch lists its live eggs and raises <see cref="EggManager.OnEggHatched"/>; when the egg
/// component has its own hatch event and the manager its record of saved positions, these four
/// move onto them.
/// </summary>
internal static class NestEggs
{
    /// <summary>The egg loaded from saved position <paramref name="index"/>, or none.</summary>
    public static BaseEgg? EggAtSavedIndex(EggManager eggs, int index)
        => index >= 0 && index < eggs.Eggs.Count ? eggs.Eggs[index].OrNull() : null;

    /// <summary>The egg's index in the egg list, -1 when it is not listed (also for none).</summary>
    public static int IndexOfEgg(EggManager eggs, BaseEgg? egg)
    {
        if (egg == null)
            return -1;
        for (int i = 0; i < eggs.Eggs.Count; i++)
        {
            if (ReferenceEquals(eggs.Eggs[i], egg))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// The egg lies at the nest's laying point. An egg made as a root of another scene (the boot's
    /// first egg is made while the boot screen's scene is the active one) moves into the nest's
    /// scene, so that it is not unloaded with that scene while it lies in the nest.
    /// </summary>
    public static void PlaceInNest(BaseEgg egg, Nest nest)
    {
        egg.Position = nest.LayingPoint;
        if (!nest.IsAlive() || !egg.IsAlive() || !IsAttached(egg) || !IsAttached(nest))
            return;
        SceneObject eggObject = egg.SceneObject;
        Scene home = nest.SceneObject.Scene;
        if (eggObject.Transform.Parent == null && !ReferenceEquals(eggObject.Scene, home) && home.IsLoaded)
            eggObject.MoveToScene(home);
    }

    // fixtures make eggs and nests without scene objects
    private static bool IsAttached(Component component)
    {
        try
        {
            return component.SceneObject != null;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The nest hears its egg hatch; returns what it listens to.</summary>
    public static EggManager? WatchHatch(Nest nest, BaseEgg egg, EggManager? eggs)
    {
        _ = egg;
        if (eggs != null)
            eggs.OnEggHatched += nest.OnEggHatched;
        return eggs;
    }

    public static void StopWatchingHatch(Nest nest, EggManager? eggs)
    {
        if (eggs != null)
            eggs.OnEggHatched -= nest.OnEggHatched;
    }
}
