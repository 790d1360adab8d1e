/*
 * Checks how tutorials are built from JSON text, and that the result runs like tutorials made in
 * code. The first test loads a whole data file of nine entries through the asset loader, with
 * seven of them wrong in different ways, and compares both the logged errors and the two tutorials
 * that survive. The second reads a bare list with the reader itself, hands it to the rig's manager
 * and steps frames until both tutorials have completed.
 */
using Tarnwick.Core;
using Tarnwick.Tutorial;

namespace Tarnwick.Services.Tests.Tutorial;

/// <summary>Tutorials read from a configuration asset: polymorphic entries by "type", and a bad entry costing only its tutorial.</summary>
public sealed class TutorialDataReaderTests
{
    /// <summary>
    /// Completes each type name to the "namespace.type, assembly" form. A failure message quotes
    /// the joined name, so this text also shows up in the expected errors.
    /// </summary>
    private const string Lib = ", Tarnwick.Services";

    /// <summary>
    /// With two dollar signs only double braces interpolate, so the single braces of the JSON stay
    /// literal. The order of entries matters: counted from zero, the one without a name stands at
    /// 7, the position its error message must give, so an entry inserted above it changes that
    /// message.
    /// </summary>
    private const string Fixture = $$"""
    {
      "type": "Tarnwick.Tutorial.TutorialDataFile{{Lib}}",
      "tutorials": [
        {
          "name": "First",
          "m_editorColor": [1, 0, 0, 1],
          "m_editorDescription": "shown in the authoring tool only",
          "m_saveOnComplete": false,
          "m_skipConditions": [ { "type": "Tarnwick.Tutorial.TutorialCompletedCondition{{Lib}}", "m_tutorialId": "Second" } ],
          "m_conditions": [
            { "type": "Tarnwick.Tutorial.OrCondition{{Lib}}",
              "m_condition1": { "type": "Tarnwick.Tutorial.CommentCondition{{Lib}}", "m_comment": "always" },
              "m_condition2": null }
          ],
          "m_actions": [
            { "type": "Tarnwick.Tutorial.WaitForSecondsAction{{Lib}}", "m_duration": 1.5, "m_realtime": false },
            { "type": "Tarnwick.Tutorial.SimpleRoutineAction{{Lib}}", "m_type": "WaitForNextFrame" },
            { "type": "Tarnwick.Tutorial.ShowArrowAction{{Lib}}", "m_targetTag": "store", "m_targetIndex": 2, "m_orientation": "Left", "//": "a note" }
          ]
        },
        { "name": "UnknownType", "m_actions": [ { "type": "Tarnwick.Tutorial.NoSuchAction{{Lib}}" } ] },
        { "name": "UnknownField", "m_conditions": [ { "type": "Tarnwick.Tutorial.InvertCondition{{Lib}}",
            "m_condition": { "type": "Tarnwick.Tutorial.CommentCondition{{Lib}}", "m_colour": 3 } } ] },
        { "name": "Abstract", "m_actions": [ { "type": "Tarnwick.Tutorial.ARoutineAction{{Lib}}" } ] },
        { "name": "ActionAsCondition", "m_conditions": [ { "type": "Tarnwick.Tutorial.CommentAction{{Lib}}" } ] },
        { "name": "WrongValue", "m_actions": [ { "type": "Tarnwick.Tutorial.WaitForFramesAction{{Lib}}", "m_frames": "three" } ] },
        { "name": "UnknownTutorialField", "m_isEnbled": false },
        { "m_actions": [] },
        { "name": "Second", "m_isEnabled": false }
      ]
    }
    """;

