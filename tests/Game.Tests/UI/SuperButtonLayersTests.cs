/*
 * Feeds layer descriptions in JSON to SuperButtonLayers.Build and checks the resulting
 * configuration along with the errors and warnings in the host's log. A headless host over a
 * temporary folder supplies the log and the scene for each test. Unusable input as a whole gives
 * one error and no layers, while a bad part within a good file costs just that part.
 */
using Engine.Hosting;
using Engine.Rendering;
using KIV;
using Tarnwick.UI;

namespace Game.Tests.UI;

public sealed class SuperButtonLayersTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("button-layers-").FullName;
    private readonly EngineHost m_host;

    public SuperButtonLayersTests() => m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });

    /// <summary>
    /// The host goes first, since the folder is its data path and should be out of use when it is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Finds no sprite at all, so a layer that names one takes the missing-sprite path.
    /// </summary>
    private static Sprite? NoSprites(string name) => null;

    [Theory]
    [InlineData(null, "are missing")]
    [InlineData("{ not json", "cannot be read")]
    [InlineData("{ \"layers\": 3 }", "have no list of layers")]
    [InlineData("[]", "have no list of layers")]
    public void A_missing_or_unreadable_file_is_one_error_and_an_empty_configuration(string? json, string error)
    {
        // Announced before Build, which logs the error. The rows cover no text, broken JSON,
        // layers of the wrong type and a root that is no object.
        m_host.Log.Expect(error);
        SuperButtonConfig config = SuperButtonLayers.Build(json, "test", NoSprites);
        Assert.Empty(config.SortedVisuals);
        Assert.Single(m_host.Log.Messages, m => m.Type == LogType.Error);
    }

    [Fact]
    public void Bad_layers_are_left_out_and_bad_values_warned_while_the_good_ones_keep_their_order_and_masks()
    {
        // The expected messages are patterns: the wildcard skips whatever stands between the
        // layer's name and the reason.
        m_host.Log.Expect("layer Nothing .* needs button types and a kind");
        m_host.Log.Expect("layer Odd .* needs button types and a kind");
        // "Nothing" has no types and "Odd" has an unknown kind, so both are dropped. The other
        // three each stay, although "Back" and "Glow" carry an unknown type, sprite, tint or
        // state.
        const string json = """
        {
          "labelColour": "blue-ish",
          "layers": [
            { "name": "Nothing", "kind": "label", "types": [] },
            { "name": "Back", "kind": "frame", "types": ["Default", "Grand"], "sprite": "Missing", "tints": { "Default": "#FF0000", "Loading": "nope" } },
            { "name": "Odd", "kind": "sparkle", "types": ["CTA"] },
            { "name": "Glow", "kind": "overlay", "types": ["CTA", "Loading"], "states": ["Pressed", "Tickled"], "off": ["Disabled"] },
            { "name": "Text", "kind": "label", "types": ["Social"] }
          ]
        }
        """;
        SuperButtonConfig config = SuperButtonLayers.Build(json, "test", NoSprites);

        Assert.Equal(new[] { "Back", "Glow", "Text" }, config.SortedVisuals.Select(v => v!.SceneObject.Name));
        // Each type is one bit. "Back" keeps Default, 1, as "Grand" is unknown; "Glow" joins CTA
        // and Loading into 2 | 8 = 10; "Text" has Social, 16.
        Assert.Equal(new[] { 1, 2 | 8, 16 }, config.SortedVisuals.Select(v => v!.ButtonTypeMask));
        var tint = config.SortedVisuals[0]!.SceneObject.Get<ButtonTypeGraphicTintVisual>()!;
        // The Loading tint is no colour and is left out, so one entry remains for the layer.
        Assert.Equal(new[] { (int)SuperButtonType.Default }, tint.ButtonTypeColourSet.Select(r => r.ButtonType));
        var toggle = config.SortedVisuals[1]!.SceneObject.Get<ButtonStateToggleVisual>()!;
        // The unknown "Tickled" adds nothing, and Pressed stays as the state that turns the layer
        // on.
        Assert.Equal(SuperButtonVisual.SelectionState.Pressed, toggle.ToggleStateSets[0].State);
        Assert.Equal(SuperButtonVisual.SelectionState.Disabled, toggle.ToggleStateSets[0].ExplicitOff);
        string[] warnings = m_host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToArray();
        Assert.Contains(warnings, w => w.Contains("unknown button type", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("missing sprite Missing", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("bad tint Loading", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("unknown state", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("labelColour is not a colour", StringComparison.Ordinal));
        // every template waits inactive
        Assert.All(config.SortedVisuals, v => Assert.False(v!.SceneObject.ActiveInHierarchy));
    }
}
