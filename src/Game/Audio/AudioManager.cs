using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The one place the game makes sound through: one-shots at a position, looping sounds the caller
/// stops, the three quack kinds (each at most one sounding instance), the ambient atmosphere and
/// the adaptive music, the timer-mute snapshot, the master mute while a rewarded video plays, and
/// the player's three volume groups (music, effects, quacks) with their mutes, saved by the
/// player profile under "AudioSettings".
///
/// <para>A component of the scene that carries the game (a later scene's front takes the registry
/// entry over). When created it registers in <see cref="GameContext"/> and takes its event
/// references from the content's <see cref="AudioReferences"/> where none were authored. When it
/// starts it waits, a frame at a time, for the sound banks; then the music controller and the
/// atmosphere create their instances, which <see cref="ApplyAudioDefaults"/> starts.</para>
/// </summary>
internal sealed partial class AudioManager : Component, ISavable
{
    public const string MUSIC_BUS_PATH = "bus:/Music";
    public const string SFX_BUS_PATH = "bus:/SFX";
    public const string QUACK_BUS_PATH = "bus:/Quacks";
    public const string MASTER_BUS_PATH = "bus:/";

    public const string QuackTypeParameter = "QuackType";
    public const string QuackPitchParameter = "QuackPitch";
    public const string AtmosphereParameter = "AtmosChange";

    public const string NullReferenceError = "Event Reference passed to audio manager was null";

    // authored references (the content's where none is set) and the instances made from them
    public EventReference m_atmosphereEvent;
    private EventInstance m_atmosphere;
    public EventReference m_quackMainEvent;
    private EventInstance m_quackMainInstance;
    public EventReference m_quackHoleEvent;
    private EventInstance m_quackHoleInstance;
    public EventReference m_grimoireQuackEvent;
    private EventInstance m_grimoireQuackInstance;
    public EventReference m_muteTimerSnapshotEvent;
    private EventInstance m_muteTimerSnapshotInstance;
    public AdaptiveMusicSystemController? m_adaptiveMusicSystemController;

    private AudioSystem? m_audio;
    private AudioReferences? m_references;
    private bool m_instancesCreated;

    /// <summary>The music controller: the authored one, else the one on the manager's object.</summary>
    public AdaptiveMusicSystemController? MusicSystemController =>
        m_adaptiveMusicSystemController.OrNull() ?? (m_adaptiveMusicSystemController = Get<AdaptiveMusicSystemController>());

    /// <summary>True once the banks were loaded and the music and atmosphere instances made.</summary>
    public bool InstancesCreated => m_instancesCreated;

    /// <summary>The atmosphere's instance (invalid until the banks are loaded).</summary>
    public EventInstance Atmosphere => m_atmosphere;

    public EventInstance QuackMainInstance => m_quackMainInstance;

    public EventInstance QuackHoleInstance => m_quackHoleInstance;

    public EventInstance GrimoireQuackInstance => m_grimoireQuackInstance;

    public EventInstance MuteTimerSnapshotInstance => m_muteTimerSnapshotInstance;

    /// <summary>The host's audio middleware.</summary>
    public AudioSystem Audio => m_audio ??= AudioSystem.For(Host);

    private AudioReferences References => m_references ??= AudioReferences.For(Host);

    protected override void Awake()
    {
        GameContext? context = GameContext.For(Host);
        if (context != null)
            context.AudioManager = this;
        TakeContentReference(ref m_atmosphereEvent, AudioReferences.Atmosphere);
        TakeContentReference(ref m_quackMainEvent, AudioReferences.QuackMain);
        TakeContentReference(ref m_quackHoleEvent, AudioReferences.QuackHole);
        TakeContentReference(ref m_grimoireQuackEvent, AudioReferences.QuackGrimoire);
        TakeContentReference(ref m_muteTimerSnapshotEvent, AudioReferences.MuteTimerSnapshot);
    }

