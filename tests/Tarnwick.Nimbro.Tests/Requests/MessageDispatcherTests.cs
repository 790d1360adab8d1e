/*
 * Checks how MessageDispatcher hands the top-level members of a message to handlers registered by
 * name, and when its static instance exists. The dispatcher is a scene component, so each test
 * creates a headless host before adding one to a scene object.
 */
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro.Tests.Requests;

/// <summary>
/// Instance and Exists are static, so these tests share a collection with the others that create a
/// dispatcher and do not run beside them.
/// </summary>
[Collection(nameof(BackendCollection))]
public class MessageDispatcherTests
{
    [Fact]
    public void Each_member_goes_to_the_handler_of_its_name_when_its_kind_fits()
    {
        using EngineHost host = EngineHost.CreateHeadless();
        var dispatcher = new SceneObject("dispatcher").Add<MessageDispatcher>();
        Assert.Same(dispatcher, MessageDispatcher.Instance);

        var seen = new List<string>();
        dispatcher.AddMessageHandler("map", (IDictionary<string, object?> m) => seen.Add("map:" + m.Count));
        dispatcher.AddMessageHandler("list", (IList<object?> l) => seen.Add("list:" + l.Count));
        dispatcher.AddMessageObjectHandler("any", o => seen.Add("any:" + o));
        // only the first registration of a name counts, whatever its kind
        dispatcher.AddMessageHandler("any", (IDictionary<string, object?> _) => seen.Add("second"));

        // Handlers run in the order of the message's members, not of registration, so list comes
        // before map in the result. The member without a handler is passed over without an error.
        dispatcher.OnMessageReceived(new Dictionary<string, object?>
        {
            ["list"] = new List<object?> { 1L, 2L },
            ["map"] = new Dictionary<string, object?> { ["a"] = 1L },
            ["any"] = 5L,
            ["unknown"] = "x",
        });
        // a list offered to a map handler, a null to an object handler: nothing
        dispatcher.OnMessageReceived(new Dictionary<string, object?> { ["map"] = new List<object?>(), ["any"] = null, ["list"] = "text" });
        // A null message is accepted and calls no handler.
        dispatcher.OnMessageReceived(null);

        Assert.Equal(["list:2", "map:1", "any:5"], seen);
    }

    [Fact]
    public void There_is_no_dispatcher_until_a_component_exists_and_none_after_it_is_destroyed()
    {
        using EngineHost host = EngineHost.CreateHeadless();
        Assert.False(MessageDispatcher.Exists);
        var obj = new SceneObject("dispatcher");
        obj.Add<MessageDispatcher>();
        Assert.True(MessageDispatcher.Exists);
        // Destroys at once, so Exists has to turn false without a frame being stepped.
        EngineObject.DestroyNow(obj);
        Assert.False(MessageDispatcher.Exists);
    }
}
