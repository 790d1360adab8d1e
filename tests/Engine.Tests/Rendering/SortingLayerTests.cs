/*
 * Pins how sorting layer names, ids and draw values relate, and how a sprite renderer guards its
 * layer and order. The layer table is reached through static calls without a host, so a layer
 * registered by one test can be seen by the others. The renderer tests need a host, because they
 * create scene objects and read its log.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

public class SortingLayerTests
{
    [Fact]
    public void The_game_layers_come_first_in_their_order()
    {
        // The position in this array is the expected draw value. Ids are looked up by name, and
        // only that of "Default" is fixed, at 0.
        string[] names = { "Default", "DuckNormal", "DuckHeld", "DuckHeldInLamp", "DuckFalling" };
        for (int i = 0; i < names.Length; i++)
        {
            int id = SortingLayer.NameToID(names[i]);
            Assert.Equal(names[i], SortingLayer.IDToName(id));
            Assert.Equal(i, SortingLayer.GetLayerValueFromID(id));
        }
        Assert.Equal(0, SortingLayer.NameToID("Default"));
    }

    [Fact]
    public void Unknown_layers_have_no_id_and_sort_as_default_and_registered_ones_go_in_front()
    {
        Assert.Equal(-1, SortingLayer.NameToID("NoSuchLayer"));
        Assert.Equal("", SortingLayer.IDToName(-1));
        Assert.Equal(0, SortingLayer.GetLayerValueFromID(12345));

        // The table is static, so a fresh name cannot clash with a layer registered earlier.
        string name = "Tests " + Guid.NewGuid().ToString("N");
        int id = SortingLayer.Register(name);
        // Registering a name again returns its existing id.
        Assert.Equal(id, SortingLayer.Register(name));
        Assert.True(SortingLayer.GetLayerValueFromID(id) > SortingLayer.GetLayerValueFromName("DuckFalling"));
    }

    [Fact]
    public void A_renderer_refuses_an_unknown_layer_with_a_warning_and_keeps_its_own()
    {
        using EngineHost host = RenderingFixtures.Headless();
        SpriteRenderer r = new SceneObject("duck").Add<SpriteRenderer>();
        r.SortingLayerName = "DuckHeld";
        // The misspelt name and the unknown id below are each refused with a warning, which makes
        // the two counted at the end.
        r.SortingLayerName = "DuckHeldd";
        r.SortingLayerID = 9999;

        Assert.Equal("DuckHeld", r.SortingLayerName);
        Assert.Equal(2, host.Log.Messages.Count(m => m.Type == LogType.Warning && m.Text.Contains("does not exist", StringComparison.Ordinal)));
    }

    [Fact]
    public void Orders_are_kept_within_a_short()
    {
        using EngineHost host = RenderingFixtures.Headless();
        SpriteRenderer r = new SceneObject("duck").Add<SpriteRenderer>();
        // The order is clamped, not cut to 16 bits, which would turn 100000 into -31072.
        r.SortingOrder = 100000;
        Assert.Equal(short.MaxValue, r.SortingOrder);
        r.SortingOrder = -100000;
        Assert.Equal(short.MinValue, r.SortingOrder);
    }
}