    // a front that goes with its scene leaves nothing sounding: a later scene's front starts its own
    // music, and a timer snapshot left active would keep the timers muted for the rest of the run
    protected override void OnDestroy()
    {
        foreach (EventInstance instance in new[] { m_atmosphere, m_quackMainInstance, m_quackHoleInstance, m_grimoireQuackInstance, m_muteTimerSnapshotInstance })
        {
            instance.Stop(StopMode.Immediate);
            instance.Release();
        }
        m_atmosphere = m_quackMainInstance = m_quackHoleInstance = m_grimoireQuackInstance = m_muteTimerSnapshotInstance = default;
    }

    // the content's mapping is looked up now; an unmapped one is warned when first played
    private void TakeContentReference(ref EventReference field, string key)
    {
        if (field.IsNull && References.TryGet(key, out EventReference reference))
            field = reference;
    }

    protected override void Start() => StartRoutine(CreateInstancesOnceBanksLoaded());

    private IEnumerator CreateInstancesOnceBanksLoaded()
    {
        while (!Audio.AllBanksLoaded)
            yield return null;
        MusicSystemController?.CreateMusicInstance();
        m_atmosphere = CreateOwn(m_atmosphereEvent, AudioReferences.Atmosphere);
        m_instancesCreated = true;
        Log.Info(LogID.AUDIO, "Sound banks loaded ({0} events, {1}): the music and the atmosphere are ready.",
            Audio.Events.Count(), Audio.Backend.IsSilent ? "silent" : "on the sound device");
        // volumes and mutes set before the banks named their buses reach them now
        PushBuses();
    }

    /// <summary>An instance of one of the front's own events; unmapped: invalid, warned once.</summary>
    internal EventInstance CreateOwn(EventReference reference, string key)
    {
        if (reference.IsNull)
        {
            References.WarnUnmapped(key);
            return default;
        }
        return Audio.CreateInstance(reference);
    }

    // ---- one-shots and looping sounds ----

    /// <summary>The event once at <paramref name="position"/>; the middleware frees it when it ends.</summary>
    public void PlayOneShot(EventReference reference, Vector3 position) => Audio.PlayOneShot(reference, position);

    public void PlayOneShot(string eventPath, Vector3 position) => Audio.PlayOneShot(eventPath ?? string.Empty, position);

    /// <summary>A new, unstarted instance (invalid for a null reference or an event no bank has).</summary>
    public EventInstance CreateAudioEventInstance(EventReference reference) => Audio.CreateInstance(reference);

    public EventInstance CreateAudioEventInstance(string eventPath) => Audio.CreateInstance(eventPath ?? string.Empty);

    /// <summary>A started instance at <paramref name="position"/> (the origin when none is given);
    /// a null reference is an error and gives an invalid instance.</summary>
    public EventInstance PlayLooping(EventReference reference, Vector3? position = null)
    {
        if (reference.IsNull)
        {
            Log.Error(LogID.AUDIO, NullReferenceError);
            return default;
        }
        EventInstance instance = Audio.CreateInstance(reference);
        instance.Set3DPosition(position ?? Vector3.Zero);
        instance.Start();
        return instance;
    }

    /// <summary>A started instance, placed only when a position is given.</summary>
    public EventInstance PlayLooping(string eventPath, Vector3? position = null)
    {
        EventInstance instance = Audio.CreateInstance(eventPath ?? string.Empty);
        if (position is Vector3 p)
            instance.Set3DPosition(p);
        instance.Start();
        return instance;
    }

    /// <summary>Stops a looping sound (not releasing it); nothing once it is no longer valid.</summary>
    public void StopLooping(EventInstance instance, StopMode mode)
    {
        if (instance.IsValid())
            instance.Stop(mode);
    }

    // ---- quacks ----

    /// <summary>The main quack of a duck: its genome's quack type and pitch.</summary>
    public void PlayQuack(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        PlayQuack(dna.QuackType, dna.QuackPitch);
    }

