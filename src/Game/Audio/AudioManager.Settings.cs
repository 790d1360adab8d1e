using System.Globalization;
using Engine.Audio;
using Game.Online;

namespace KIV;

/// <summary>The three volume groups and their mutes, on their buses and in the saved record.</summary>
internal sealed partial class AudioManager
{
    private float m_musicVolume = 1f;
    private bool m_musicMute;
    private float m_sfxVolume = 1f;
    private bool m_sfxMute;
    private float m_quackVolume = 1f;
    private bool m_quackMute;

    public float MusicVolume => m_musicVolume;
    public bool MusicMute => m_musicMute;
    public float SFXVolume => m_sfxVolume;
    public bool SFXMute => m_sfxMute;
    public float QuackVolume => m_quackVolume;
    public bool QuackMute => m_quackMute;

    public void SetMusicVolume(float volume) => m_musicVolume = SetBusVolume(MUSIC_BUS_PATH, volume, m_musicVolume);

    public void SetSFXVolume(float volume) => m_sfxVolume = SetBusVolume(SFX_BUS_PATH, volume, m_sfxVolume);

    public void SetQuackVolume(float volume) => m_quackVolume = SetBusVolume(QUACK_BUS_PATH, volume, m_quackVolume);

    public void SetMusicMute(bool mute) => m_musicMute = SetBusMute(MUSIC_BUS_PATH, mute);

    public void SetSFXMute(bool mute) => m_sfxMute = SetBusMute(SFX_BUS_PATH, mute);

    public void SetQuackMute(bool mute) => m_quackMute = SetBusMute(QUACK_BUS_PATH, mute);

    // a volume is kept within [0, 1]; a NaN keeps the one before
    private float SetBusVolume(string path, float volume, float current)
    {
        float value = float.IsNaN(volume) ? current : Math.Clamp(volume, 0f, 1f);
        if (Audio.GetBus(path) is AudioBus bus)
            bus.Volume = value;
        return value;
    }

    private bool SetBusMute(string path, bool mute)
    {
        if (Audio.GetBus(path) is AudioBus bus)
            bus.Mute = mute;
        return mute;
    }

    /// <summary>The mutes, then the volumes, onto the buses; then the music and atmosphere start again.</summary>
    public void UpdateAudioState()
    {
        PushBuses();
        ApplyAudioDefaults();
    }

    private void PushBuses()
    {
        SetMusicMute(m_musicMute);
        SetSFXMute(m_sfxMute);
        SetQuackMute(m_quackMute);
        SetMusicVolume(m_musicVolume);
        SetSFXVolume(m_sfxVolume);
        SetQuackVolume(m_quackVolume);
    }

    /// <summary>Writes the six values (volumes as their shortest round-trip text, mutes as "True"/"False").</summary>
    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        values[ProfileConstants.AudioMusicVolume] = Text(m_musicVolume);
        values[ProfileConstants.AudioSFXVolume] = Text(m_sfxVolume);
        values[ProfileConstants.AudioQuackVolume] = Text(m_quackVolume);
        values[ProfileConstants.AudioMusicMute] = SavedRecord.Text(m_musicMute);
        values[ProfileConstants.AudioSFXMute] = SavedRecord.Text(m_sfxMute);
        values[ProfileConstants.AudioQuackMute] = SavedRecord.Text(m_quackMute);
    }

    private static string Text(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Reads the six values back (a key that is missing or does not read keeps the value
    /// before it; a volume that is not a finite number too), then applies them and restarts the
    /// music and the atmosphere.</summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        if (values == null)
            return;
        var record = new SavedRecord(ProfileConstants.AudioSettings);
        m_musicVolume = ReadVolume(record, values, ProfileConstants.AudioMusicVolume, m_musicVolume);
        m_sfxVolume = ReadVolume(record, values, ProfileConstants.AudioSFXVolume, m_sfxVolume);
        m_quackVolume = ReadVolume(record, values, ProfileConstants.AudioQuackVolume, m_quackVolume);
        m_musicMute = record.ReadBool(values, ProfileConstants.AudioMusicMute, m_musicMute);
        m_sfxMute = record.ReadBool(values, ProfileConstants.AudioSFXMute, m_sfxMute);
        m_quackMute = record.ReadBool(values, ProfileConstants.AudioQuackMute, m_quackMute);
        UpdateAudioState();
    }

    private static float ReadVolume(SavedRecord record, IReadOnlyDictionary<string, object?> values, string key, float current)
    {
        if (!values.TryGetValue(key, out object? value) || value is null)
            return current;
        float read = record.ReadFloat(values, key);
        if (float.IsFinite(read))
            return read;
        if (!float.IsNaN(read) || value is string text && text.Trim().Equals("NaN", StringComparison.OrdinalIgnoreCase))
            record.Warn(key);
        return current;
    }
}
