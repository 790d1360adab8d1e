/*
 * Turns clips into playing voices on raylib's device and keeps the table that links voice ids to
 * raylib handles. LoadClip leaves either a raylib sound or a StreamData in the clip's Native, and
 * Play branches on which it finds, then files a Voice under a new id. The later calls look that id
 * up and do nothing when it is unknown. An entry stays until Stop removes it, even when its sound
 * has run out. Stop a clip's voices before UnloadClip, because they still read the clip's sample
 * data or file bytes.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Plays through raylib's audio device (open it first with <see cref="AudioDevice.Start"/>). A clip
/// is a raylib sound decoded once; each voice is a sound alias of it (so copies overlap), unloaded
/// when the voice stops. A streamed clip keeps its file bytes in native memory and each voice opens
/// its own music stream over them, fed every frame by <see cref="Update"/>.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// A class, so that UnloadClip's clearing of Bytes is seen through each reference to it; zero
    /// there means the block is freed.
    /// </summary>
    private sealed class StreamData
    {
        public IntPtr Bytes;
        public int Length;
        public byte[] FileType = Array.Empty<byte>();
    }

    /// <summary>
    /// IsMusic tells which of Alias and Music is filled. Lookups give a copy of this struct, so a
    /// changed field must be written back to the table.
    /// </summary>
    private struct Voice
    {
        public bool IsMusic;
        public Sound Alias;
        public Music Music;
        public bool Loop;
        public bool Paused;
    }

    private readonly Dictionary<int, Voice> m_voices = new();
    private readonly List<int> m_scratch = new();
    private int m_nextVoice;
    private bool m_disposed;

    public bool IsSilent => false;

    public int LiveVoiceCount => m_voices.Count;

    /// <summary>Sound aliases made and unloaded so far (a leak shows as a gap between the two).</summary>
    public int AliasesLoaded { get; private set; }

    public int AliasesUnloaded { get; private set; }

    public AudioClip? LoadClip(string name, string extension, byte[] bytes, bool stream, out string? error)
    {
        error = null;
        if (stream)
            return LoadStream(name, extension, bytes, out error);
        Wave wave = Raylib.LoadWaveFromMemory(extension, bytes);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleRate == 0)
            {
                error = "not a readable " + extension.TrimStart('.').ToUpperInvariant() + " file";
                return null;
            }
            Sound sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                error = "the audio device refused the sound";
                return null;
            }
            // The cast keeps the fraction: 72000 samples at 48000 per second give 1.5 seconds,
            // where whole-number division would give 1.
            return new AudioClip(name, wave.SampleCount / (float)wave.SampleRate, false, sound);
        }
        finally
        {
            // Runs on the failed paths too; the sound has its own copy of the samples by now.
            Raylib.UnloadWave(wave);
        }
    }

    private static AudioClip? LoadStream(string name, string extension, byte[] bytes, out string? error)
    {
        error = null;
        // Native memory keeps its address while streams read from it over many frames, which a
        // managed array does not promise. At least one byte is asked for, even for an empty file.
        var data = new StreamData { Length = bytes.Length, Bytes = Marshal.AllocHGlobal(Math.Max(1, bytes.Length)) };
        Marshal.Copy(bytes, 0, data.Bytes, bytes.Length);
        // raylib expects a C string, so the closing zero is added by hand: ".ogg" becomes five
        // bytes.
        data.FileType = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
        // Opened only to check the data and read its length; the bytes stay allocated for the
        // streams Play opens.
        Music probe = OpenMusic(data);
        if (!Raylib.IsMusicValid(probe))
        {
            Marshal.FreeHGlobal(data.Bytes);
            error = "not a readable " + extension.TrimStart('.').ToUpperInvariant() + " stream";
            return null;
        }
        float length = Raylib.GetMusicTimeLength(probe);
        Raylib.UnloadMusicStream(probe);
        return new AudioClip(name, length, true, data);
    }

    private static Music OpenMusic(StreamData data)
    {
        fixed (byte* type = data.FileType)
            return Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data.Bytes, data.Length);
    }

    public void UnloadClip(AudioClip clip)
    {
        if (clip.Native is Sound sound)
            Raylib.UnloadSound(sound);
        else if (clip.Native is StreamData data && data.Bytes != IntPtr.Zero)
        {
            Marshal.FreeHGlobal(data.Bytes);
            data.Bytes = IntPtr.Zero;
        }
        // With Native cleared, a second unload does nothing and a later Play of this clip returns
        // 0.
        clip.Native = null;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var voice = new Voice { Loop = loop };
        if (clip.Native is StreamData data && data.Bytes != IntPtr.Zero)
        {
            Music music = OpenMusic(data);
            if (!Raylib.IsMusicValid(music))
                return 0;
            // Music is a struct, so this must be set before the copy goes into the voice.
            music.Looping = loop;
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPitch(music, pitch);
            Raylib.PlayMusicStream(music);
            voice.IsMusic = true;
            voice.Music = music;
        }
        else if (clip.Native is Sound sound)
        {
            Sound alias = Raylib.LoadSoundAlias(sound);
            AliasesLoaded++;
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
            Raylib.PlaySound(alias);
            voice.Alias = alias;
        }
        else
        {
            return 0;
        }
        // Counting up first makes the first id 1, which leaves 0 to mean that nothing was started.
        int id = ++m_nextVoice;
        m_voices[id] = voice;
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!m_voices.TryGetValue(voice, out Voice v))
            return;
        if (v.IsMusic)
            Raylib.SetMusicVolume(v.Music, volume);
        else
            Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!m_voices.TryGetValue(voice, out Voice v))
            return;
        if (v.IsMusic)
            Raylib.SetMusicPitch(v.Music, pitch);
        else
            Raylib.SetSoundPitch(v.Alias, pitch);
    }

    public void Pause(int voice)
    {
        if (!m_voices.TryGetValue(voice, out Voice v))
            return;
        if (v.IsMusic)
            Raylib.PauseMusicStream(v.Music);
        else
            Raylib.PauseSound(v.Alias);
        v.Paused = true;
        m_voices[voice] = v;
    }

    public void Resume(int voice)
    {
        if (!m_voices.TryGetValue(voice, out Voice v))
            return;
        if (v.IsMusic)
            Raylib.ResumeMusicStream(v.Music);
        else
            Raylib.ResumeSound(v.Alias);
        v.Paused = false;
        m_voices[voice] = v;
    }

    public void Stop(int voice)
    {
        // Removing the entry first means a repeated Stop finds nothing and cannot unload the same
        // handle twice.
        if (!m_voices.Remove(voice, out Voice v))
            return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            AliasesUnloaded++;
        }
    }

    public void Update()
    {
        foreach (KeyValuePair<int, Voice> pair in m_voices)
        {
            Voice v = pair.Value;
            // A paused sound also reports that it is not playing, so without this check a paused
            // loop would start again from its beginning.
            if (v.Paused)
                continue;
            // Streams loop through their own Looping flag, but a sound has none and is replayed
            // here once it has ended.
            if (v.IsMusic)
                Raylib.UpdateMusicStream(v.Music);
            else if (v.Loop && !Raylib.IsSoundPlaying(v.Alias))
                Raylib.PlaySound(v.Alias);
        }
    }

    /// <summary>
    /// Stops the remaining voices only; clips are released through UnloadClip.
    /// </summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        m_scratch.Clear();
        // The ids are copied first because Stop removes entries from the table being walked.
        m_scratch.AddRange(m_voices.Keys);
        foreach (int voice in m_scratch)
            Stop(voice);
    }
}