    public void PlayQuack(int type, int pitch) =>
        m_quackMainInstance = Replace(m_quackMainInstance, m_quackMainEvent, AudioReferences.QuackMain, type, pitch);

    /// <summary>The quack of a duck dropped into the hole.</summary>
    public void PlayHoleQuack(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        m_quackHoleInstance = Replace(m_quackHoleInstance, m_quackHoleEvent, AudioReferences.QuackHole, dna.QuackType, dna.QuackPitch);
    }

    /// <summary>The collection book's quack; <paramref name="hole"/> changes nothing.</summary>
    public void PlayGrimoirQuack(int type, int pitch, bool hole) =>
        m_grimoireQuackInstance = Replace(m_grimoireQuackInstance, m_grimoireQuackEvent, AudioReferences.QuackGrimoire, type, pitch);

    /// <summary>A main quack of a type and pitch drawn from the quack curves the gene settings name;
    /// a curve that is missing gives 0 for its value, with a warning.</summary>
    public void PlayRandomQuack()
    {
        GeneticsRun genetics = GeneticsRun.For(Host);
        GeneSettings? genes = GameContext.For(Host)?.BalancingSettings?.GeneSettings;
        int type = Draw(genetics, genes?.QuackTypeCurveID, "quack type");
        int pitch = Draw(genetics, genes?.QuackPitchCurveID, "quack pitch");
        PlayQuack(type, pitch);
    }

    private static int Draw(GeneticsRun genetics, string? curveId, string what)
    {
        CurveBalancingData.CurveData? curve = string.IsNullOrEmpty(curveId) ? null : genetics.CurveTable?.GetFromID(curveId);
        if (curve == null)
        {
            Log.Warning(LogID.AUDIO, "No {0} curve '{1}' to draw a random quack from; it plays 0.", what, curveId ?? string.Empty);
            return 0;
        }
        return curve.GetRandomIntValue(genetics.Random);
    }

    // the kind's sounding quack stops at once and is freed; the new one takes its place
    private EventInstance Replace(EventInstance previous, EventReference reference, string key, int type, int pitch)
    {
        previous.Stop(StopMode.Immediate);
        previous.Release();
        EventInstance instance = CreateOwn(reference, key);
        instance.SetParameter(QuackTypeParameter, type);
        instance.SetParameter(QuackPitchParameter, pitch);
        instance.Start();
        return instance;
    }

    // ---- music and atmosphere ----

    /// <summary>Starts (or restarts) the music and the atmosphere.</summary>
    public void ApplyAudioDefaults()
    {
        StartMusic();
        StartAtmosphere();
    }

    public void StartMusic() => MusicSystemController?.StartMusic();

    public void StartAtmosphere() => m_atmosphere.Start();

    public void PauseMusic(bool paused) => MusicSystemController?.PauseMusic(paused);

    public void ChangeAtmospehereParam(float value) => m_atmosphere.SetParameter(AtmosphereParameter, value);

    public void ResetAtmosphereParam() => m_atmosphere.SetParameter(AtmosphereParameter, 0f);

    // ---- snapshots ----

    /// <summary>Mutes the timers' sounds while a duck is revealed; callers pair a mute with an unmute.
    /// A second mute keeps the one snapshot that is active.</summary>
    public void MuteTimers(bool mute)
    {
        if (mute)
        {
            if (m_muteTimerSnapshotInstance.IsValid())
                return;
            m_muteTimerSnapshotInstance = CreateOwn(m_muteTimerSnapshotEvent, AudioReferences.MuteTimerSnapshot);
            m_muteTimerSnapshotInstance.Start();
            return;
        }
        m_muteTimerSnapshotInstance.Stop(StopMode.Immediate);
        m_muteTimerSnapshotInstance.Release();
        m_muteTimerSnapshotInstance = default;
    }

    /// <summary>The whole game silent (volume 0 on the master bus) or back (1); the groups' volumes stay.</summary>
    public void TempMuteAll(bool mute) => Audio.MasterBus.Volume = mute ? 0f : 1f;
}
