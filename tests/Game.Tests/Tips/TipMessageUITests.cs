/*
 * Checks how tip messages are read: a view turns a message type into a text key with its filled-in
 * value, and the check of the message file reports entries it can't use. The view runs in a
 * headless host, with its text and message table set by hand before Init reads them. The file
 * check gets its JSON from a temporary folder laid out as it expects, with the file under Hints.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.Tips;

public class TipMessageUITests
{
    /// <summary>
    /// Both entries share a type and only the first has a condition, so the key shows which entry
    /// Init picks.
    /// </summary>
    private static TipMessageDataBase Fixture() => TipMessageDataBase.Parse(
        """{"messages": [{"type": "TooManyEggs", "key": "info.full", "condition": "DuckLimit"}, {"type": "TooManyEggs", "key": "info.second"}]}""", []);

    [Fact]
    public void The_too_many_eggs_message_fills_in_the_colony_limit()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        GeneticsRun.For(host).MaxDuckLimit = 23;
        SceneObject holder = RectTransform.Create("Message").SceneObject;
        holder.Add<Text>();
        TipMessageUI view = holder.Add<TipMessageUI>();
        view.m_mainText = holder.Add<Tarnwick.UI.LocaliseText>();
        view.m_infoMessageData = Fixture();

        view.Init(InfoMessageType.TooManyEggs);

        // The limit of 23 arrives as the text "23", not as a number.
        Assert.Equal(("info.full", (object?)"23"), (view.m_mainText.Key, view.m_mainText.Parameters![0]));
        host.AssertNoErrors();
    }

    [Theory]
    // the message file, the problem the check reports (none: it passes)
    [InlineData("""{"messages": [{"type": "TooManyEggs", "key": "k", "condition": "DuckLimit"}]}""", null)]
    [InlineData("""{"messages": [{"type": "TooManyEggs", "key": "k", "condition": "Weather"}]}""", "names an unknown condition")]
    [InlineData("""{"messages": [{"type": "Rain", "key": "k"}]}""", "needs a known type and a text key")]
    [InlineData("""{"messages": []}""", "type TooManyEggs has no message")]
    [InlineData("""{"hints": []}""", "have no \"messages\" list")]
    public void The_message_check_reports_unreadable_entries_and_missing_types(string json, string? problem)
    {
        string root = Directory.CreateTempSubdirectory("info-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Hints"));
            File.WriteAllText(Path.Combine(root, "Hints", "info_messages.json"), json);

            string[] errors = TipMessageDataBase.ValidateShipped(root).Errors.Select(e => e.Message).ToArray();

            // One matching error is enough, since a row can break two rules: the Rain row also
            // leaves TooManyEggs without a message.
            if (problem == null)
                Assert.Empty(errors);
            else
                Assert.Contains(errors, e => e.Contains(problem, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
