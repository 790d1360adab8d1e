namespace Engine.Audio;

/// <summary>One call the silent back end received, for tests to read.</summary>
public readonly record struct AudioCall(string Op, int Voice, string? Clip, float Value);

/// <summary>
/// The back end with no device (and headless): nothing is heard, every call is recorded, and
/// voices are counted like real ones, so the audio system behaves the same as with sound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (AudioClip Clip, float Volume, float Pitch, bool Paused)> m_voices = new();
    private int m_nextVoice;

    public bool IsSilent => true;

    public int LiveVoiceCount => m_voices.Count;

    /// <summary>Every call in order; <see cref="RecordCalls"/> false stops the record (long runs).</summary>
    public List<AudioCall> Calls { get; } = new();

    public bool RecordCalls { get; set; } = true;

    /// <summary>The volume a voice plays at now, or null when it is not live.</summary>
    public float? VolumeOf(int voice) => m_voices.TryGetValue(voice, out var v) ? v.Volume : null;

    public float? PitchOf(int voice) => m_voices.TryGetValue(voice, out var v) ? v.Pitch : null;

    private void Record(string op, int voice, string? clip, float value)
    {
        if (RecordCalls)
            Calls.Add(new AudioCall(op, voice, clip, value));
    }

    public AudioClip? LoadClip(string name, string extension, byte[] bytes, bool stream, out string? error)
    {
        float? length = WaveProbe.Length(extension, bytes, out error);
        Record("load", 0, name, length ?? -1f);
        return length is float l ? new AudioClip(name, l, stream, null) : null;
    }

    public void UnloadClip(AudioClip clip) => Record("unload", 0, clip.Name, 0f);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int voice = ++m_nextVoice;
        m_voices[voice] = (clip, volume, pitch, false);
        Record(loop ? "play loop" : "play", voice, clip.Name, volume);
        return voice;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!m_voices.TryGetValue(voice, out var v))
            return;
        m_voices[voice] = v with { Volume = volume };
        Record("volume", voice, v.Clip.Name, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!m_voices.TryGetValue(voice, out var v))
            return;
        m_voices[voice] = v with { Pitch = pitch };
        Record("pitch", voice, v.Clip.Name, pitch);
    }

    public void Pause(int voice)
    {
        if (m_voices.TryGetValue(voice, out var v))
        {
            m_voices[voice] = v with { Paused = true };
            Record("pause", voice, v.Clip.Name, 0f);
        }
    }

    public void Resume(int voice)
    {
        if (m_voices.TryGetValue(voice, out var v))
        {
            m_voices[voice] = v with { Paused = false };
            Record("resume", voice, v.Clip.Name, 0f);
        }
    }

    public void Stop(int voice)
    {
        if (m_voices.Remove(voice, out var v))
            Record("stop", voice, v.Clip.Name, 0f);
    }

    public void Update() { }

    public void Dispose() => m_voices.Clear();
}