    [Fact]
    public void A_data_file_reads_its_tutorials_in_order_and_a_wrong_entry_fails_only_its_tutorial_naming_it_and_the_entry()
    {
        using var rig = new TutorialRig();
        string[] failures =
        [
            "\"UnknownType\" is not loaded: its entry m_actions[0] is wrong (\"Tarnwick.Tutorial.NoSuchAction, Tarnwick.Services\" is no concrete ATutorialAction)",
            "\"UnknownField\" is not loaded: its entry m_conditions[0].m_condition.m_colour is wrong",
            "\"Abstract\" is not loaded: its entry m_actions[0] is wrong",
            "\"ActionAsCondition\" is not loaded: its entry m_conditions[0] is wrong",
            "\"WrongValue\" is not loaded: its entry m_actions[0].m_frames is wrong",
            "\"UnknownTutorialField\" is not loaded: its entry m_isEnbled is wrong",
            "The tutorial at 7 has no \"name\"",
        ];
        // The messages hold brackets, dots and parentheses, so they are escaped to match literally
        // as patterns. They are announced before the load that logs them.
        foreach (string failure in failures)
            rig.Host.Log.Expect(System.Text.RegularExpressions.Regex.Escape(failure));

        // The delegate returns the fixture whatever it is asked for, so no asset file has to exist
        // under this path.
        TutorialDataFile? file = ConfigAssetFile.Load<TutorialDataFile>("Tutorials/Fixture", Tarnwick.Tutorial.LogID.TUTORIAL, _ => Fixture);

        Assert.NotNull(file);
        Assert.Equal(["First", "Second"], file.AllTutorials.Select(t => t.TutorialId));
        // Seven wrong entries and seven errors: one entry logs once, and neither good tutorial
        // adds an error of its own.
        Assert.Equal(failures.Length, rig.Host.Log.Errors.Count);
        TutorialData first = file.AllTutorials[0];
        Assert.False(first.SaveOnComplete);
        // The entry for "First" has no m_isEnabled, so this checks the default, while "Second"
        // below checks the value read.
        Assert.True(first.IsEnabled);
        Assert.False(file.AllTutorials[1].IsEnabled);
        Assert.Equal("Second", Assert.IsType<TutorialCompletedCondition>(Assert.Single(first.SkipConditions)).m_tutorialId);
        OrCondition or = Assert.IsType<OrCondition>(Assert.Single(first.Conditions));
        Assert.Equal(("always", null), (Assert.IsType<CommentCondition>(or.m_condition1).m_comment, or.m_condition2));
        var wait = Assert.IsType<WaitForSecondsAction>(first.Actions[0]);
        Assert.Equal((1.5f, false), (wait.m_duration, wait.m_realtime));
        Assert.Equal(SimpleRoutineAction.RoutineTypes.WaitForNextFrame, Assert.IsType<SimpleRoutineAction>(first.Actions[1]).m_type);
        // This entry also carries a "//" key. It is accepted as a note, where an unknown key such
        // as m_colour costs the whole tutorial.
        var arrow = Assert.IsType<ShowArrowAction>(first.Actions[2]);
        Assert.Equal(("store", 2, HighlightOrientation.Left), (arrow.m_targetTag, arrow.m_targetIndex, arrow.m_orientation));
    }

    [Fact]
    public void Tutorials_read_from_data_run_as_those_built_in_code()
    {
        using var rig = new TutorialRig();
        // "Later" comes first in the list but waits for "Now", so the run order has to come from
        // the condition that was read and not from the position.
        List<TutorialData> tutorials = TutorialDataReader.ReadList($$"""
        [
          { "name": "Later", "m_conditions": [ { "type": "Tarnwick.Tutorial.TutorialCompletedCondition{{Lib}}", "m_tutorialId": "Now" } ] },
          { "name": "Now", "m_actions": [ { "type": "Tarnwick.Tutorial.WaitForFramesAction{{Lib}}", "m_frames": 2 } ] }
        ]
        """);
        rig.Start([.. tutorials]);

        rig.Host.Step();
        Assert.Equal("Now", rig.Active);
        // The wait was read as 2 frames, so two more steps bring "Now" to its end.
        rig.Host.Step(2);
        Assert.Equal(TutorialStates.Completed, rig.State("Now"));
        rig.Host.Step();
        Assert.Equal(TutorialStates.Completed, rig.State("Later"));
        // Saves follow the order of completion, the reverse of the list order.
        Assert.Equal(["Now=1", "Later=1"], rig.Save.Calls);
    }
}
