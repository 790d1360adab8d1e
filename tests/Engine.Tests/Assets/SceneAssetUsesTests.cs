/*
 * Checks when a shared asset is let go and when it counts as held again, by taking scenes through
 * close, reopen and unload on a headless host. Each Rig owns one host and collects the key of each
 * asset let go, so a test can assert order and repeats as well as presence. Loads and unloads
 * finish in later frames, so Rig steps the host until the operation is done before a test goes on.
 * The last test works on Texture2D alone: giving up decoded pixels and getting them back.
 */
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Assets;

/// <summary>Shared assets are let go when the last scene using them closes or unloads, stay while
/// another open scene uses them, and come back when a user opens again.</summary>
public class SceneAssetUsesTests
{
    private sealed class Rig : IDisposable
    {
        public readonly EngineHost Host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "engine-tests-unused") });
        public readonly List<string> Released = [];
        /// <summary>
        /// Looked up from the host at each access, so the constructor's subscription covers the
        /// tests' calls only as long as For returns the same tracker for the same host.
        /// </summary>
        public SceneAssetUses Uses => SceneAssetUses.For(Host);

        public Rig() => Uses.Released += Released.Add;

        public Scene Load(string name)
        {
            // The build step is empty, so a scene loaded here has just the uses a test records for
            // it afterwards.
            Host.Scenes.Register(name, _ => { });
            SceneOperation op = Host.Scenes.LoadAsync(name, LoadSceneMode.Additive);
            Host.RunUntil(() => op.IsDone, 10);
            return op.Scene!;
        }

        public void Unload(Scene scene)
        {
            SceneOperation op = Host.Scenes.UnloadAsync(scene);
            Host.RunUntil(() => op.IsDone, 10);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void An_asset_is_let_go_once_when_its_last_open_user_closes_and_held_again_when_a_user_reopens()
    {
        using var rig = new Rig();
        Scene hub = rig.Load("Hub"), popup = rig.Load("Popup"), other = rig.Load("Other");
        int released = 0;
        rig.Uses.Use("shared", hub, () => released++);
        rig.Uses.Use("shared", popup, () => released++);
        rig.Uses.Use("own", popup, () => released++);
        rig.Uses.UseIfKnown("own", other);
        rig.Uses.UseIfKnown("unknown", other); // never made known: nothing recorded
        Assert.Equal(2, rig.Uses.HeldCount);
        Assert.Equal(2, rig.Uses.KnownCount);

        rig.Uses.Suspend(popup);
        Assert.Empty(rig.Released); // "own" is still shown by the other scene, "shared" by the hub
        rig.Uses.Suspend(other);
        Assert.Equal(["own"], rig.Released);
        rig.Uses.Suspend(other); // twice: nothing more
        Assert.Equal(1, released);
        Assert.True(rig.Uses.IsHeld("shared"));

        rig.Uses.Resume(popup);
        Assert.True(rig.Uses.IsHeld("own"));
        // The other scene is still suspended, so popup is the only open user of "own" and closing
        // it lets the asset go a second time.
        rig.Uses.Suspend(popup);
        Assert.Equal(["own", "own"], rig.Released);

        // the hub unloaded while the popup is closed: nobody open uses the shared one
        rig.Unload(hub);
        Assert.Equal(["own", "own", "shared"], rig.Released);
        Assert.Equal(0, rig.Uses.HeldCount);
        // Each letting go runs one release callback: twice for "own" and once for "shared",
        // although two scenes each gave a callback for "shared".
        Assert.Equal(3, released);
    }

    [Fact]
    public void Uses_asked_for_while_a_scene_is_built_belong_to_it_and_others_only_make_the_asset_known()
    {
        using var rig = new Rig();
        // This overload takes no scene: the one being built when it is called becomes the user.
        rig.Host.Scenes.Register("Built", _ => rig.Uses.Use("sheet", () => rig.Released.Add("by release")));
        SceneOperation op = rig.Host.Scenes.LoadAsync("Built", LoadSceneMode.Additive);
        rig.Host.RunUntil(() => op.IsDone, 10);
        Assert.Equal(["Built"], rig.Uses.UsersOf("sheet").Select(s => s.Name));

        // outside a build: known, no user recorded
        rig.Uses.Use("later", () => { });
        Assert.Empty(rig.Uses.UsersOf("later"));
        Assert.False(rig.Uses.IsHeld("later"));

        rig.Uses.Suspend(op.Scene!);
        // The order matters: the asset's own release callback runs first, then the Released event
        // adds the key.
        Assert.Equal(["by release", "sheet"], rig.Released);
    }

    [Fact]
    public void The_keep_alive_scene_never_lets_its_assets_go()
    {
        using var rig = new Rig();
        rig.Uses.Use("kept", rig.Host.Scenes.KeepAliveScene, () => rig.Released.Add("released"));
        rig.Uses.Suspend(rig.Host.Scenes.KeepAliveScene);
        Assert.True(rig.Uses.IsHeld("kept"));
        Assert.Empty(rig.Released);
    }

    private static byte[] Png()
    {
        var t = new Texture2D(4, 2);
        t.SetPixel32(3, 1, new Color32(10, 20, 30, 255));
        return t.EncodeToPng();
    }

    [Fact]
    public void A_released_texture_gives_up_its_pixels_and_decodes_the_same_ones_when_drawn_again()
    {
        Texture2D texture = Texture2D.FromPng(Png(), readable: false, name: "sheet");
        // Copied into a separate array, so the later comparison is not made against the texture's
        // own buffer.
        Color32[] first = [.. texture.PixelsTopFirst!];
        Assert.True(texture.IsResident);

        Assert.True(texture.ReleaseResidentCopies());
        Assert.False(texture.IsResident);
        // Reading the pixels is what brings them back; IsResident was false just before.
        Assert.Equal(first, texture.PixelsTopFirst);

        // pixels of its own (changed after load) cannot be made again: kept
        var drawn = new Texture2D(2, 2);
        Assert.False(drawn.CanReload);
        Assert.False(drawn.ReleaseResidentCopies());
        Assert.True(drawn.IsResident);

        // a destroyed one stays destroyed
        texture.Destroy();
        Assert.False(texture.ReleaseResidentCopies());
        Assert.Null(texture.PixelsTopFirst);
    }
}
