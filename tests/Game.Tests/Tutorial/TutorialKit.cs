using System.Reflection;
using KIV;
using Tarnwick.Tutorial;

namespace Game.Tests.Tutorial;

/// <summary>Tutorial fixtures: tutorials that never start on their own, and finishing one of them.</summary>
internal static class TutorialKit
{
    /// <summary>Gives the run a store of its own in memory, so stored tutorial flags never reach another test.</summary>
    public static void OwnStore(Engine.Hosting.EngineHost host) =>
        ProfileStore.For(host).Store = new Tarnwick.Core.KVS.KeyValueSave(new Tarnwick.Core.KVS.IO.KeyValueSaveMemoryStream("tutorials"));

    /// <summary>A condition that never holds.</summary>
    internal sealed class Never : ATutorialCondition
    {
        public override bool IsConditionMet() => false;
    }

    /// <summary>A tutorial that only ends when something completes it.</summary>
    public static TutorialData Waiting(string id, params ATutorialAction[] actions) => new(id, conditions: [new Never()], actions: actions);

    public static TutorialDataFile Data(params string[] ids) => new(ids.Select(id => Waiting(id)));

    /// <summary>Adds waiting tutorials of these ids to those the manager runs (the ones it runs already are kept as they are).</summary>
    public static void Add(this KIVTutorialManager tutorials, params string[] ids)
    {
        string[] added = ids.Where(id => tutorials.GetTutorial(id) == null).ToArray();
        if (added.Length == 0)
            return;
        // the scene setting for a manager that has not started yet, and the data in use for one that has
        var data = new TutorialDataFile([.. tutorials.AllTutorials.Select(t => t.Data), .. added.Select(id => Waiting(id))]);
        tutorials.m_tutorialData = data;
        typeof(KIVTutorialManager).GetField("m_usedData", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(tutorials, data);
        tutorials.Initialise(data, tutorials.GameSaveSystem);
        tutorials.Load();
    }

    /// <summary>Finishes the tutorial for this run and stores it complete, adding it (waiting) first when the manager does not run it.</summary>
    public static void Finish(this KIVTutorialManager tutorials, string id)
    {
        tutorials.Add(id);
        tutorials.MarkAndSaveCompleted(id);
    }
}
