using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;

namespace KIV;

/// <summary>Showing and hiding scene objects safely, and waiting for a condition with a limit.</summary>
internal static class EngineUtils
{
    /// <summary>Sets the object's own active state, only when it exists and the state differs (so no
    /// enable reaction runs twice).</summary>
    public static void SetActiveSafe(SceneObject? sceneObject, bool activeState)
    {
        if (!sceneObject.IsAlive() || sceneObject.ActiveSelf == activeState)
            return;
        sceneObject.SetActive(activeState);
    }

    /// <summary><see cref="SetActiveSafe(SceneObject?, bool)"/> on every object in order.</summary>
    public static void SetActiveSafe(IReadOnlyList<SceneObject?>? sceneObjects, bool active)
    {
        if (sceneObjects == null)
            return;
        for (int i = 0; i < sceneObjects.Count; i++)
            SetActiveSafe(sceneObjects[i], active);
    }

    /// <summary><see cref="SetActiveSafe(SceneObject?, bool)"/> on each component's scene object in order.</summary>
    public static void SetActiveSafe<T>(IReadOnlyList<T?>? components, bool active) where T : Component
    {
        if (components == null)
            return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].IsAlive())
                SetActiveSafe(components[i]!.SceneObject, active);
        }
    }

    /// <summary>
    /// Completes in the call when the condition holds or the limit is 0 or less; otherwise on the
    /// first later frame where the condition holds or <paramref name="timeToWait"/> seconds of game
    /// time have passed since the call. Which of the two ended it is not told.
    /// </summary>
    public static Task WaitUntilOrExpire(Func<bool> condition, float timeToWait)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition() || timeToWait <= 0f)
            return Task.CompletedTask;
        return WaitFrames(condition, timeToWait);
    }

    private static async Task WaitFrames(Func<bool> condition, float timeToWait)
    {
        EngineHost host = EngineHost.Current;
        float start = host.Time.Time;
        while (true)
        {
            await FrameTask.NextFrame();
            if (condition() || host.Time.Time - start >= timeToWait)
                return;
        }
    }
}
