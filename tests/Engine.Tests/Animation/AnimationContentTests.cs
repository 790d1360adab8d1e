/*
 * Feeds damaged controller and clip texts to the parser and checks how far each kind of damage
 * reaches. A broken reference or unreadable controller text gives no controller at all, while a
 * bad clip or a negative duration gives a faulted controller that never leaves its default state.
 * Both theories take the valid texts of AnimatorFixture, spoil one thing per row and expect
 * exactly one logged error. xUnit builds the class anew for each row, so every case has its own
 * host and log.
 */
using Engine.Animation;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Animation;

public class AnimationContentTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.25 });

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Checks that the text to replace is there first. Without that, an edit to the fixture would
    /// leave the controller valid and the row would no longer test its fault.
    /// </summary>
    private static string Replace(string from, string to)
    {
        Assert.Contains(from, AnimatorFixture.Controller, StringComparison.Ordinal);
        return AnimatorFixture.Controller.Replace(from, to, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last column keeps the quotes around the name, so the error must cite the culprit itself.
    /// The "not JSON" row has no name to cite and asks for the file instead.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // (what, controller text, words the error must hold)
        { "unknown target state", Replace("\"to\": \"Walk\"", "\"to\": \"Run\""), "'Run'" },
        { "unknown source state", Replace("\"from\": \"Walk\"", "\"from\": \"Run\""), "'Run'" },
        { "unknown default state", Replace("\"default\": \"Idle\"", "\"default\": \"Sleep\""), "'Sleep'" },
        { "unknown clip", Replace("\"clip\": \"Walk\"", "\"clip\": \"Waddle\""), "'Waddle'" },
        { "unknown parameter", Replace("\"parameter\": \"Stop\"", "\"parameter\": \"Halt\""), "'Halt'" },
        { "a condition that does not fit the parameter", Replace("\"parameter\": \"Heat\", \"mode\": \"greater\"", "\"parameter\": \"Heat\", \"mode\": \"if\""), "'Heat'" },
        { "not JSON", "{ \"layers\": [", "Controllers/Duck.json" },
        { "no layer", "{ \"layers\": [] }", "no layer" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_controller_naming_what_it_does_not_declare_is_refused_with_one_error_naming_the_file(string what, string json, string words)
    {
        // No clips are passed, so the fixture's intact ones are used and the controller text is
        // the only thing wrong.
        AnimatorController? controller = AnimatorFixture.Parse(json, m_host.Log);
        Assert.True(controller == null, what);
        LogMessage error = Assert.Single(m_host.Log.Errors);
        Assert.Contains("Controllers/Duck.json", error.Text, StringComparison.Ordinal);
        Assert.Contains(words, error.Text, StringComparison.Ordinal);
        m_host.Log.ClearRecorded(); // provoked on purpose and checked above
    }

    /// <summary>
    /// Each row leaves the Idle clip whole and spoils Walk or the transition into it, so the
    /// default state is still there to fall back on.
    /// </summary>
    public static TheoryData<string, string, Dictionary<string, string>, string> Bad => new()
    {
        // (what, controller text, clips, words the error must hold)
        { "missing clip file", AnimatorFixture.Controller, Without("Clips/Walk"), "Clips/Walk" },
        { "curve without keys", AnimatorFixture.Controller, With("Clips/Walk", """{ "loop": true, "curves": [ { "property": "scale.y", "keys": [] } ] }"""), "no keys" },
        { "negative transition duration", Replace("\"duration\": 0.2", "\"duration\": -0.2"), AnimatorFixture.Clips, "negative duration" },
        { "negative clip length", AnimatorFixture.Controller, With("Clips/Walk", """{ "length": -1 }"""), "negative" },
        { "unknown property", AnimatorFixture.Controller, With("Clips/Walk", """{ "curves": [ { "property": "wobble", "keys": [ [0, 1] ] } ] }"""), "'wobble'" },
        { "clip not JSON", AnimatorFixture.Controller, With("Clips/Walk", "{ curves"), "Clips/Walk" },
    };

    private static Dictionary<string, string> Without(string clip)
    {
        // Works on a copy because Clips is one static dictionary shared by the tests.
        var clips = new Dictionary<string, string>(AnimatorFixture.Clips);
        clips.Remove(clip);
        return clips;
    }

    /// <summary>
    /// The indexer overwrites the copied entry, where an Add of the same key would throw.
    /// </summary>
    private static Dictionary<string, string> With(string clip, string text) => new(AnimatorFixture.Clips) { [clip] = text };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_content_gives_one_error_and_a_controller_that_stays_in_its_default_state(string what, string json, Dictionary<string, string> clips, string words)
    {
        AnimatorFixture.Hooks.Clear();
        AnimatorController? controller = AnimatorFixture.Parse(json, m_host.Log, clips);
        Assert.True(controller != null, what);
        Assert.True(controller.IsFaulted, what);
        LogMessage error = Assert.Single(m_host.Log.Errors);
        Assert.Contains("Controllers/Duck.json", error.Text, StringComparison.Ordinal);
        Assert.Contains(words, error.Text, StringComparison.Ordinal);

        // Tries each way out of Idle: the trigger towards Walk, Heat at 1 (above the 0.5 that
        // leads to Hatch) and a direct Play. Then 10 frames of 0.25 s and one step of 5 s give a
        // change ample time to show.
        Animator animator = new SceneObject("Duck").Add<Animator>();
        animator.Controller = controller;
        m_host.Step();
        animator.SetTrigger("Go");
        animator.SetFloat("Heat", 1f);
        animator.Play("Walk");
        m_host.Step(10);
        animator.Update(5f);
        Assert.Equal("Idle", animator.CurrentStateName);
        // Still the one error from parsing: running a faulted controller must not log again.
        Assert.Single(m_host.Log.Errors);
        m_host.Log.ClearRecorded(); // provoked on purpose and checked above
    }

    [Fact]
    public void The_shipped_duck_controller_reads_without_errors()
    {
        AnimatorController? controller = AnimationContent.LoadController("Controllers/DuckDemo", m_host.Log);
        Assert.NotNull(controller);
        Assert.False(controller.IsFaulted);
        // A missing file gives null and an error. As Single looks at the whole log, it also proves
        // that loading DuckDemo above logged nothing.
        Assert.Null(AnimationContent.LoadController("Controllers/NoSuchDuck", m_host.Log));
        Assert.Contains("NoSuchDuck", Assert.Single(m_host.Log.Errors).Text, StringComparison.Ordinal);
        m_host.Log.ClearRecorded(); // provoked on purpose and checked above
    }
}
