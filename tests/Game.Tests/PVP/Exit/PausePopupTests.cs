/*
 * Builds a pause popup against an audio front and checks both directions of their link: entering
 * the view copies volumes and mutes from the audio manager, and the change handlers write back to
 * it. Each test owns a PauseRig, which wires the sliders and mutes, collects the paths of sounds
 * played and disposes the front at the end. The tests call the view and change handlers directly,
 * so no popup flow has to run.
 */
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Audio;
using KIV;

namespace Game.Tests.PVP.Exit;

/// <summary>The pause popup's volumes and mutes against the audio front, and its hold on the time scale.</summary>
public class PausePopupTests
{
    private sealed class PauseRig : IDisposable
    {
        public PauseRig()
        {
            Front = new FrontRig();
            // The replaced player turns a sound into a path in the list, so a test can compare
            // which sounds were asked for and in what order.
            UISound.For(Front.Host).Player = (path, _) => Sounds.Add(path);
            SceneObject o = new("Pause popup");
            // The object stays inactive until the fields are set, so code that runs on activation
            // finds the sliders and mutes in place.
            o.SetActive(false);
            Popup = o.Add<PausePopup>();
            Popup.m_musicSlider = new SceneObject("Music", o.Transform).Add<Slider>();
            Popup.m_sfxSlider = new SceneObject("Sound", o.Transform).Add<Slider>();
            (Popup.m_musicMute, Popup.m_musicSliderFill) = Settings.SettingsPopupTests.PopupRig.Mute("Music mute", o);
            (Popup.m_sfxMute, Popup.m_sfxSliderFill) = Settings.SettingsPopupTests.PopupRig.Mute("Sound mute", o);
            o.SetActive(true);
            Front.Host.Step();
        }

        public FrontRig Front { get; }
        public PausePopup Popup { get; }
        public List<string> Sounds { get; } = [];

        public void Dispose()
        {
            // Entering the popup sets the scale to 0, so a test that ends before OnViewExit would
            // otherwise leave time stopped.
            Front.Host.Time.Scale = 1f;
            Front.Dispose();
        }
    }

    [Fact]
    public void Opening_shows_the_volumes_and_mutes_and_stops_time_and_closing_gives_it_back()
    {
        using var rig = new PauseRig();
        AudioManager audio = rig.Front.Manager;
        audio.SetMusicVolume(0.4f);
        audio.SetSFXMute(true);
        // A scale other than 1 gives the last check its meaning: 2 goes to 0 and back to 2, which
        // a popup that reset to 1 would fail.
        rig.Front.Host.Time.Scale = 2f;

        rig.Popup.OnViewEnter(null);

        Assert.Equal(0.4f, rig.Popup.m_musicSlider!.Value, 3);
        Assert.True(rig.Popup.m_sfxMute!.Toggle!.IsOn);
        Assert.Equal(rig.Popup.m_sliderMuteColour, rig.Popup.m_sfxSliderFill!.Color);
        Assert.Equal(rig.Popup.m_sliderActiveColour, rig.Popup.m_musicSliderFill!.Color);
        Assert.Equal(0f, rig.Front.Host.Time.Scale);
        Assert.Same(rig.Popup, PausePopup.Live(rig.Front.Host));
        rig.Popup.OnViewExit();
        Assert.Equal(2f, rig.Front.Host.Time.Scale);
    }

    [Fact]
    public void A_slider_or_a_mute_changes_the_audio_with_the_fill_colour_and_the_switch_sound()
    {
        using var rig = new PauseRig();
        AudioManager audio = rig.Front.Manager;
        rig.Popup.OnSFXVolumeChanged(0.25f);
        Assert.Equal(0.25f, audio.SFXVolume, 3);
        rig.Popup.OnMusicMuteToggled(true);
        Assert.True(audio.MusicMute);
        Assert.Equal(rig.Popup.m_sliderMuteColour, rig.Popup.m_musicSliderFill!.Color);
        rig.Popup.OnMusicMuteToggled(false);
        Assert.False(audio.MusicMute);
        Assert.Equal(rig.Popup.m_sliderActiveColour, rig.Popup.m_musicSliderFill.Color);
        // The earlier volume change adds nothing to this list; the two mute toggles add one sound
        // each.
        Assert.Equal(new[] { SettingsPopup.MuteSound, SettingsPopup.UnmuteSound }, rig.Sounds);
    }
}
