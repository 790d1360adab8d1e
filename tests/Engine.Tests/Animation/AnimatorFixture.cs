using Engine.Animation;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Animation;

/// <summary>
/// A small duck controller: Idle (1 s loop, events at 0, 0.25 and 0.75), Walk (0.5 s loop),
/// Hatch (1 s, holds its last frame, sprite swaps at 0, 0.5 and 0.9). Idle -> Walk on the trigger
/// "Go" blending 0.2 s; Walk -> Idle when "Stop" is true; Idle -> Hatch when "Heat" > 0.5;
/// Hatch -> Idle at normalised time 1.5 (it holds its last frame from 1 on).
/// </summary>
internal static class AnimatorFixture
{
    static AnimatorFixture()
    {
        StateBehaviour.Register("IdleProbe", () => new HookProbe("Idle"));
        StateBehaviour.Register("WalkProbe", () => new HookProbe("Walk"));
    }

    /// <summary>Where the probes of this test write (each test flow has its own).</summary>
    public static List<string> Hooks => s_hooks.Value ??= new List<string>();

    private static readonly AsyncLocal<List<string>?> s_hooks = new();

    public const string Controller = """
        {
          "parameters": [
            { "name": "Go", "type": "trigger" },
            { "name": "Stop", "type": "bool" },
            { "name": "Heat", "type": "float" },
            { "name": "Count", "type": "int" }
          ],
          "clips": { "Idle": "Clips/Idle", "Walk": "Clips/Walk", "Hatch": "Clips/Hatch" },
          "layers": [ {
            "name": "Base", "default": "Idle",
            "states": [
              { "name": "Idle", "clip": "Idle", "behaviours": [ "IdleProbe" ] },
              { "name": "Walk", "clip": "Walk", "behaviours": [ "WalkProbe" ] },
              { "name": "Hatch", "clip": "Hatch" }
            ],
            "transitions": [
              { "from": "Idle", "to": "Walk", "duration": 0.2, "conditions": [ { "parameter": "Go", "mode": "if" } ] },
              { "from": "Walk", "to": "Idle", "conditions": [ { "parameter": "Stop", "mode": "if" } ] },
              { "from": "Idle", "to": "Hatch", "conditions": [ { "parameter": "Heat", "mode": "greater", "value": 0.5 } ] },
              { "from": "Hatch", "to": "Idle", "exitTime": 1.5 }
            ]
          } ]
        }
        """;

    public static readonly Dictionary<string, string> Clips = new()
    {
        ["Clips/Idle"] = """
            { "loop": true, "length": 1,
              "curves": [ { "property": "scale.y", "keys": [ [0, 1, 0, 0], [1, 1, 0, 0] ] } ],
              "events": [ { "time": 0.75, "function": "Quack", "string": "late" },
                          { "time": 0, "function": "Quack", "string": "start" },
                          { "time": 0.25, "function": "Quack", "string": "early" } ] }
            """,
        ["Clips/Walk"] = """
            { "loop": true, "length": 0.5,
              "curves": [ { "property": "scale.y", "keys": [ [0, 2, 0, 0], [0.5, 2, 0, 0] ] },
                          { "property": "rotation", "keys": [ [0, -10, 40, 40], [0.5, 10, 40, 40] ] } ] }
            """,
        ["Clips/Hatch"] = """
            { "length": 1,
              "curves": [ { "property": "position.y", "keys": [ [0, 0, 1, 1], [1, 1, 1, 1] ] },
                          { "path": "Shell", "property": "alpha", "keys": [ [0, 1, -1, -1], [1, 0, -1, -1] ] } ],
              "sprites": [ { "keys": [ { "time": 0, "sprite": "Egg0" }, { "time": 0.5, "sprite": "Egg1" }, { "time": 0.9, "sprite": "Egg2" } ] } ],
              "events": [ { "time": 0.5, "function": "Crack" } ] }
            """,
    };

    public static AnimatorController? Parse(string json, ConsoleLog log, IReadOnlyDictionary<string, string>? clips = null) =>
        AnimationContent.ParseController("Duck", "Controllers/Duck.json", json, name =>
            ((clips ?? Clips).TryGetValue(name, out string? text) ? text : null, name + ".json"), log);

    public static Sprite MakeSprite(string name)
    {
        var texture = new Texture2D(2, 2) { Name = name };
        return Sprite.Create(texture, 2f, name);
    }
}

/// <summary>Writes state hooks to a list shared by the test.</summary>
internal sealed class HookProbe(string name) : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => AnimatorFixture.Hooks.Add(name + ".enter");

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => AnimatorFixture.Hooks.Add(name + ".exit");
}

/// <summary>Receives the fixture's clip events by name.</summary>
public sealed class DuckVoice : Component
{
    public readonly List<string> Heard = new();

    public void Quack(string when) => Heard.Add(when);

    private void Crack() => Heard.Add("crack");
}
