using System.Numerics;

namespace Tarnwick.Core;

/// <summary>The core library's log categories, registered when this class is first used.</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int CORE;

    [LogCategory]
    public static readonly int SCENE_OBJECT_POOL;

    [LogCategory]
    public static readonly int PLATFORM;

    [LogCategory]
    public static readonly int KVS;

    // An explicit static constructor, so the categories register at first use and not earlier.
    static LogID()
    {
        CORE = ConsoleLog.CreateCategory("Core", new Vector4(0f, 0.5f, 1f, 1f));
        SCENE_OBJECT_POOL = ConsoleLog.CreateCategory("SceneObjectPool", new Vector4(0.7173107f, 0.3820755f, 1f, 1f));
        PLATFORM = ConsoleLog.CreateCategory("Platform", new Vector4(0f, 0.4f, 1f, 1f));
        KVS = ConsoleLog.CreateCategory("KVS");
    }
}
