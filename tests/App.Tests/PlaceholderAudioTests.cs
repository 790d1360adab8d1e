using Engine.Audio;
using Engine.Hosting;
using Engine.Scenes;
using KIV;

namespace App.Tests;

/// <summary>The shipped audio references and the placeholder scene's sound.</summary>
// one at a time with the other placeholder tests: the scene starts process-wide singletons (localisation, the touch router, the area records)
[Collection("Placeholder")]
public class PlaceholderAudioTests
{
    [Fact]
    public void Every_reference_the_content_maps_names_an_event_of_the_shipped_bank()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false, DataPath = Path.GetTempPath() });
        AudioSystem audio = AudioModule.Install(host, new SilentAudioBackend());
        audio.LoadBanks(AudioSystem.DefaultManifestPath);
        AudioReferences references = AudioReferences.Load(AudioReferences.DefaultPath);
        Assert.DoesNotContain(host.Log.Messages, m => m.Type != LogType.Log && m.Text.Contains(AudioReferences.FileName, StringComparison.Ordinal));

        string[] single = [AudioReferences.Atmosphere, AudioReferences.QuackMain, AudioReferences.QuackHole, AudioReferences.QuackGrimoire,
            AudioReferences.MuteTimerSnapshot, AudioReferences.Music, AudioReferences.PurchaseLimitedOffer];
        var mapped = single.Where(k => references.TryGet(k, out _)).Select(k => (Key: k, Reference: references.Get(k)))
            .Concat(references.CurrencyPacks.Select((r, i) => (Key: "pack " + (i + 1), Reference: r)).Where(p => !p.Reference.IsNull))
            .ToList();
        Assert.NotEmpty(mapped);
        foreach ((string key, EventReference reference) in mapped)
        {
            AudioEventDescription? ev = audio.GetEvent(reference);
            Assert.True(ev != null, "'" + key + "' names " + reference + ", which AudioBanks.json does not define");
            Assert.True(ev!.IsSnapshot == (key == AudioReferences.MuteTimerSnapshot), "'" + key + "' names " + reference + (ev.IsSnapshot ? ", a snapshot" : ", not a snapshot"));
        }
        Assert.Contains(AudioReferences.Music, mapped.Select(m => m.Key));
        Assert.Contains(AudioReferences.Atmosphere, mapped.Select(m => m.Key));
        host.AssertNoErrors();
    }

    [Fact]
    public void The_placeholder_scene_plays_the_content_music_and_atmosphere_once_the_shell_has_loaded_the_banks()
    {
        string folder = Path.Combine(Path.GetTempPath(), "placeholder-audio-" + Guid.NewGuid().ToString("N"));
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder });
        var backend = new SilentAudioBackend();
        AudioModule.Install(host, backend);
        ShellStartup.Install(host);
        host.Scenes.Register(Program.PlainSceneName, PlainScene.Build);
        host.Scenes.LoadAsync(Program.PlainSceneName);

        host.RunUntil(() => backend.Calls.Count(c => c.Op.StartsWith("play", StringComparison.Ordinal)) >= 2, 100);
        AudioManager front = Game.GameContext.For(host)!.AudioManager!;
        Assert.True(front.InstancesCreated);
        Assert.Equal(PlaybackState.Playing, front.MusicSystemController!.MusicInstance.PlaybackState);
        Assert.True(front.Atmosphere.IsValid());
        host.AssertNoErrors();
    }
}
