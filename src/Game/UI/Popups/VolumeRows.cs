using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// What the volume rows of the settings and of the battle's pause share: on opening, each slider
/// set without notifying to its volume and each switch to its mute; a muted row's fill greys and
/// its switch plays the off sound, an unmuted one the on sound.
/// </summary>
internal static class VolumeRows
{
    public readonly record struct Row(Slider? Slider, MuteToggle? Mute, Image? Fill);

    public static void Load(AudioManager audio, Row music, Row sfx, Row quack, Color active, Color muted)
    {
        ArgumentNullException.ThrowIfNull(audio);
        Load(music, audio.MusicVolume, audio.MusicMute, active, muted);
        Load(sfx, audio.SFXVolume, audio.SFXMute, active, muted);
        Load(quack, audio.QuackVolume, audio.QuackMute, active, muted);
    }

    private static void Load(Row row, float volume, bool mute, Color active, Color muted)
    {
        row.Slider.OrNull()?.SetValueWithoutNotify(volume);
        row.Mute.OrNull()?.SetToggle(mute);
        ApplyFill(row.Fill, mute, active, muted);
    }

    public static void ShowMute(EngineHost host, MuteToggle? toggle, Image? fill, bool mute, Color active, Color muted)
    {
        toggle.OrNull()?.ToggleImage(mute);
        ApplyFill(fill, mute, active, muted);
        UISound.PlayOneShot(host, mute ? SettingsPopup.MuteSound : SettingsPopup.UnmuteSound, Vector3.Zero);
    }

    public static void ApplyFill(Image? fill, bool mute, Color active, Color muted)
    {
        if (fill.IsAlive())
            fill!.Color = mute ? muted : active;
    }
}
