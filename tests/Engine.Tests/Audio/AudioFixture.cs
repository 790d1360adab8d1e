/*
 * Supplies what the audio tests share: generated WAV data, a temporary bank folder, and a rig with
 * a bank already loaded. TestWav makes the samples, BankFolder writes them beside a manifest, and
 * AudioRig loads that manifest into an audio system over the silent back end. The numbers in the
 * standard manifest are what the tests calculate with, so changing a volume, curve, fade, length
 * or id there changes expected results elsewhere. Disposing the rig also disposes its folder.
 */
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests.Audio;

/// <summary>Writes small PCM WAV files: a sine tone, or silence.</summary>
public static class TestWav
{
    /// <summary>
    /// Tone(0.1) gives 4410 samples at the default rate. An amplitude of 0 gives silence, and one
    /// beyond 1 would take peaks out of the range of a short.
    /// </summary>
    public static byte[] Tone(double seconds, double frequency = 440, double amplitude = 0.5, int sampleRate = 44100)
    {
        int frames = (int)Math.Round(seconds * sampleRate);
        var pcm = new short[frames];
        for (int i = 0; i < frames; i++)
            pcm[i] = (short)Math.Round(Math.Sin(2 * Math.PI * frequency * i / sampleRate) * amplitude * short.MaxValue);
        return Encode(pcm, sampleRate);
    }

    public static byte[] Encode(short[] pcm, int sampleRate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The size of all that follows this field: 4 bytes for WAVE, 24 for the format chunk, 8
        // for the data header, then two per sample. 4410 samples give 36 + 8820 = 8856.
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // The casts set the field width: a plain int would write four bytes and shift the rest of
        // the header.
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        // Bytes per second, two for each mono sample; the next two fields are bytes per frame and
        // bits per sample.
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (short s in pcm)
            w.Write(s);
        // The writer is disposed only after the return value is made, so it is flushed by hand
        // first.
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>A temporary bank folder: sample files and a manifest written by the test.</summary>
public sealed class BankFolder : IDisposable
{
    public BankFolder()
    {
        // The random suffix keeps tests that run side by side apart. Path and File are members of
        // this class, so the framework types need their full names.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "duck-audio-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string ManifestPath => System.IO.Path.Combine(Path, "AudioBanks.json");

    public BankFolder File(string name, byte[] bytes)
    {
        string full = System.IO.Path.Combine(Path, name);
        // A name may hold a subfolder, as "Quacks/low.wav" does, and writing the file would fail
        // if that were absent.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>
    /// The text is written unchecked, so a test can supply broken JSON; a second call replaces the
    /// first.
    /// </summary>
    public BankFolder Manifest(string json)
    {
        System.IO.File.WriteAllText(ManifestPath, json);
        return this;
    }

    /// <summary>
    /// A folder that is locked or already gone raises an IOException, which is swallowed so that
    /// cleanup does not fail a test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The bank most tests use: quacks chosen by type with a pitch curve, a looping ambience
    /// with a fade, a one-second tone on a nested bus, and a snapshot that silences that bus.</summary>
    public static BankFolder Standard()
    {
        var folder = new BankFolder();
        folder.File("Quacks/low.wav", TestWav.Tone(0.2, 300))
            .File("Quacks/mid.wav", TestWav.Tone(0.2, 500))
            .File("Quacks/high.wav", TestWav.Tone(0.2, 800))
            .File("Ambience/wind.wav", TestWav.Tone(0.5, 200))
            .File("tone.wav", TestWav.Tone(1.0, 440))
            .Manifest("""
            {
              "buses": [ "bus:/Music", "bus:/SFX", "bus:/SFX/Timers", "bus:/Quacks" ],
              "events": [
                { "path": "event:/Ducks/Quack", "id": "00112233445566778899aabbccddeeff", "bus": "bus:/Quacks",
                  "parameters": [
                    { "name": "QuackType", "min": 0, "max": 2, "default": 0, "selects": true },
                    { "name": "QuackPitch", "min": 0, "max": 10, "default": 5, "pitch": [[0, 0.5], [10, 1.5]] }
                  ],
                  "samples": [
                    { "file": "Quacks/low.wav", "from": 0, "to": 0 },
                    { "file": "Quacks/mid.wav", "from": 1, "to": 1 },
                    { "file": "Quacks/high.wav", "from": 2, "to": 2 }
                  ] },
                { "path": "event:/Ambience/Wind", "bus": "bus:/Music", "loop": true, "fadeOut": 0.5, "volume": 0.8,
                  "parameters": [ { "name": "AtmosChange", "min": 0, "max": 1, "volume": [[0, 1], [1, 0.5]] } ],
                  "samples": [ "Ambience/wind.wav" ] },
                { "path": "event:/Timers/Tick", "bus": "bus:/SFX/Timers", "samples": [ "tone.wav" ] }
              ],
              "snapshots": [
                { "path": "snapshot:/MuteTimers", "id": "ffeeddccbbaa99887766554433221100", "buses": { "bus:/SFX/Timers": 0 } },
                { "path": "snapshot:/QuietSfx", "buses": { "bus:/SFX": 0.25 } }
              ]
            }
            """);
        return folder;
    }
}

/// <summary>A headless host with the audio system over the silent back end and a bank loaded.</summary>
public sealed class AudioRig : IDisposable
{
    /// <summary>
    /// The rig takes over a bank passed in and deletes its folder on Dispose.
    /// </summary>
    public AudioRig(BankFolder? bank = null)
    {
        Bank = bank ?? BankFolder.Standard();
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = System.IO.Path.GetTempPath() });
        Backend = new SilentAudioBackend();
        Audio = AudioModule.Install(Host, Backend);
        // A fixed seed makes random choices repeat from run to run.
        Audio.Random = new Engine.Assets.SeededRandomSource(7);
        Host.RunUntilDone(Audio.LoadBanksAsync(Bank.ManifestPath), 10);
    }

    public EngineHost Host { get; }
    public SilentAudioBackend Backend { get; }
    public AudioSystem Audio { get; }
    public BankFolder Bank { get; }

    /// <summary>The calls on the voice of the latest "play".</summary>
    public int LastVoice => Backend.Calls.Last(c => c.Op.StartsWith("play", StringComparison.Ordinal)).Voice;

    public IEnumerable<string> Warnings => Host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text);

    public void Dispose()
    {
        Host.Dispose();
        Bank.Dispose();
    }
}
