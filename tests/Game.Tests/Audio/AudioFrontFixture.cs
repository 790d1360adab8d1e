using Engine.Audio;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tests.Audio;
using KIV;

namespace Game.Tests.Audio;

/// <summary>
/// The front's bank: four quack samples picked by "QuackType" (main, hole and book quacks share
/// them), a looping pond atmosphere and colony music with the parameters the front drives, a
/// timer tick under bus:/SFX/Timers and the snapshot that silences it, purchase sounds, and a
/// click. Each event has a sample file of its own name, so a "play" call tells which event sounded.
/// </summary>
internal static class FrontBank
{
    public const string QuackId = "0123456789abcdef0123456789abcdef";

    public static BankFolder Write()
    {
        var bank = new BankFolder();
        // quacks last long enough to be heard on a real device; the one-shots end within 10 frames
        foreach (string file in new[] { "quack0", "quack1", "quack2", "quack3", "hole", "book" })
            bank.File(file + ".wav", TestWav.Tone(0.6, 400));
        foreach (string file in new[] { "tick", "offer", "pack1", "pack2", "pack3", "click" })
            bank.File(file + ".wav", TestWav.Tone(0.2, 400));
        bank.File("pond.wav", TestWav.Tone(1.0, 200)).File("music.wav", TestWav.Tone(1.0, 300));
        return bank.Manifest("""
            {
              "buses": [ "bus:/Music", "bus:/SFX", "bus:/SFX/Timers", "bus:/Quacks" ],
              "events": [
                { "path": "event:/Ducks/Quack", "id": "0123456789abcdef0123456789abcdef", "bus": "bus:/Quacks",
                  "parameters": [ { "name": "QuackType", "min": 0, "max": 3, "selects": true },
                                  { "name": "QuackPitch", "min": 0, "max": 10, "pitch": [[0, 0.8], [10, 1.2]] } ],
                  "samples": [ { "file": "quack0.wav", "from": 0, "to": 0 }, { "file": "quack1.wav", "from": 1, "to": 1 },
                               { "file": "quack2.wav", "from": 2, "to": 2 }, { "file": "quack3.wav", "from": 3, "to": 3 } ] },
                { "path": "event:/Ducks/HoleQuack", "bus": "bus:/Quacks",
                  "parameters": [ { "name": "QuackType", "min": 0, "max": 3 }, { "name": "QuackPitch", "min": 0, "max": 10 } ],
                  "samples": [ "hole.wav" ] },
                { "path": "event:/Ducks/BookQuack", "bus": "bus:/Quacks",
                  "parameters": [ { "name": "QuackType", "min": 0, "max": 3 }, { "name": "QuackPitch", "min": 0, "max": 10 } ],
                  "samples": [ "book.wav" ] },
                { "path": "event:/Ambience/Pond", "bus": "bus:/SFX", "loop": true, "fadeOut": 0.5,
                  "parameters": [ { "name": "AtmosChange", "min": 0, "max": 1 } ], "samples": [ "pond.wav" ] },
                { "path": "event:/Music/Colony", "bus": "bus:/Music", "loop": true, "stream": true,
                  "parameters": [ { "name": "Parameter 2", "min": 0, "max": 200 } ], "samples": [ "music.wav" ] },
                { "path": "event:/Timers/Tick", "bus": "bus:/SFX/Timers", "loop": true, "samples": [ "tick.wav" ] },
                { "path": "event:/Store/Offer", "bus": "bus:/SFX", "samples": [ "offer.wav" ] },
                { "path": "event:/Store/Pack1", "bus": "bus:/SFX", "samples": [ "pack1.wav" ] },
                { "path": "event:/Store/Pack2", "bus": "bus:/SFX", "samples": [ "pack2.wav" ] },
                { "path": "event:/Store/Pack3", "bus": "bus:/SFX", "samples": [ "pack3.wav" ] },
                { "path": "event:/UI/Click", "bus": "bus:/SFX", "samples": [ "click.wav" ] }
              ],
              "snapshots": [ { "path": "snapshot:/MuteTimers", "buses": { "bus:/SFX/Timers": 0 } } ]
            }
            """);
    }

    /// <summary>The content references onto that bank (the main quack by its 32-digit reference).</summary>
    public const string References = """
        {
          "AudioManager": {
            "m_atmosphereEvent": { "path": "event:/Ambience/Pond" },
            "m_quackMainEvent": { "id": "{0123456789abcdef0123456789abcdef}" },
            "m_quackHoleEvent": "event:/Ducks/HoleQuack",
            "m_grimoireQuackEvent": { "path": "event:/Ducks/BookQuack", "id": "00000000000000000000000000000001" },
            "m_muteTimerSnapshotEvent": { "path": "snapshot:/MuteTimers" }
          },
          "AdaptiveMusicSystemController": { "m_musicEvent": { "path": "event:/Music/Colony" } },
          "PurchaseAudioController": {
            "m_LTOOneShot": { "path": "event:/Store/Offer" },
            "m_currencyList": [ { "path": "event:/Store/Pack1" }, { "path": "event:/Store/Pack2" }, { "path": "event:/Store/Pack3" } ]
          }
        }
        """;
}

/// <summary>
/// A headless host with the registry, the front's bank loaded into the silent recording back end,
/// the fixture's references, and the front (music controller and manager on one object) started
/// until its instances exist.
/// </summary>
internal sealed class FrontRig : IDisposable
{
    public FrontRig(string references = FrontBank.References, bool loadBanks = true, bool start = true, IAudioBackend? backend = null)
    {
        Bank = FrontBank.Write();
        Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false, DataPath = Bank.Path });
        Backend = backend as SilentAudioBackend ?? new SilentAudioBackend();
        Audio = AudioModule.Install(Host, backend ?? Backend);
        AudioReferences.Install(Host, AudioReferences.Parse(references, "fixture"));
        Context = new SceneObject("Shell").Add<GameContext>();
        if (loadBanks)
            LoadBanks();
        if (start)
            Start();
    }

    public EngineHost Host { get; }
    /// <summary>The recording back end (not the one sounding when the rig was given a real one).</summary>
    public SilentAudioBackend Backend { get; }
    public AudioSystem Audio { get; }
    public BankFolder Bank { get; }
    public GameContext Context { get; }
    public AudioManager Manager { get; private set; } = null!;
    public AdaptiveMusicSystemController Music { get; private set; } = null!;

    public void LoadBanks() => Host.RunUntilDone(Audio.LoadBanksAsync(Bank.ManifestPath), 20);

    /// <summary>Makes the front and, when the banks are loaded, runs until its instances exist.</summary>
    public FrontRig Start()
    {
        var front = new SceneObject("AudioManager");
        Music = front.Add<AdaptiveMusicSystemController>();
        Manager = front.Add<AudioManager>();
        Host.Step();
        if (Audio.AllBanksLoaded)
            Host.RunUntil(() => Manager.InstancesCreated, 10);
        return this;
    }

    /// <summary>The sample files started so far, in order ("play" and "play loop" calls).</summary>
    public List<string> Played => Backend.Calls.Where(c => c.Op.StartsWith("play", StringComparison.Ordinal)).Select(c => c.Clip!).ToList();

    public string[] Warnings => Host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToArray();

    public AudioBus Bus(string path) => Audio.GetBus(path)!;

    public void Dispose()
    {
        try
        {
            Host.AssertNoErrors();
        }
        finally
        {
            Host.Dispose();
            Bank.Dispose();
        }
    }
}
