using System.Numerics;
using Engine.Assets;
using Engine.Hosting;

namespace Engine.Audio;

/// <summary>
/// The game's sound: events from bank manifests (<see cref="AudioManifest"/>), their instances,
/// parameters, buses and snapshots, played through a back end: raylib's device when the window
/// opened one, else the silent recorder (headless, or no device). All state (instances, timelines,
/// fades, buses, snapshots) lives here, so both back ends behave alike: a non-looping instance
/// stops after its sample's length, a fade-out ends in a stop, a released instance is freed once it
/// stops. Timelines advance once per frame by the unscaled frame time. Main thread only.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    internal sealed class Instance
    {
        public required AudioEventDescription Event;
        public required AudioBus Bus;
        public required float[] Parameters;
        public int Index;
        public int Generation;
        public bool Released;
        public PlaybackState State;
        public bool Paused;
        public float Volume = 1f;
        public float Pitch = 1f;
        public Vector3 Position;
        public double Time;
        public float FadeLeft;
        public float FadeTotal;
        public AudioSampleDescription? Sample;
        public int Voice;
        public float AppliedVolume = -1f;
        public float AppliedPitch = -1f;
        public long StartSerial;
    }

    // frame times are float sums: a fade of 0.5 s ends after 15 frames of 1/30 s
    private const float TimeTolerance = 1e-4f;

    private readonly List<Instance?> m_slots = new();
    private readonly List<int> m_generations = new();
    private readonly Stack<int> m_free = new();
    private readonly List<Instance> m_live = new();
    private readonly Dictionary<string, AudioEventDescription> m_byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<Hash128, AudioEventDescription> m_byId = new();
    private readonly Dictionary<string, AudioBus> m_buses = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string File, bool Stream), AudioClip?> m_clips = new();
    private readonly HashSet<string> m_loadedManifests = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_warnedUnknown = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConsoleLog m_log;
    private EngineHost? m_host;
    private int m_pendingLoads;
    private int m_finishedLoads;
    private long m_serial;
    private bool m_disposed;

    public AudioSystem(IAudioBackend backend, ConsoleLog log)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        m_log = log ?? throw new ArgumentNullException(nameof(log));
        MasterBus = new AudioBus(AudioBus.MasterPath, null);
        m_buses[AudioBus.MasterPath] = MasterBus;
    }

    /// <summary>The manifest the game loads at boot: content/Audio/AudioBanks.json.</summary>
    public static string DefaultManifestPath => Path.Combine(Resources.ContentRoot, "Audio", "AudioBanks.json");

    public IAudioBackend Backend { get; }

    public AudioBus MasterBus { get; }

    /// <summary>Chooses among an event's samples; seed it for repeatable choices.</summary>
    public IRandomSource Random { get; set; } = new SeededRandomSource();

    /// <summary>True once every bank load asked for has read its manifest and samples (and at least
    /// one was asked for), whether or not all of it could be used.</summary>
    public bool AllBanksLoaded => m_finishedLoads > 0 && m_pendingLoads == 0;

    /// <summary>Instances made and not yet freed.</summary>
    public int LiveInstanceCount => m_live.Count;

    public IEnumerable<AudioEventDescription> Events => m_byPath.Values;

    /// <summary>What sounds now: each live instance's event path, position and state, in creation
    /// order (one-shots included, which no handle reaches once released). For tools and tests.</summary>
    public IEnumerable<(string Path, Vector3 Position, PlaybackState State)> LiveInstances =>
        m_live.Select(static s => (s.Event.Path, s.Position, s.State));

    // ---- installation ----

    /// <summary>The audio system of a host, made on first use: over raylib when the host's window
    /// opened an audio device, else silent. Its timelines advance at the end of every frame.</summary>
    public static AudioSystem For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<AudioSystem>() ?? Install(host, host.IsWindowed && AudioDevice.Output == AudioOutput.Device ? new RaylibAudioBackend() : new SilentAudioBackend());
    }

    /// <summary>Puts an audio system over the given back end on the host (replacing none: a host
    /// that has one keeps it).</summary>
    public static AudioSystem Install(EngineHost host, IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(host);
        AudioSystem? existing = host.GetService<AudioSystem>();
        if (existing != null)
            return existing;
        var system = new AudioSystem(backend, host.Log) { m_host = host };
        host.SetService(system);
        host.AddSystem(FramePhase.AfterRender, new UpdateStep(system));
        host.Quitting += system.Dispose;
        return system;
    }

    private sealed class UpdateStep : IFrameSystem
    {
        private readonly AudioSystem m_system;

        public UpdateStep(AudioSystem system) => m_system = system;

        public void Run(EngineHost host) => m_system.Update(host.Time.UnscaledDelta);
    }

    // ---- banks ----

    /// <summary>Reads a bank manifest and its samples on a worker, then makes the sounds on the main
    /// thread in a later frame. A missing or damaged sample is a warning naming the file (its event
    /// plays silence); an unreadable manifest is an error. Either way the load ends and counts
    /// towards <see cref="AllBanksLoaded"/>.</summary>
    /// <exception cref="InvalidOperationException">The system was not installed on a host (use <see cref="LoadBanks"/>).</exception>
    public Task LoadBanksAsync(string manifestPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(manifestPath);
        EngineHost host = m_host ?? throw new InvalidOperationException("This audio system runs on no host; load its banks with LoadBanks.");
        m_pendingLoads++;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        host.Tasks.BeginExternalWork();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            BankFiles files = BankFiles.Read(manifestPath);
            host.Tasks.Post(() =>
            {
                try
                {
                    Finish(files);
                    done.TrySetResult();
                }
                catch (Exception e)
                {
                    m_log.Exception(e);
                    done.TrySetException(e);
                }
            });
            host.Tasks.EndExternalWork();
        }, null);
        return done.Task;
    }

    /// <summary>Loads a bank manifest and its samples now (tools and tests).</summary>
    public void LoadBanks(string manifestPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(manifestPath);
        m_pendingLoads++;
        Finish(BankFiles.Read(manifestPath));
    }

    private void Finish(BankFiles files)
    {
        try
        {
            if (m_disposed)
                return;
            string name = files.ManifestPath;
            if (files.Error != null)
            {
                m_log.Error("Audio bank manifest '" + name + "' could not be read: " + files.Error + ". The game runs without its sounds.");
                return;
            }
            if (!m_loadedManifests.Add(files.FullPath))
                return;
            foreach (string warning in files.Warnings)
                m_log.Warning("Audio bank manifest '" + name + "': " + warning + ".");
            AudioManifest manifest = files.Manifest!;
            foreach (string bus in manifest.Buses)
                GetOrMakeBus(bus);
            foreach (AudioEventDescription ev in manifest.Events)
                Register(ev, files, name);
        }
        finally
        {
            m_pendingLoads--;
            m_finishedLoads++;
        }
    }

    private void Register(AudioEventDescription ev, BankFiles files, string manifestName)
    {
        if (m_byPath.ContainsKey(ev.Path))
        {
            m_log.Warning("Audio bank manifest '" + manifestName + "': event '" + ev.Path + "' is defined twice; the first one stays.");
            return;
        }
        if (ev.Id.IsValid && m_byId.TryGetValue(ev.Id, out AudioEventDescription? other))
        {
            m_log.Warning("Audio bank manifest '" + manifestName + "': event '" + ev.Path + "' has the reference of '" + other.Path + "'; it is found by path only.");
        }
        else if (ev.Id.IsValid)
        {
            m_byId[ev.Id] = ev;
        }
        m_byPath[ev.Path] = ev;
        GetOrMakeBus(ev.BusPath);
        if (ev.BusOverrides != null)
        {
            foreach (string bus in ev.BusOverrides.Keys)
                GetOrMakeBus(bus);
        }
        foreach (AudioSampleDescription sample in ev.Samples)
            sample.Clip = LoadClip(sample.File, ev.Stream, files, ev.Path);
    }

    private AudioClip? LoadClip(string file, bool stream, BankFiles files, string eventPath)
    {
        if (m_clips.TryGetValue((file, stream), out AudioClip? known))
            return known;
        AudioClip? clip = null;
        string extension = Path.GetExtension(file).ToLowerInvariant();
        if (!files.Samples.TryGetValue(file, out byte[]? bytes) || bytes == null)
        {
            m_log.Warning("Audio sample '" + file + "' of event '" + eventPath + "' is missing" + (files.SampleErrors.TryGetValue(file, out string? why) ? " (" + why + ")" : string.Empty) + "; the event plays silence.");
        }
        else if (extension != ".ogg" && extension != ".wav")
        {
            m_log.Warning("Audio sample '" + file + "' of event '" + eventPath + "' is neither OGG nor WAV; the event plays silence.");
        }
        else
        {
            clip = Backend.LoadClip(file, extension, bytes, stream, out string? error);
            if (clip == null)
                m_log.Warning("Audio sample '" + file + "' of event '" + eventPath + "' is damaged: " + (error ?? "unreadable") + "; the event plays silence.");
        }
        m_clips[(file, stream)] = clip;
        return clip;
    }

    // ---- events and buses ----

    public AudioEventDescription? GetEvent(string path) => path != null && m_byPath.TryGetValue(path, out AudioEventDescription? ev) ? ev : null;

    public AudioEventDescription? GetEvent(Hash128 id) => m_byId.TryGetValue(id, out AudioEventDescription? ev) ? ev : null;

    public AudioEventDescription? GetEvent(EventReference reference) =>
        reference.Guid.IsValid ? GetEvent(reference.Guid) ?? (reference.Path != null ? GetEvent(reference.Path) : null) : reference.Path != null ? GetEvent(reference.Path) : null;

    /// <summary>The bus of a path, or null when no bank names it.</summary>
    public AudioBus? GetBus(string path) => path != null && m_buses.TryGetValue(AudioBus.Normalise(path), out AudioBus? bus) ? bus : null;

    private AudioBus GetOrMakeBus(string path)
    {
        path = AudioBus.Normalise(path);
        if (m_buses.TryGetValue(path, out AudioBus? bus))
            return bus;
        AudioBus parent = GetOrMakeBus(AudioBus.ParentPath(path) ?? AudioBus.MasterPath);
        bus = new AudioBus(path, parent);
        m_buses[path] = bus;
        return bus;
    }

    // ---- instances ----

    public EventInstance CreateInstance(string path) => CreateInstance(GetEvent(path), path);

    public EventInstance CreateInstance(Hash128 id) => CreateInstance(GetEvent(id), "{" + id.ToString() + "}");

    /// <summary>A new, unstarted instance; invalid for a null reference or an event no bank has
    /// (the latter warned once per name).</summary>
    public EventInstance CreateInstance(EventReference reference) => reference.IsNull ? default : CreateInstance(GetEvent(reference), reference.ToString());

    private EventInstance CreateInstance(AudioEventDescription? ev, string name)
    {
        if (m_disposed)
            return default;
        if (ev == null)
        {
            if (m_warnedUnknown.Add(name))
                m_log.Warning("Audio event '" + name + "' is not in any loaded bank; it plays nothing.");
            return default;
        }
        var parameters = new float[ev.Parameters.Count];
        for (int i = 0; i < parameters.Length; i++)
            parameters[i] = ev.Parameters[i].Default;
        var s = new Instance { Event = ev, Bus = GetOrMakeBus(ev.BusPath), Parameters = parameters };
        if (m_free.Count > 0)
        {
            s.Index = m_free.Pop();
            m_slots[s.Index] = s;
        }
        else
        {
            s.Index = m_slots.Count;
            m_slots.Add(s);
            m_generations.Add(0);
        }
        s.Generation = m_generations[s.Index];
        m_live.Add(s);
        return new EventInstance(this, s.Index, s.Generation);
    }

    /// <summary>Plays an event once at a position; the instance frees itself when it ends.</summary>
    public void PlayOneShot(string path, Vector3 position) => PlayOneShot(CreateInstance(path), position);

    public void PlayOneShot(EventReference reference, Vector3 position) => PlayOneShot(CreateInstance(reference), position);

    private static void PlayOneShot(EventInstance instance, Vector3 position)
    {
        instance.Set3DPosition(position);
        instance.Start();
        instance.Release();
    }

    internal Instance? Resolve(int index, int generation)
    {
        if (index < 0 || index >= m_slots.Count)
            return null;
        Instance? s = m_slots[index];
        return s != null && s.Generation == generation && !s.Released ? s : null;
    }

    internal void Start(Instance s)
    {
        StopVoice(s);
        s.State = PlaybackState.Playing;
        s.Paused = false;
        s.Time = 0;
        s.FadeLeft = s.FadeTotal = 0f;
        s.StartSerial = ++m_serial;
        if (s.Event.IsSnapshot)
        {
            RefreshSnapshots();
            return;
        }
        s.Sample = ChooseSample(s);
        if (s.Sample?.Clip is AudioClip clip)
        {
            float volume = VolumeOf(s), pitch = PitchOf(s);
            s.Voice = Backend.Play(clip, volume, pitch, s.Event.Loop);
            s.AppliedVolume = volume;
            s.AppliedPitch = pitch;
        }
    }

    internal void Stop(Instance s, StopMode mode)
    {
        if (s.State == PlaybackState.Stopped)
            return;
        if (mode == StopMode.AllowFadeOut && s.State == PlaybackState.Playing && s.Event.FadeOutSeconds > 0f && !s.Paused && !s.Event.IsSnapshot)
        {
            s.State = PlaybackState.Stopping;
            s.FadeLeft = s.FadeTotal = s.Event.FadeOutSeconds;
            return;
        }
        if (mode == StopMode.AllowFadeOut && s.State == PlaybackState.Stopping)
            return;
        StopNow(s);
    }

    internal void SetPaused(Instance s, bool paused)
    {
        if (s.Paused == paused)
            return;
        s.Paused = paused;
        if (s.Voice > 0)
        {
            if (paused)
                Backend.Pause(s.Voice);
            else
                Backend.Resume(s.Voice);
        }
    }

    internal void Release(Instance s)
    {
        s.Released = true;
        if (s.State == PlaybackState.Stopped)
            Free(s);
    }

    private void StopNow(Instance s)
    {
        StopVoice(s);
        bool wasSnapshot = s.Event.IsSnapshot && s.State != PlaybackState.Stopped;
        s.State = PlaybackState.Stopped;
        s.FadeLeft = 0f;
        if (wasSnapshot)
            RefreshSnapshots();
        if (s.Released)
            Free(s);
    }

    private void StopVoice(Instance s)
    {
        if (s.Voice > 0)
            Backend.Stop(s.Voice);
        s.Voice = 0;
        s.AppliedVolume = s.AppliedPitch = -1f;
    }

    private void Free(Instance s)
    {
        if (!ReferenceEquals(m_slots[s.Index], s))
            return;
        m_slots[s.Index] = null;
        m_generations[s.Index]++;
        m_free.Push(s.Index);
        m_live.Remove(s);
    }

    private AudioSampleDescription? ChooseSample(Instance s)
    {
        IReadOnlyList<AudioSampleDescription> samples = s.Event.Samples;
        if (samples.Count == 0)
            return null;
        float? select = null;
        for (int i = 0; i < s.Event.Parameters.Count; i++)
        {
            if (s.Event.Parameters[i].SelectsSample)
            {
                select = s.Parameters[i];
                break;
            }
        }
        float total = 0f;
        AudioSampleDescription? first = null;
        foreach (AudioSampleDescription sample in samples)
        {
            if (select is float v && !sample.Answers(v))
                continue;
            first ??= sample;
            total += sample.Weight;
        }
        if (first == null || total <= 0f)
            return first;
        float pick = Random.Value * total;
        foreach (AudioSampleDescription sample in samples)
        {
            if (select is float v && !sample.Answers(v))
                continue;
            pick -= sample.Weight;
            if (pick <= 0f && sample.Weight > 0f)
                return sample;
        }
        return first;
    }

    private float VolumeOf(Instance s)
    {
        float v = s.Event.Volume * s.Volume * s.Bus.OutputGain;
        for (int i = 0; i < s.Parameters.Length; i++)
        {
            if (s.Event.Parameters[i].Volume is AudioCurve c)
                v *= c.Evaluate(s.Parameters[i]);
        }
        if (s.State == PlaybackState.Stopping && s.FadeTotal > 0f)
            v *= Math.Clamp(s.FadeLeft / s.FadeTotal, 0f, 1f);
        return v;
    }

    private float PitchOf(Instance s)
    {
        float p = s.Event.Pitch * s.Pitch;
        for (int i = 0; i < s.Parameters.Length; i++)
        {
            if (s.Event.Parameters[i].Pitch is AudioCurve c)
                p *= c.Evaluate(s.Parameters[i]);
        }
        return p > 0.01f ? p : 0.01f;
    }

    /// <summary>The volume an instance sounds at now (event, instance, parameters, buses, fade).</summary>
    public float EffectiveVolume(EventInstance instance) => Resolve(instance) is Instance s && s.State != PlaybackState.Stopped ? VolumeOf(s) : 0f;

    /// <summary>The pitch an instance sounds at now (event, instance, parameters).</summary>
    public float EffectivePitch(EventInstance instance) => Resolve(instance) is Instance s ? PitchOf(s) : 0f;

    private Instance? Resolve(EventInstance instance) => instance.System == this ? instance.Resolved : null;

    /// <summary>Snapshots playing now hold their buses at their volumes; a later start wins.</summary>
    private void RefreshSnapshots()
    {
        foreach (AudioBus bus in m_buses.Values)
            bus.Override = null;
        foreach (Instance s in m_live.Where(s => s.Event.IsSnapshot && s.State != PlaybackState.Stopped).OrderBy(s => s.StartSerial))
        {
            foreach ((string path, float volume) in s.Event.BusOverrides!)
                GetOrMakeBus(path).Override = volume;
        }
    }

    // ---- the frame ----

    /// <summary>Advances every playing instance by <paramref name="seconds"/>: ends those past their
    /// length or fade, and hands changed volumes and pitches to the back end.</summary>
    public void Update(float seconds)
    {
        if (m_disposed)
            return;
        if (!(seconds >= 0f) || !float.IsFinite(seconds))
            seconds = 0f;
        for (int i = m_live.Count - 1; i >= 0; i--)
        {
            if (i >= m_live.Count)
                continue;
            Instance s = m_live[i];
            if (s.State == PlaybackState.Stopped || s.Event.IsSnapshot)
                continue;
            if (!s.Paused)
            {
                float length = s.Sample?.Clip?.Length ?? 0f;
                s.Time += seconds * PitchOf(s);
                if (s.Time >= length - TimeTolerance)
                {
                    if (!s.Event.Loop)
                    {
                        StopNow(s);
                        continue;
                    }
                    s.Time = length > 0f ? s.Time % length : 0;
                }
                if (s.State == PlaybackState.Stopping)
                {
                    s.FadeLeft -= seconds;
                    if (s.FadeLeft <= TimeTolerance)
                    {
                        StopNow(s);
                        continue;
                    }
                }
            }
            if (s.Voice > 0)
            {
                float volume = VolumeOf(s), pitch = PitchOf(s);
                if (volume != s.AppliedVolume)
                {
                    Backend.SetVolume(s.Voice, volume);
                    s.AppliedVolume = volume;
                }
                if (pitch != s.AppliedPitch)
                {
                    Backend.SetPitch(s.Voice, pitch);
                    s.AppliedPitch = pitch;
                }
            }
        }
        Backend.Update();
    }

    /// <summary>Stops every instance and frees every sound (the host does this when it quits).</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        foreach (Instance s in m_live.ToArray())
        {
            s.Released = true;
            StopNow(s);
        }
        foreach (AudioClip? clip in m_clips.Values)
        {
            if (clip != null)
                Backend.UnloadClip(clip);
        }
        m_clips.Clear();
        m_disposed = true;
        Backend.Dispose();
    }

    /// <summary>The files of one bank manifest, read off the main thread.</summary>
    private sealed class BankFiles
    {
        public required string ManifestPath;
        public string FullPath = string.Empty;
        public string? Error;
        public AudioManifest? Manifest;
        public readonly List<string> Warnings = new();
        public readonly Dictionary<string, byte[]?> Samples = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> SampleErrors = new(StringComparer.Ordinal);

        public static BankFiles Read(string manifestPath)
        {
            var files = new BankFiles { ManifestPath = manifestPath };
            try
            {
                files.FullPath = Path.GetFullPath(manifestPath);
                string text = File.ReadAllText(files.FullPath);
                files.Manifest = AudioManifest.Parse(text, files.Warnings);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException or NotSupportedException)
            {
                files.Error = e.Message;
                return files;
            }
            string folder = Path.GetDirectoryName(files.FullPath) ?? ".";
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            foreach (AudioEventDescription ev in files.Manifest.Events)
            {
                foreach (AudioSampleDescription sample in ev.Samples)
                {
                    if (files.Samples.ContainsKey(sample.File))
                        continue;
                    string full = Path.GetFullPath(Path.Combine(folder, sample.File));
                    if (!full.StartsWith(root, StringComparison.Ordinal))
                    {
                        files.Samples[sample.File] = null;
                        files.SampleErrors[sample.File] = "outside the manifest's folder";
                        continue;
                    }
                    try
                    {
                        files.Samples[sample.File] = File.ReadAllBytes(full);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        files.Samples[sample.File] = null;
                        if (e is not FileNotFoundException and not DirectoryNotFoundException)
                            files.SampleErrors[sample.File] = e.Message;
                    }
                }
            }
            return files;
        }
    }
}

/// <summary>Installs the audio system on a host (see <see cref="AudioSystem.For"/>).</summary>
public static class AudioModule
{
    public static AudioSystem Install(EngineHost host) => AudioSystem.For(host);

    public static AudioSystem Install(EngineHost host, IAudioBackend backend) => AudioSystem.Install(host, backend);
}
