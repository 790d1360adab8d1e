namespace Engine.Audio;

/// <summary>A sound the back end holds: decoded in memory, or kept as file bytes for a music stream.</summary>
public sealed class AudioClip
{
    internal AudioClip(string name, float length, bool stream, object? native)
    {
        Name = name;
        Length = length;
        IsStream = stream;
        Native = native;
    }

    /// <summary>The sample file, relative to the manifest's folder.</summary>
    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    public bool IsStream { get; }

    internal object? Native { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// Where the audio system's voices sound: raylib's device, or the silent recorder. The audio system
/// keeps all instance, timeline and bus state itself and tells the back end only what to play, at
/// which volume and pitch, and when to stop; a voice is one playing copy of a clip.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device, or headless).</summary>
    bool IsSilent { get; }

    /// <summary>Voices playing or paused now.</summary>
    int LiveVoiceCount { get; }

    /// <summary>Decodes a sample file (OGG or WAV by <paramref name="extension"/>); null when it
    /// cannot be read, with the reason in <paramref name="error"/>.</summary>
    AudioClip? LoadClip(string name, string extension, byte[] bytes, bool stream, out string? error);

    void UnloadClip(AudioClip clip);

    /// <summary>Starts a new voice of the clip from its beginning; gives its id (above 0).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Stops the voice and frees what it holds.</summary>
    void Stop(int voice);

    /// <summary>Once per frame: feeds music streams, restarts looping sounds that ran out.</summary>
    void Update();
}

/// <summary>Decodes sample files through raylib (no audio device needed) to learn their length.</summary>
internal static class WaveProbe
{
    public static float? Length(string extension, byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            Raylib_cs.Wave wave = Raylib_cs.Raylib.LoadWaveFromMemory(extension, bytes);
            try
            {
                if (!Raylib_cs.Raylib.IsWaveValid(wave) || wave.SampleRate == 0)
                {
                    error = "not a readable " + extension.TrimStart('.').ToUpperInvariant() + " file";
                    return null;
                }
                return wave.SampleCount / (float)wave.SampleRate;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadWave(wave);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "the audio decoder is not available (" + e.Message + ")";
            return null;
        }
    }
}
