using Engine.Hosting;
using Engine.Scenes;
using KIV;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;

namespace Game.Tests.Online;

[CollectionDefinition(nameof(ServicesCollection), DisableParallelization = true)]
public class ServicesCollection
{
}

/// <summary>
/// A headless host with its own data folder (so its own store), whose log the test reads. The
/// managers are process-wide singletons, so tests using it run one at a time.
/// </summary>
internal sealed class ServicesRig : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "services-" + Guid.NewGuid().ToString("N"));

    public ServicesRig()
    {
        Directory.CreateDirectory(m_folder);
        Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false, DataPath = m_folder });
        Store = new KeyValueSave(new KeyValueSaveMemoryStream("services"));
        ProfileStore.For(Host).Store = Store;
    }

    public EngineHost Host { get; }

    /// <summary>The run's key-value store (in memory).</summary>
    public KeyValueSave Store { get; }

    public string[] Lines => Host.Log.Messages.Select(m => m.Text).ToArray();

    public string[] Warnings => Host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToArray();

    public T Make<T>() where T : Component, new() => new SceneObject(typeof(T).Name).Add<T>();

    /// <summary>Saves, turns the map into JSON text and back as the profile does, and loads it into <paramref name="fresh"/>.</summary>
    public static Dictionary<string, string> SaveLoadSave(ISavable saved, ISavable fresh)
    {
        Dictionary<string, string> first = SaveOf(saved);
        fresh.Load(Parse(JSON.Serialise(first)));
        return SaveOf(fresh);
    }

    public static Dictionary<string, string> SaveOf(ISavable savable)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        savable.Save(map, true);
        return map;
    }

    public static IReadOnlyDictionary<string, object?> Parse(string json) => (Dictionary<string, object?>)JSON.Deserialise(json)!;

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(m_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
