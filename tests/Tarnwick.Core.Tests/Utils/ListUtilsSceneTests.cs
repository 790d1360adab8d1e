/*
 * Checks that the SetActive helpers of ListUtils cope with lists holding null and destroyed
 * entries, both for scene objects and for components. Each test runs on its own headless engine
 * host, whose data folder is created in the constructor and removed in Dispose.
 */
using Engine.Hosting;
using Engine.Scenes;

namespace Tarnwick.Core.Tests.Utils;

public sealed class ListUtilsSceneTests : IDisposable
{
    /// <summary>
    /// The random name keeps test instances from sharing a folder, since each one deletes its own
    /// recursively.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "duck-scene-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost m_host;

    public ListUtilsSceneTests()
    {
        Directory.CreateDirectory(m_folder);
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder });
    }

    public void Dispose()
    {
        // The host goes first, so that it is no longer using the folder when that is deleted.
        m_host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    private sealed class Marker : Component;

    [Fact]
    public void SetActive_skips_missing_and_destroyed_scene_objects()
    {
        var a = new SceneObject("a");
        var gone = new SceneObject("gone");
        var b = new SceneObject("b");
        EngineObject.DestroyNow(gone);
        var list = new List<SceneObject?> { a, null, gone, b };

        ListUtils.SetActive(list, false);

        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        ListUtils.SetActive(list, true);
        Assert.True(a.ActiveSelf);
        m_host.AssertNoErrors();
    }

    [Fact]
    public void SetActive_of_components_switches_their_scene_objects()
    {
        var a = new SceneObject("a").Add<Marker>();
        var gone = new SceneObject("gone").Add<Marker>();
        EngineObject.DestroyNow(gone);
        var list = new List<Marker?> { a, gone, null };

        ListUtils.SetActive(list, false);

        Assert.False(a.SceneObject.ActiveSelf);
        // The switch acts on the scene object that owns the component; the component's own Enabled
        // flag stays as it was.
        Assert.True(a.Enabled);
    }
}
