/*
 * Checks how a UIEvent calls its listeners, both those added at run time and authored ones given
 * as path, component type and method names. Authored calls are added first, then bound by
 * ResolveAuthored against a root object, and reached by Invoke after that. Target records what it
 * hears, so a test can compare the calls and their order. An expected error is announced to the
 * host's log before the step that causes it.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run_in_order()
    {
        using EngineHost host = CanvasFixtures.Host();
        var e = new UIEvent<float>();
        var seen = new List<string>();
        e.AddListener(v => seen.Add("a" + v));
        // Sits between the two recording listeners, so "b2" can appear just if the event goes on
        // after the exception.
        e.AddListener(_ => throw new InvalidOperationException("broken listener"));
        e.AddListener(v => seen.Add("b" + v));
        host.Log.Expect("broken listener");

        e.Invoke(2);
        Assert.Equal(new[] { "a2", "b2" }, seen);
        Assert.Single(host.Log.Errors, m => m.Text.Contains("broken listener"));
    }

    [Fact]
    public void Authored_listeners_resolve_by_path_type_and_method_and_run_before_run_time_ones()
    {
        using EngineHost host = CanvasFixtures.Host();
        var root = new SceneObject("Popup");
        var child = new SceneObject("Body", root.Transform);
        Target target = child.Add<Target>();
        var e = new UIEvent<string>();
        // The three calls differ in their argument: the first passes on the event's "hi", the
        // second its own "fixed", and the third calls a method without parameters.
        e.AddAuthoredCall(new AuthoredCall("Body", nameof(Target), nameof(Target.Say)));
        e.AddAuthoredCall(new AuthoredCall("Body", nameof(Target), nameof(Target.Say), "fixed"));
        e.AddAuthoredCall(new AuthoredCall("Body", nameof(Target), nameof(Target.Ping)));
        e.AddListener(s => target.Heard.Add("run-time " + s));
        e.ResolveAuthored(root);

        e.Invoke("hi");
        Assert.Equal(new[] { "hi", "fixed", "ping", "run-time hi" }, target.Heard);
        Assert.Equal((3, 1), (e.AuthoredCount, e.ListenerCount));
    }

    /// <summary>
    /// Each row breaks one of the three names and keeps the other two valid.
    /// </summary>
    public static TheoryData<string, string, string> BrokenCalls => new()
    {
        { "Nowhere", nameof(Target), nameof(Target.Say) },
        { "Body", "NoSuchComponent", nameof(Target.Say) },
        { "Body", nameof(Target), "NoSuchMethod" },
    };

    [Theory]
    [MemberData(nameof(BrokenCalls))]
    public void An_authored_listener_that_cannot_be_found_is_logged_and_left_out(string path, string type, string method)
    {
        using EngineHost host = CanvasFixtures.Host();
        var root = new SceneObject("Popup");
        Target target = new SceneObject("Body", root.Transform).Add<Target>();
        var e = new UIEvent();
        e.AddAuthoredCall(new AuthoredCall(path, type, method));
        // A valid call after the broken one shows that a failed lookup does not stop the rest from
        // being resolved.
        e.AddAuthoredCall(new AuthoredCall("Body", nameof(Target), nameof(Target.Ping)));
        host.Log.Expect("was not found");

        e.ResolveAuthored(root);
        e.Invoke();
        Assert.Equal(new[] { "ping" }, target.Heard);
        Assert.Single(host.Log.Errors);
    }

    public sealed class Target : Component
    {
        public List<string> Heard { get; } = new();
        public void Say(string text) => Heard.Add(text);
        public void Ping() => Heard.Add("ping");
    }
}
