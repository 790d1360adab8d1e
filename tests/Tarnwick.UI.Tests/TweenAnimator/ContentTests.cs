/*
 * Tests how animator phases are read from JSON content: one valid phase is parsed and played from
 * end to end, and a table of bad ones must each be refused. The static constructor registers a
 * factory for the gauge transition first, since the parser looks item types up by name. Object
 * names in the content are resolved against the fixture's root, so a test creates the named
 * children before it parses.
 */
using Engine.Scenes;
using Tarnwick.UI.TweenAnimator;
using Animator = Tarnwick.UI.TweenAnimator.TweenAnimator;
using State = Tarnwick.UI.TweenAnimator.TweenAnimator.SequenceState;

namespace Tarnwick.UI.Tests.TweenAnimator;

public class ContentTests
{
    /// <summary>
    /// Runs once, before the first test of the class. A target that is not found arrives as null
    /// and yields a transition with a null target instead of an exception.
    /// </summary>
    static ContentTests() =>
        TweenAnimatorContent.RegisterTransition(nameof(GaugeTransition), obj => new GaugeTransition { m_target = obj?.Get<Gauge>() });

    /// <summary>
    /// The first layer lasts 1 + 0.5 = 1.5 s: the toggle falls at 1 s and the event at 1.5 s. The
    /// unknown object "Nowhere", the missing target and the capitalised key "Name" are deliberate,
    /// and the phase must load in spite of them.
    /// </summary>
    private const string Good = """
        {"layers": [
          {"items": [
            {"type": "GaugeTransition", "target": "Dial", "duration": 1,
             "entries": [{"type": "float", "name": "Value", "end": 2, "ease": 1},
                         {"type": "vector2", "Name": "Pos", "useStartValue": true, "start": [4, 4], "end": [0, 4]}]},
            {"type": "TweenSceneObjectToggle", "set": [{"object": "Glow", "state": true}, {"object": "Nowhere", "state": false}]},
            {"type": "TweenDelay", "duration": 0.5},
            {"type": "TweenEvent", "listeners": [{"object": "", "component": "Recorder", "method": "Hit"}]}
          ]},
          {"items": [{"type": "GaugeTransition", "target": "Missing", "duration": 3, "entries": []}]}
        ]}
        """;

    [Fact]
    public void A_phase_read_from_content_plays_its_items_in_their_places()
    {
        using var f = new AnimatorFixture();
        var dial = new SceneObject("Dial", f.Root.Transform);
        Gauge gauge = dial.Add<Gauge>();
        var glow = new SceneObject("Glow", f.Root.Transform);
        glow.SetActive(false);
        Animator a = f.Animator(x => x.m_entrySequence = TweenAnimatorContent.ParsePhase(Good, "Card.json", f.Root)!);

        Assert.Equal(2, a.m_entrySequence.Layers.Count);
        // The only item's target does not exist and it has no entries, so the layer has nothing to
        // play.
        Assert.True(a.m_entrySequence.Layers[1].IsEmpty);
        Assert.Equal(3f, a.m_entrySequence.Duration); // nominal: the empty layer counts, though it plays nothing
        a.TryPlay();
        Assert.Equal(new System.Numerics.Vector2(4f, 4f), gauge.Pos); // the start value is the default
        // Three frames are 0.5 s of play: Value is half way from 0 to 2, and the toggle at 1 s has
        // not been reached.
        f.Run(3);
        Assert.Equal(1f, gauge.Value, 3);
        Assert.False(glow.ActiveSelf);
        // Eleven frames in all make 2.5 s, well past the event at 1.5 s, so the whole phase is
        // over.
        f.Run(8);
        Assert.Equal(2f, gauge.Value, 3);
        Assert.Equal(new System.Numerics.Vector2(0f, 4f), gauge.Pos);
        Assert.True(glow.ActiveSelf);
        Assert.Single(f.Recorder.Calls);
        Assert.Equal(State.AfterEntry, a.ActiveSequence);
    }

    /// <summary>
    /// Each row pairs a phase with a fragment its error must contain. Text that is not JSON and a
    /// value of the wrong JSON kind, such as the duration "long", share the wording "cannot be
    /// read".
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "{ not json", "cannot be read" },
        { """{"layers": [{"items": [{"type": "Teleport"}]}]}""", "item type \"Teleport\" is not known" },
        { """{"layers": [{"items": [{"duration": 1}]}]}""", "names no \"type\"" },
        { """{"layers": [{"items": [{"type": "GaugeTransition", "entries": [{"type": "quaternion", "name": "Value"}]}]}]}""", "entry type \"quaternion\" is not known" },
        { """{"layers": [{"items": [{"type": "GaugeTransition", "entries": [{"type": "vector2", "name": "Pos", "end": [1]}]}]}]}""", "needs 2 numbers" },
        { """{"layers": [{"items": [{"type": "GaugeTransition", "entries": [{"type": "float", "name": "Value", "ease": 36}]}]}]}""", "ease 36" },
        { """{"layers": [{"items": [{"type": "TweenDelay", "duration": -1}]}]}""", "time of 0 or more" },
        { """{"layers": {"items": []}}""", "\"layers\" is not a list" },
        { """{"layers": [{"items": [{"type": "TweenDelay", "duration": "long"}]}]}""", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_phase_with_an_unknown_class_or_a_bad_value_is_refused_with_one_error_naming_the_file(string json, string problem)
    {
        using var f = new AnimatorFixture();
        // The expected error is announced before parsing, and it is still kept in the log's error
        // list, where the count is checked below.
        f.Host.Log.Expect("animator phase \"Bad.json\"");

        Assert.Null(TweenAnimatorContent.ParsePhase(json, "Bad.json", f.Root));

        // Exactly one error is allowed, so a parser that reported the same problem at several
        // levels would fail here.
        string error = Assert.Single(f.Host.Log.Errors).Text;
        Assert.Contains(problem, error);
    }
}
