using System.Text.RegularExpressions;
using Engine.Hosting;
using Tarnwick.Core;

namespace Tarnwick.UI.Tests.Markup;

/// <summary>Tests that set the process-wide palette or style list run apart from every other test.</summary>
[CollectionDefinition(nameof(PaletteCollection), DisableParallelization = true)]
public class PaletteCollection
{
}

/// <summary>
/// A headless host (so the game counts as playing and the log is recorded), and palette, style and
/// image set assets read from JSON text as the configuration loader reads them. Disposing puts the
/// shared palette and style list back to "look up again" and fails on unexpected errors.
/// </summary>
internal sealed class PaletteFixture : IDisposable
{
    public PaletteFixture()
    {
        Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        // no shipped assets: each test says which palette and style list exist
        MasterColourList.SetInstanceForTests(null);
        CustomStylesList.SetInstanceForTests(null);
    }

    public EngineHost Host { get; }

    /// <summary>An asset of type T from the JSON members given (without "type").</summary>
    public static T Read<T>(string members) where T : AConfigAsset
    {
        string text = $$"""{ "type": "{{typeof(T).FullName}}, {{typeof(T).Assembly.GetName().Name}}", {{members}} }""";
        T? asset = ConfigAssetFile.Load<T>("Test/Asset", LogID.UI, name => name == "Test/Asset" ? text : null);
        Assert.NotNull(asset);
        return asset;
    }

    /// <summary>A palette from (key, colour, overrideAlpha) entries and named override sets.</summary>
    public static MasterColourList Palette(string masterColours, params (string Name, string Colours)[] sets)
    {
        string setsJson = string.Join(", ", sets.Select(s => $$"""{ "name": "{{s.Name}}", "overrideColours": [{{s.Colours}}] }"""));
        return Read<MasterColourList>($$""" "masterColours": [{{masterColours}}], "overrideColourSets": [{{setsJson}}] """);
    }

    public static string Entry(string key, string colour, bool overrideAlpha = true) =>
        $$"""{ "key": "{{key}}", "colour": "{{colour}}", "overrideAlpha": {{(overrideAlpha ? "true" : "false")}} }""";

    /// <summary>The warnings and errors logged so far, without their category, and forgets the log.</summary>
    public List<string> TakeProblems()
    {
        List<string> problems = Host.Log.Messages.Where(m => m.Type != LogType.Log)
            .Select(m => Regex.Replace(m.Text, @"^\[[A-Za-z_]+\](<[^>]*>)? ", string.Empty)).ToList();
        Host.Log.ClearRecorded();
        return problems;
    }

    /// <summary>The keys <paramref name="found"/> misses, each of eight threads (as parallel runs of the
    /// process) asking for every key at the same moment.</summary>
    public static List<string> MissedFromThreadsAtOnce(IReadOnlyList<string> keys, Func<string, bool> found)
    {
        using var start = new Barrier(8);
        var misses = new System.Collections.Concurrent.ConcurrentBag<string>();
        Thread[] threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            foreach (string key in keys)
            {
                if (!found(key))
                    misses.Add(key);
            }
        })).ToArray();
        foreach (Thread thread in threads)
            thread.Start();
        foreach (Thread thread in threads)
            thread.Join();
        return [.. misses];
    }

    /// <summary>The host stops running: from now on the game is no longer playing.</summary>
    public void StopPlaying()
    {
        Host.RequestQuit();
        Host.Step();
        Assert.False(EngineHost.IsPlaying);
    }

    public void Dispose()
    {
        MasterColourList.SetInstanceForTests(null, lookUpAgain: true);
        CustomStylesList.SetInstanceForTests(null, lookUpAgain: true);
        try
        {
            Host.AssertNoErrors();
        }
        finally
        {
            Host.Dispose();
        }
    }
}
