/*
 * Checks the game's audio references against the shipped banks, on headless hosts whose silent
 * backend records calls. The first two tests load the bank manifest and then look references up in
 * it: one takes them from the content's reference map, the other from string literals read out of
 * two assemblies. The third runs a real offline boot in a fresh folder and waits for the backend's
 * play calls before it inspects the audio manager.
 */
using Engine.Audio;
using Engine.Hosting;
using Engine.Scenes;
using KIV;

namespace App.Tests;

/// <summary>The shipped audio references and the game's sound at its first start.</summary>
[Collection(PlaceholderCollection.Name)]
public class PlaceholderAudioTests
{
    [Fact]
    public void Every_reference_the_content_maps_names_an_event_of_the_shipped_bank()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false, DataPath = Path.GetTempPath() });
        AudioSystem audio = AudioModule.Install(host, new SilentAudioBackend());
        audio.LoadBanks(AudioSystem.DefaultManifestPath);
        AudioReferences references = AudioReferences.Load(AudioReferences.DefaultPath);
        // Keys that fail to resolve are dropped further down, so a problem reported while reading
        // the map has to be caught here, from any message above plain log level that mentions its
        // file.
        Assert.DoesNotContain(host.Log.Messages, m => m.Type != LogType.Log && m.Text.Contains(AudioReferences.FileName, StringComparison.Ordinal));

        string[] single = [AudioReferences.Atmosphere, AudioReferences.QuackMain, AudioReferences.QuackHole, AudioReferences.QuackGrimoire,
            AudioReferences.MuteTimerSnapshot, AudioReferences.Music, AudioReferences.PurchaseLimitedOffer];
        // Only mapped keys and non-null packs are kept. Packs get their number before the null
        // ones are filtered out, so with the second of three null the rest still read "pack 1" and
        // "pack 3" in a failure message.
        var mapped = single.Where(k => references.TryGet(k, out _)).Select(k => (Key: k, Reference: references.Get(k)))
            .Concat(references.CurrencyPacks.Select((r, i) => (Key: "pack " + (i + 1), Reference: r)).Where(p => !p.Reference.IsNull))
            .ToList();
        // With an empty list the loop below would pass without checking anything.
        Assert.NotEmpty(mapped);
        foreach ((string key, EventReference reference) in mapped)
        {
            AudioEventDescription? ev = audio.GetEvent(reference);
            Assert.True(ev != null, "'" + key + "' names " + reference + ", which AudioBanks.json does not define");
            // Compares two booleans: the mute timer's key must name a snapshot, and every other
            // key must name something that is not one.
            Assert.True(ev!.IsSnapshot == (key == AudioReferences.MuteTimerSnapshot), "'" + key + "' names " + reference + (ev.IsSnapshot ? ", a snapshot" : ", not a snapshot"));
        }
        // The filter above hides an unmapped key, so these two are required by name.
        Assert.Contains(AudioReferences.Music, mapped.Select(m => m.Key));
        Assert.Contains(AudioReferences.Atmosphere, mapped.Select(m => m.Key));
        host.AssertNoErrors();
    }

    [Fact]
    public void Every_sound_event_the_games_code_plays_by_its_path_is_in_the_shipped_bank()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false, DataPath = Path.GetTempPath() });
        AudioSystem audio = AudioModule.Install(host, new SilentAudioBackend());
        audio.LoadBanks(AudioSystem.DefaultManifestPath);

        // the paths written in the game's code: the string literals of its assemblies
        List<string> named = [.. new[] { typeof(DuckV2).Assembly, typeof(Tarnwick.UI.Flow.FlowManager).Assembly }
            .SelectMany(EventPaths).Distinct().Order(StringComparer.Ordinal)];
        // Shows that the scan found a known path; if it found nothing, the missing list would be
        // empty and the test would pass.
        Assert.Contains(SettingsPopup.MuteSound, named);
        string[] missing = [.. named.Where(path => audio.GetEvent(EventReference.FromPath(path)) == null)];
        Assert.True(missing.Length == 0, "AudioBanks.json does not define " + string.Join(", ", missing));
        host.AssertNoErrors();
    }

    /// <summary>
    /// Collects event paths from the assembly's user string heap, which holds its string literals.
    /// A path joined together at run time is not found. The list is filled before the reader is
    /// disposed, so callers can enumerate it freely.
    /// </summary>
    private static IEnumerable<string> EventPaths(System.Reflection.Assembly assembly)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly.Location));
        System.Reflection.Metadata.MetadataReader metadata = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        var found = new List<string>();
        // Offset 0 of the heap is the empty entry, so the walk starts at 1 and ends at the nil
        // handle.
        for (System.Reflection.Metadata.UserStringHandle h = System.Reflection.Metadata.Ecma335.MetadataTokens.UserStringHandle(1);
            !h.IsNil; h = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetNextHandle(metadata, h))
        {
            string text = metadata.GetUserString(h);
            // The bare prefix on its own is skipped, as it names no event.
            if (text.StartsWith("event:/", StringComparison.Ordinal) && text.Length > "event:/".Length)
                found.Add(text);
        }
        return found;
    }

    [Fact]
    public void A_first_start_plays_the_content_music_and_atmosphere_once_the_shell_has_loaded_the_banks()
    {
        string folder = Path.Combine(Path.GetTempPath(), "placeholder-audio-" + Guid.NewGuid().ToString("N"));
        // the app makes its data folder before the host
        Directory.CreateDirectory(folder);
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder });
        // the process's one store, on this run's folder (an earlier test's folder is gone)
        Tarnwick.Core.KVS.DefaultSave.SetCustomDefaultSave(new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(Tarnwick.Core.KVS.DefaultSave.SAVE_NAME));
        var backend = new SilentAudioBackend();
        AudioModule.Install(host, backend);
        // without a backend the colony's mutation settings say they have no remote configuration
        host.Log.Expect("Remote Config Resource 'set_lock' is null");
        ShellStartup.Install(host);
        BootServices.For(host).Offline = true;
        host.Scenes.LoadAsync(BootScenes.BootSceneName);

        // Two play calls are the least that music and atmosphere need; the assertions after this
        // tell whether it was those two.
        host.RunUntil(() => backend.Calls.Count(c => c.Op.StartsWith("play", StringComparison.Ordinal)) >= 2, 1500);
        AudioManager front = Game.GameContext.For(host)!.AudioManager!;
        Assert.True(front.InstancesCreated);
        Assert.Equal(PlaybackState.Playing, front.MusicSystemController!.MusicInstance.PlaybackState);
        Assert.True(front.Atmosphere.IsValid());
        host.AssertNoErrors();
    }
}
