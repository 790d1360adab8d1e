/*
 * Checks how the audio front's volumes and mutes travel through a dictionary: Save writes six text
 * values, and Load takes object values, so text, booleans and numbers can arrive in it. Each test
 * builds its own FrontRig, sets values through the manager and loads a map. Most then compare the
 * manager's properties with the mixer buses, since a load has to reach both. A value that can't be
 * read leaves the earlier setting in place, so those tests set something other than the default
 * first.
 */
using System.Globalization;
using Engine.Audio;
using KIV;

namespace Game.Tests.Audio;

/// <summary>The six saved values of the volume groups: their text, their reading back, and what a load applies.</summary>
public class AudioSettingsTests
{
    private static Dictionary<string, string> Save(AudioManager front)
    {
        // Starts from an empty map, so the result holds just what the manager wrote and can be
        // compared as a whole.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        front.Save(values, true);
        return values;
    }

    [Fact]
    public void The_defaults_save_as_ones_and_falses_and_loading_them_mutes_nothing_and_restarts_music_and_atmosphere()
    {
        using var rig = new FrontRig();
        Dictionary<string, string> saved = Save(rig.Manager);
        Assert.Equal(new Dictionary<string, string>
        {
            ["MusicVolume"] = "1", ["SFXVolume"] = "1", ["QuackVolume"] = "1",
            ["MusicMute"] = "False", ["SFXMute"] = "False", ["QuackMute"] = "False",
        }, saved);

        // The music has to run on from its start before the load; otherwise a position of 0
        // afterwards would not show a restart.
        rig.Manager.ApplyAudioDefaults();
        rig.Host.Step(10);
        rig.Manager.Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value));

        Assert.Equal(PlaybackState.Playing, rig.Music.MusicInstance.PlaybackState);
        Assert.Equal(0, rig.Music.MusicInstance.TimelinePosition); // started again
        Assert.Equal(0, rig.Manager.Atmosphere.TimelinePosition);
        Assert.All(new[] { "bus:/Music", "bus:/SFX", "bus:/Quacks" }, b => Assert.False(rig.Bus(b).Mute));
        Assert.All(new[] { "bus:/Music", "bus:/SFX", "bus:/Quacks" }, b => Assert.Equal(1f, rig.Bus(b).Volume));
    }

    [Fact]
    public void Saved_values_come_back_exactly_and_are_written_the_same_in_any_culture()
    {
        // The culture outlives the test on its thread, so the finally block puts it back; later
        // tests would otherwise format numbers with a comma.
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma
            using var rig = new FrontRig();
            rig.Manager.SetMusicVolume(0.1f);
            rig.Manager.SetSFXVolume(1f / 3f);
            rig.Manager.SetQuackVolume(0f);
            rig.Manager.SetMusicMute(true);
            rig.Manager.SetQuackMute(true);
            Dictionary<string, string> saved = Save(rig.Manager);
            Assert.Equal("0.1", saved["MusicVolume"]);
            // These digits are enough to read the same float back, which is why the comparisons
            // after the load can be exact.
            Assert.Equal("0.33333334", saved["SFXVolume"]);
            Assert.Equal(("True", "False", "True"), (saved["MusicMute"], saved["SFXMute"], saved["QuackMute"]));

            // A second rig starts from the defaults, so what it shows after the load came from the
            // saved map.
            using var other = new FrontRig();
            other.Manager.Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value));
            Assert.Equal((0.1f, 1f / 3f, 0f), (other.Manager.MusicVolume, other.Manager.SFXVolume, other.Manager.QuackVolume));
            Assert.Equal((true, false, true), (other.Manager.MusicMute, other.Manager.SFXMute, other.Manager.QuackMute));
            Assert.Equal((true, false, true), (other.Bus("bus:/Music").Mute, other.Bus("bus:/SFX").Mute, other.Bus("bus:/Quacks").Mute));
            Assert.Equal(1f / 3f, other.Bus("bus:/SFX").Volume);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// 0.4 is the volume set before the load, so the rows that expect it are those whose value is
    /// dropped. The others are read: 1.5 is limited to 1, and the spaces around 0.75 are ignored.
    /// </summary>
    public static TheoryData<string, object?, float> VolumeValues => new()
    {
        { "a missing key", null, 0.4f },
        { "text that is no number", "loud", 0.4f },
        { "NaN", "NaN", 0.4f },
        { "infinity", "Infinity", 0.4f },
        { "negative infinity", "-Infinity", 0.4f },
        { "a JSON number", 0.25d, 0.25f },
        { "a JSON integer", 0L, 0f },
        { "above the range", "1.5", 1f },
        { "a number in text", " 0.75 ", 0.75f },
    };

    [Theory]
    [MemberData(nameof(VolumeValues))]
    public void A_saved_volume_that_does_not_read_keeps_the_value_before_it(string what, object? value, float expected)
    {
        using var rig = new FrontRig();
        rig.Manager.SetSFXVolume(0.4f);
        var values = new Dictionary<string, object?> { ["MusicVolume"] = "0.9", ["SFXMute"] = "True" };
        // A null row leaves the key out of the map instead of storing a null under it.
        if (value != null)
            values["SFXVolume"] = value;
        rig.Manager.Load(values);
        // Compared by hand so that the message can name the row that failed.
        Assert.True(expected == rig.Manager.SFXVolume, what + ": " + rig.Manager.SFXVolume.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(expected, rig.Bus("bus:/SFX").Volume);
        Assert.Equal(0.9f, rig.Manager.MusicVolume); // the other keys still load
        Assert.True(rig.Manager.SFXMute);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData(true, true)]
    [InlineData("yes", true)]   // does not read: the value before it (true) stays
    [InlineData(1L, true)]
    public void A_saved_mute_reads_booleans_and_keeps_the_value_before_it_otherwise(object value, bool expected)
    {
        using var rig = new FrontRig();
        // Muted first, so only the "false" row has to change anything; the others end at true.
        rig.Manager.SetQuackMute(true);
        rig.Manager.Load(new Dictionary<string, object?> { ["QuackMute"] = value });
        Assert.Equal(expected, rig.Manager.QuackMute);
        Assert.Equal(expected, rig.Bus("bus:/Quacks").Mute);
    }

    [Fact]
    public void No_saved_map_changes_nothing()
    {
        using var rig = new FrontRig();
        // 0.3 differs from the default of 1, so a load that reset the volume would show.
        rig.Manager.SetMusicVolume(0.3f);
        rig.Manager.Load(null!);
        Assert.Equal(0.3f, rig.Manager.MusicVolume);
        Assert.Empty(rig.Played); // nothing restarted either
    }
}
