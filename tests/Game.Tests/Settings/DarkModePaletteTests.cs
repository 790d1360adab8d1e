/*
 * Builds small palettes from JSON text and checks which override set is active after dark mode
 * changes, through SettingsManager in one test and by direct calls to DarkModePalette.Apply in the
 * other. The first test installs its palette as the shared MasterColourList instance before it
 * makes any scene object, because the settings and the appliers are not handed a palette. Dispose
 * clears that instance after each test. ActiveOverrideIndex is the set's position in the JSON
 * list, or -1 when none is active.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.UI;
using KIV;
using Tarnwick.Core;
using Tarnwick.UI;

namespace Game.Tests.Settings;

/// <summary>Tests that set the process-wide palette run apart from every other test.</summary>
[CollectionDefinition(nameof(PaletteCollection), DisableParallelization = true)]
public class PaletteCollection
{
}

/// <summary>Dark mode switches the named palette's dark set, so palette appliers recolour in one place.</summary>
[Collection(nameof(PaletteCollection))]
public sealed class DarkModePaletteTests : IDisposable
{
    /// <summary>
    /// The same colour as ink in the JSON below: #1F294D is 31, 41, 77.
    /// </summary>
    private static readonly Color Ink = new(31f / 255f, 41f / 255f, 77f / 255f, 1f);
    /// <summary>
    /// The dark set's override of ink: #E6EBFF is 230, 235, 255.
    /// </summary>
    private static readonly Color NightInk = new(230f / 255f, 235f / 255f, 1f, 1f);

    /// <summary>
    /// xUnit calls this after each test, when the test's own rig is already disposed, so the
    /// settings can still reach the palette while the rig shuts down.
    /// </summary>
    public void Dispose() => MasterColourList.SetInstanceForTests(null, lookUpAgain: true);

    /// <summary>
    /// The event set comes first in both forms, which is why the tests expect index 0 for event and
    /// 1 for dark.
    /// </summary>
    private static MasterColourList Palette(bool withDarkSet)
    {
        string sets = withDarkSet
            ? """{ "name": "event", "overrideColours": [] }, { "name": "dark", "overrideColours": [{ "key": "ink", "colour": "#E6EBFFFF", "overrideAlpha": true }] }"""
            : """{ "name": "event", "overrideColours": [] }""";
        // With two dollar signs, single braces are plain JSON text and only the doubled braces
        // insert the sets.
        string text = $$"""{ "type": "Tarnwick.UI.MasterColourList, Tarnwick.UI", "masterColours": [{ "key": "ink", "colour": "#1F294DFF", "overrideAlpha": true }], "overrideColourSets": [{{sets}}] }""";
        // The reader passed in answers for this one name and returns null for any other, so the
        // palette comes from the text above.
        MasterColourList? palette = ConfigAssetFile.Load<MasterColourList>("Test/Palette", Tarnwick.UI.LogID.UI, name => name == "Test/Palette" ? text : null);
        Assert.NotNull(palette);
        return palette;
    }

    private static void Near(Color expected, Color actual) => DarkModeLookTests.Near(expected, actual);

    [Fact]
    public void Dark_mode_turns_the_dark_set_on_and_off_and_every_applier_follows_and_the_run_s_end_turns_it_off()
    {
        MasterColourList palette = Palette(withDarkSet: true);
        MasterColourList.SetInstanceForTests(palette);
        using var rig = new TweenRig();
        SettingsManager settings = rig.Make(() => new SceneObject("Settings").Add<SettingsManager>());
        Text[] labels = rig.Make(() => Enumerable.Range(0, 3).Select(i =>
        {
            Text text = RectTransform.Create("Label " + i).SceneObject.Add<Text>();
            MasterColourText applier = text.SceneObject.Add<MasterColourText>();
            applier.Target = text;
            applier.MasterColourKey = "ink";
            // Called by hand once Target and the key are set, since it needs both to put the first
            // colour on the label.
            applier.UpdateColour();
            return text;
        }).ToArray());
        Assert.All(labels, l => Near(Ink, l.Color));
        UIParticleEffect sparkles = rig.Make(() =>
        {
            var o = new SceneObject("Sparkles");
            UIParticleEffect effect = o.Add<UIParticleEffect>();
            MasterColourParticleSystem applier = o.Add<MasterColourParticleSystem>();
            applier.Target = effect;
            applier.MasterColourKey = "ink";
            applier.UpdateColour();
            return effect;
        });
        Near(Ink, Assert.Single(sparkles.Colors));

        rig.Run(() => settings.SetDarkMode(true));
        Assert.Equal(1, palette.ActiveOverrideIndex);
        Assert.All(labels, l => Near(NightInk, l.Color));
        Near(NightInk, Assert.Single(sparkles.Colors)); // every particle starts in the one colour

        rig.Run(() => settings.SetDarkMode(false));
        Assert.Equal(-1, palette.ActiveOverrideIndex);
        Assert.All(labels, l => Near(Ink, l.Color));

        // Dark mode is turned on again so that the settings' end has an active set to turn off.
        rig.Run(() => settings.SetDarkMode(true));
        // SetDarkMode(false) is not called here, so the return to -1 has to come from the
        // destruction of the settings object, checked after one host step.
        rig.Run(() => EngineObject.Destroy(settings.SceneObject));
        rig.Host.Step();
        Assert.Equal(-1, palette.ActiveOverrideIndex);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_palette_without_a_dark_set_and_another_active_set_are_left_alone()
    {
        MasterColourList palette = Palette(withDarkSet: false);
        // There is no set named dark to find, so the index stays at -1 and the event set is not
        // taken in its place.
        DarkModePalette.Apply(palette, isDark: true);
        Assert.Equal(-1, palette.ActiveOverrideIndex);

        MasterColourList withDark = Palette(withDarkSet: true);
        withDark.SetActiveOverride("event");
        DarkModePalette.Apply(withDark, isDark: false);
        Assert.Equal(0, withDark.ActiveOverrideIndex); // light mode does not end an event's theme
        // A null palette must be accepted; the test passes here if nothing is thrown.
        DarkModePalette.Apply(null, isDark: true);
    }
}
