/*
 * Drives the settings popup against a headless host: the version line, the audio controls, the
 * dark mode switch, the restore of purchases, the daily reward badge and the configured links.
 * PopupRig builds a popup with sliders and mute switches on top of an audio front, and records the
 * interface sounds by path. Tests call the popup's handlers directly and then read the audio
 * manager, the widgets or that list. Work that spans frames needs the host to be stepped before
 * its result is read.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Engine.Hosting;
using Game.Tests.Audio;
using Platform.CrashReporting;
using KIV;

namespace Game.Tests.Settings;

public class SettingsPopupTests
{
    /// <summary>
    /// The columns are whether the configuration is complete, the test group, whether reading the
    /// group throws, and the suffix. The group counts only once the configuration is complete: 0, 1
    /// and 2 give -1, -2 and -3, the unlisted 7 gives -E, and a throw gives -5.
    /// </summary>
    public static TheoryData<bool, int, bool, string> Suffixes => new()
    {
        { false, 0, false, "-4" },
        { true, 0, false, "-1" },
        { true, 1, false, "-2" },
        { true, 2, false, "-3" },
        { true, 7, false, "-E" },
        { true, 0, true, "-5" },
    };

    [Theory]
    [MemberData(nameof(Suffixes))]
    public void The_version_line_ends_in_the_remote_configuration_states_suffix(bool complete, int group, bool fails, string suffix)
    {
        // With no third argument VersionLine ends in "-5", as the last assertion shows. Cutting
        // two characters leaves "1.2.3 (45)", to which the suffix under test is added, so group 1
        // gives "1.2.3 (45)-2".
        string line = SettingsPopup.VersionLine("1.2.3", "45", null)[..^2]
            + SettingsPopup.TestGroupSuffix(() => complete, () => fails ? throw new InvalidOperationException("no manager") : (TestGroup)group);
        Assert.Equal("1.2.3 (45)" + suffix, line);
        Assert.Equal("1.2.3 (45)-5", SettingsPopup.VersionLine("1.2.3", "45", null));
    }

    internal sealed class PopupRig : IDisposable
    {
        /// <summary>
        /// The popup is added to an inactive object and its sliders, mutes and fills are assigned
        /// before activation, so whatever runs on activation finds them set. The step then lets the
        /// host process the new object before a test touches it.
        /// </summary>
        public PopupRig()
        {
            Front = new FrontRig();
            // Replaces the sound player for this host, so that sounds end up in the list in the
            // order they were asked for.
            UISound.For(Front.Host).Player = (path, _) => Sounds.Add(path);
            SceneObject o = new("Settings popup");
            o.SetActive(false);
            Popup = o.Add<SettingsPopup>();
            Popup.m_musicSlider = Slider("Music", o);
            Popup.m_quackSlider = Slider("Quack", o);
            (Popup.m_musicMute, Popup.m_musicSliderFill) = Mute("Music mute", o);
            (Popup.m_quackMute, Popup.m_quackSliderFill) = Mute("Quack mute", o);
            o.SetActive(true);
            Front.Host.Step();
        }

        public FrontRig Front { get; }
        public SettingsPopup Popup { get; }
        public List<string> Sounds { get; } = [];

        private static Slider Slider(string name, SceneObject parent) => new SceneObject(name, parent.Transform).Add<Slider>();

        /// <summary>A mute switch with its two images, and the fill of its slider.</summary>
        internal static (MuteToggle, Image) Mute(string name, SceneObject parent)
        {
            // The fill image hangs under the switch object rather than under the slider. The popup
            // reaches it only through the field the caller assigns, so its place in the tree does
            // not matter here.
            var o = new SceneObject(name, parent.Transform);
            o.Add<Toggle>();
            MuteToggle mute = o.Add<MuteToggle>();
            mute.imageOn = new SceneObject("On", o.Transform).Add<Image>();
            mute.imageOff = new SceneObject("Off", o.Transform).Add<Image>();
            return (mute, new SceneObject(name + " fill", o.Transform).Add<Image>());
        }

        public void Dispose() => Front.Dispose();
    }

    [Fact]
    public void Muting_and_unmuting_reach_the_audio_front_with_the_fill_colour_switch_image_and_sound()
    {
        using var rig = new PopupRig();
        AudioManager audio = rig.Front.Manager;
        SettingsPopup popup = rig.Popup;

        // The argument is the muted state, not the audible one: true mutes the music, shows the
        // "on" image and gives the fill the mute colour.
        popup.OnMusicMuteToggled(true);
        Assert.True(audio.MusicMute);
        Assert.Equal(popup.m_sliderMuteColour, popup.m_musicSliderFill!.Color);
        Assert.True(popup.m_musicMute!.imageOn!.Enabled);
        Assert.False(popup.m_musicMute.imageOff!.Enabled);

        popup.OnMusicMuteToggled(false);
        Assert.False(audio.MusicMute);
        Assert.Equal(popup.m_sliderActiveColour, popup.m_musicSliderFill.Color);
        // The whole list is compared, so building the rig must not have made a sound, and each
        // toggle makes exactly one.
        Assert.Equal(new[] { SettingsPopup.MuteSound, SettingsPopup.UnmuteSound }, rig.Sounds);

        popup.OnQuackVolumeChanged(0.25f);
        Assert.Equal(0.25f, audio.QuackVolume, 3);
    }

    [Fact]
    public void Opening_shows_the_fronts_volumes_and_mutes()
    {
        using var rig = new PopupRig();
        AudioManager audio = rig.Front.Manager;
        // Music gets a volume and quack gets a mute, so the two channels differ. A popup that
        // mixed them up would show the wrong switch and fill colour below.
        audio.SetMusicVolume(0.4f);
        audio.SetQuackMute(true);

        rig.Popup.OnViewEnter(null);

        Assert.Equal(0.4f, rig.Popup.m_musicSlider!.Value, 3);
        Assert.True(rig.Popup.m_quackMute!.Toggle!.IsOn);
        Assert.False(rig.Popup.m_musicMute!.Toggle!.IsOn);
        Assert.Equal(rig.Popup.m_sliderMuteColour, rig.Popup.m_quackSliderFill!.Color);
        Assert.Equal(rig.Popup.m_sliderActiveColour, rig.Popup.m_musicSliderFill!.Color);
    }

    [Fact]
    public void The_test_quack_with_an_empty_colony_plays_a_random_quack()
    {
        using var rig = new PopupRig();
        // Sounds may have been played while the rig was built, so the test compares with a count
        // taken beforehand rather than with zero.
        int before = rig.Front.Played.Count;
        rig.Popup.PlayRandomQuack();
        rig.Front.Host.Step();
        Assert.True(rig.Front.Played.Count > before);
    }

    [Fact]
    public void The_dark_mode_switch_follows_the_setting()
    {
        using var rig = new PopupRig();
        // The settings manager is made after the popup, so ToggleDarkMode has to find it at the
        // time of the call and not while the popup is being set up.
        SettingsManager settings = new SceneObject("Settings").Add<SettingsManager>();
        var o = new SceneObject("Dark switch", rig.Popup.Transform);
        o.Add<Toggle>();
        rig.Popup.m_darkModeToggle = o.Add<MuteToggle>();

        rig.Popup.ToggleDarkMode(true);

        Assert.True(settings.IsDarkMode);
        Assert.True(rig.Popup.m_darkModeToggle.Toggle!.IsOn);
        Assert.Equal(SettingsPopup.DarkModeSound, rig.Sounds[^1]);
    }

    /// <summary>
    /// In the hanging case the store's task never completes and only the time limit can end the
    /// restore. In the other case the task has already failed with "store closed". Both must give
    /// input back and hide the loading object, but only the first may be reported as timed out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restore_gives_input_back_and_one_that_runs_past_its_limit_is_reported(bool hangs)
    {
        using var rig = new PopupRig();
        EngineHost host = rig.Front.Host;
        var crumbs = new CrashReportRecorder();
        CrashReporter.For(host).Sink = crumbs;
        EventSystem events = new SceneObject("Events").Add<EventSystem>();
        rig.Popup.m_loading = new SceneObject("Loading", rig.Popup.Transform);
        host.Step();
        var never = new TaskCompletionSource();
        rig.Popup.RestoreOwnedProducts = () => hangs ? never.Task : Task.FromException(new InvalidOperationException("store closed"));

        Task restore = null!;
        // The callback starts the restore on the host but returns a completed task instead of the
        // restore itself. RunUntilDone therefore comes back while a hanging restore is still
        // pending, which lets the next block look at the state in between.
        host.RunUntilDone(host.Invoke(() =>
        {
            restore = rig.Popup.RestorePurchases();
            return Task.CompletedTask;
        }));
        // Only the hanging case has a dependable middle state, since the failed task may have
        // ended the restore already.
        if (hangs)
        {
            Assert.False(events.Enabled);
            Assert.True(rig.Popup.m_loading.ActiveSelf);
        }
        host.RunUntilDone(restore, 400);

        Assert.True(events.Enabled);
        Assert.False(rig.Popup.m_loading.ActiveSelf);
        bool reported = crumbs.Breadcrumbs.Contains("Timed out while processing restored transactions");
        // Comparing with the case's flag checks both directions: a crash breadcrumb and a log
        // warning on a timeout, and neither for a store that fails at once.
        Assert.Equal(hangs, reported);
        Assert.Equal(hangs, rig.Front.Warnings.Any(w => w.Contains("[Store] Timed out while processing restored transactions", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_daily_badge_shows_while_a_reward_waits_and_follows_its_collection()
    {
        using var rig = new PopupRig();
        new SceneObject("Trusted clock").Add<KIVTimeKeeper>();
        DailyRewardManager daily = new SceneObject("Daily").Add<DailyRewardManager>();
        daily.UnlockedOverride = () => true;
        SceneObject o = rig.Popup.SceneObject;
        // The rig's own popup is switched off so that the second one, made once the daily manager
        // exists, is the popup under test.
        o.SetActive(false);
        SettingsPopup popup = new SceneObject("Second popup").Add<SettingsPopup>(); // subscribes as it is made
        popup.m_dailyLoginBadge = new SceneObject("Badge", popup.Transform);
        DailyLoginBadge shortcut = new SceneObject("Daily button", popup.Transform).Add<DailyLoginBadge>();
        shortcut.m_badge = new SceneObject("Dot", shortcut.Transform);
        shortcut.m_button = shortcut.SceneObject.Add<KIVButton>();
        popup.m_dailyLogin = shortcut;
        rig.Front.Host.Step();

        // a start a second ago waits; the next start tomorrow does not
        daily.Rollover = KIVTimeKeeper.Instance.GetReliableDateTime().AddSeconds(-1);
        popup.OnViewEnter(null);
        Assert.True(popup.m_dailyLoginBadge.ActiveSelf);
        Assert.True(shortcut.m_badge.ActiveSelf && shortcut.m_button.Interactable);

        // OnViewEnter is not called again, so the badge and the button can only change through the
        // claimed event. The rollover is moved first because the handler judges by it whether a
        // reward still waits.
        daily.Rollover = KIVTimeKeeper.Instance.GetReliableDateTime().AddDays(1);
        daily.RaiseDailyRewardClaimed();
        Assert.False(popup.m_dailyLoginBadge.ActiveSelf);
        // The negated "or" demands that both the dot and the button are off.
        Assert.False(shortcut.m_badge.ActiveSelf || shortcut.m_button.Interactable);

        // Destroy is followed by a step so that the removal goes through before the event is
        // raised again. Nothing is asserted afterwards: the test passes if the last call does not
        // throw.
        EngineObject.Destroy(popup.SceneObject);
        rig.Front.Host.Step();
        daily.RaiseDailyRewardClaimed(); // the destroyed popup no longer listens
    }

    /// <summary>
    /// A refused address opens the default page and logs an error: plain http, a missing host, a
    /// space in the path or a file address. A null means nothing was configured, so the default
    /// opens without an error.
    /// </summary>
    [Theory]
    [InlineData("https://pond.example/terms", "https://pond.example/terms", false)]
    [InlineData("http://pond.example/terms", "https://go.tarnwick.example/terms", true)]
    [InlineData("https:///terms", "https://go.tarnwick.example/terms", true)]
    [InlineData("https://pond.example/te rms", "https://go.tarnwick.example/terms", true)]
    [InlineData("file:///etc/passwd", "https://go.tarnwick.example/terms", true)]
    [InlineData(null, "https://go.tarnwick.example/terms", false)]
    public void A_configured_page_that_is_not_an_https_address_falls_back_to_the_default(string? configured, string opened, bool logged)
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        host.Log.Expect("SettingsLinks: termsOfUse");
        var links = new SettingsLinks { m_termsOfUse = configured };

        Assert.Equal(opened, links.TermsOfUse);
        Assert.Equal(logged, host.Log.Messages.Any(m => m.Type == LogType.Error));
    }
}
