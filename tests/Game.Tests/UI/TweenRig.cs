using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;

namespace Game.Tests.UI;

/// <summary>A headless host at 30 frames a second on a manual clock, running test code on the frame
/// loop and recording the interface sounds played.</summary>
internal sealed class TweenRig : IDisposable
{
    public TweenRig()
    {
        Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        KIV.UISound.For(Host).Player = (path, at) => Sounds.Add((path, at));
    }

    public EngineHost Host { get; }

    public List<(string Path, Vector3 At)> Sounds { get; } = [];

    /// <summary>Runs <paramref name="action"/> on the loop (a frame passes).</summary>
    public void Run(Action action) => Host.RunUntilDone(Host.Invoke(() =>
    {
        action();
        return Task.CompletedTask;
    }));

    /// <summary>Runs <paramref name="make"/> on the loop and gives back its result.</summary>
    public T Make<T>(Func<T> make)
    {
        T result = default!;
        Run(() => result = make());
        return result;
    }

    /// <summary>Starts <paramref name="start"/> on the loop and gives back the task it returned.</summary>
    public Task Start(Func<Task> start)
    {
        Task task = Task.CompletedTask;
        Run(() => task = start());
        return task;
    }

    /// <summary>An inactive object: add and author components, then <see cref="Activate"/>.</summary>
    public static SceneObject Inactive(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        return o;
    }

    public void Activate(SceneObject o) => Run(() => o.SetActive(true));

    public void Steps(int frames) => Host.Step(frames);

    /// <summary>Runs frames for about <paramref name="seconds"/> of real time.</summary>
    public void RunFor(float seconds) => Host.Step(Math.Max(1, (int)MathF.Round(seconds * 30f)));

    public void Dispose()
    {
        Host.AssertNoErrors();
        Host.Dispose();
    }
}
