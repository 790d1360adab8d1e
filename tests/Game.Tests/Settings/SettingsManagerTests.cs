/*
 * Checks how the settings manager writes dark mode and the language to the profile record, reads
 * them back and announces a change of dark mode. Rig() gives each test its own profile rig, the
 * settings manager reached through its Instance, and a memory store for the language. Some tests
 * call Save and Load directly with parsed JSON, while others go through the whole profile to see
 * its dirty flag and its handling of a bad value. The rig has to be disposed, so each test wraps
 * it in a using block.
 */
using Game.Tests.Localisation;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Core.KVS;
using Tarnwick.Localisation;

namespace Game.Tests.Settings;

[Collection(nameof(ClockCollection))]
public class SettingsManagerTests
{
    /// <summary>
    /// The rig comes first because the language store is attached to its host, and Instance is read
    /// only once that host exists. The caller owns the returned rig and must dispose it.
    /// </summary>
    private static (ProfileRig Rig, SettingsManager Settings, KeyValueSave Languages) Rig()
    {
        var rig = new ProfileRig();
        KeyValueSave languages = ProfileRig.NewMemoryStore();
        LocalisationRuntime.For(rig.Host).Store = languages;
        return (rig, SettingsManager.Instance, languages);
    }

    /// <summary>
    /// A null leaves the language key unset, while "" stores an empty text. Both must leave "L" out
    /// of the record, and only "french" adds it.
    /// </summary>
    [Theory]
    [InlineData(false, null, "{\"DarkMode\":\"False\"}")]
    [InlineData(true, "", "{\"DarkMode\":\"True\"}")]
    [InlineData(true, "french", "{\"DarkMode\":\"True\",\"L\":\"french\"}")]
    public void The_record_holds_dark_mode_always_and_the_language_only_when_one_is_stored(bool dark, string? stored, string expected)
    {
        (ProfileRig rig, SettingsManager settings, KeyValueSave languages) = Rig();
        using (rig)
        {
            if (stored is not null)
                languages.SetString(SettingsManager.LANGUAGE_KEY, stored);
            settings.SetDarkMode(dark);
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            settings.Save(values, optimisedSave: true);
            Assert.Equal(expected, ProfileRig.Json(values.Select(e => (e.Key, e.Value)).ToArray()));
        }
    }

    [Fact]
    public void Loading_raises_the_change_every_time_and_a_missing_key_changes_nothing()
    {
        (ProfileRig rig, SettingsManager settings, _) = Rig();
        using (rig)
        {
            var heard = new List<bool>();
            settings.OnDarkModeChanged += heard.Add;

            // Three loads but two notices: "False" and "True" are each heard, and the empty record
            // neither raises the event nor resets the flag.
            settings.Load(ProfileRig.Parse("""{"DarkMode":"False"}"""));
            settings.Load(ProfileRig.Parse("""{"DarkMode":"True"}"""));
            settings.Load(ProfileRig.Parse("{}"));

            Assert.Equal(new[] { false, true }, heard);
            Assert.True(settings.IsDarkMode);
        }
    }

    [Fact]
    public void A_flag_that_is_not_true_or_false_keeps_the_current_value_and_the_rest_of_the_profile_loads()
    {
        (ProfileRig rig, SettingsManager settings, _) = Rig();
        using (rig)
        {
            rig.FillEveryObject();
            settings.SetDarkMode(true);
            rig.Profile.SaveAll();
            rig.Store.SetString("Settings", ProfileRig.Json(("DarkMode", "dim")));
            // The 99 is set after SaveAll, so the 3 asserted below can only come from loading the
            // saved record, past the bad "dim" flag.
            rig.Context.HoleEventManager!.m_countAtLastEvent = 99;

            rig.Profile.LocalLoad();

            Assert.True(settings.IsDarkMode);
            Assert.Contains(rig.Warnings, w => w.Contains("'dim'", StringComparison.Ordinal));
            Assert.Equal(3, rig.Context.HoleEventManager.CountAtLastEvent);
        }
    }

    [Fact]
    public void Switching_dark_mode_tells_the_listeners_and_marks_the_profile_for_saving()
    {
        (ProfileRig rig, SettingsManager settings, _) = Rig();
        using (rig)
        {
            Assert.Same(settings, rig.Context.DarkModeSettings);
            bool? heard = null;
            rig.Context.DarkModeSettings!.OnDarkModeChanged += v => heard = v;
            // Saving first clears the dirty flag, so the later True must come from SetDarkMode.
            rig.Profile.SaveAll();
            Assert.False(rig.Profile.IsDirty);

            settings.SetDarkMode(true);

            Assert.True(heard);
            Assert.True(rig.Profile.IsDirty);
        }
    }

    [Fact]
    public void A_saved_language_is_asked_of_the_library_on_load()
    {
        (ProfileRig rig, SettingsManager settings, _) = Rig();
        using (rig)
        {
            var library = new TextHelpersFixture.CurrentLanguageOnly(rig.Host);
            // The library has to be in place before Load, which passes the saved language on to
            // it.
            LocalisationRuntime.For(rig.Host).Manager = library;

            settings.Load(ProfileRig.Parse("""{"DarkMode":"False","L":"german"}"""));

            Assert.Equal("german", library.CurrentLanguage);
        }
    }
}
