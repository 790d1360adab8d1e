/*
 * Checks how the game's log categories get their ids. The first test runs the registration against
 * a private registry through a callback, recording what is asked for and in which order. The
 * second reads the static fields by reflection and compares them with the shared registry, so the
 * category table, the fields and the registry must agree.
 */
using System.Numerics;
using System.Reflection;
using Tarnwick.Logging;
using GameLog = KIV.LogID;

namespace Game.Tests.Utils;

public class LogIDTests
{
    [Fact]
    public void Registration_goes_in_table_order_and_a_name_registered_earlier_keeps_its_id()
    {
        var registry = new LogRegistry();
        // Takes the first id under a name that is also in the table, so that registration meets a
        // name already known.
        int earlier = registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(new ConsoleLogConfig("Balancing", true, LogLevel.NoVerbose, placeHolder: true, userSpecifiedLogLevel: false));
        var asked = new List<(string Name, Vector4? Colour)>();

        int[] ids = GameLog.Register((name, colour) =>
        {
            asked.Add((name, colour));
            return registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(colour is { } c
                ? new ConsoleLogConfig(name, true, LogLevel.NoVerbose, c, placeHolder: true, userSpecifiedLogLevel: false)
                : new ConsoleLogConfig(name, true, LogLevel.NoVerbose, placeHolder: true, userSpecifiedLogLevel: false));
        });

        Assert.Equal(GameLog.Categories.Select(c => (c.Name, c.Colour)), asked);
        Assert.Equal(("Remote Config", new Vector4(0f, 1f, 0.5f, 1f)), (asked[0].Name, asked[0].Colour!.Value));
        Assert.Equal(("Game Inbox", (Vector4?)null), asked[1]);
        Assert.Equal("KIV Analytics", asked[^1].Name);
        int balancing = asked.FindIndex(a => a.Name == "Balancing");
        // Registering the name again returns the earlier id instead of a new one.
        Assert.Equal(earlier, ids[balancing]);
        // the others got fresh ids in the table's order
        int[] fresh = ids.Where((_, i) => i != balancing).ToArray();
        // The reused name consumes no number: if the earlier id is n, the rest run n + 1, n + 2
        // and so on without a gap.
        Assert.Equal(Enumerable.Range(earlier + 1, fresh.Length), fresh);
    }

    [Fact]
    public void Each_field_holds_the_id_of_its_name_with_its_colour_in_the_games_registry()
    {
        // Touching a static field makes the type initialise before its ids are compared.
        _ = GameLog.ERROR_HANDLING;

        foreach (GameLog.Category category in GameLog.Categories)
        {
            FieldInfo field = typeof(GameLog).GetField(category.Field, BindingFlags.Public | BindingFlags.Static)!;
            int id = (int)field.GetValue(null)!;
            Assert.True(id > 0 && id == Log.GetCategoryId(category.Name), category.Field + " holds " + id + " for " + category.Name);
            Assert.True(Log.GetPlaceHolderConfig(id, out ConsoleLogConfig? config), category.Name);
            if (category.Colour is { } colour)
                Assert.Equal(colour, config.RenderColor);
        }
        int[] all = GameLog.Categories.Select(c => Log.GetCategoryId(c.Name)).ToArray();
        Assert.Equal(all.Length, all.Distinct().Count());
        // Catches a public static field that was added without a category in the table.
        Assert.Equal(typeof(GameLog).GetFields(BindingFlags.Public | BindingFlags.Static).Length, all.Length);
    }
}
