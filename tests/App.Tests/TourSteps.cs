using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace App.Tests;

/// <summary>A data folder of one test's run under the temporary folder, removed with what it holds
/// when the test ends (a file still held open leaves it for the system to clear).</summary>
internal sealed class TourFolder : IDisposable
{
    public TourFolder(string prefix) => Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    public string Path { get; }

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
}

/// <summary>The steps the app tours take with the mouse and on the game's loop.</summary>
internal static class TourSteps
{
    /// <summary>Points at a place of the world, then taps it.</summary>
    public static void Tap(EngineHost host, InputInjector inject, Vector3 world)
    {
        Vector3 at = Camera.Main!.WorldToScreenPoint(world);
        inject.MoveMouse(at.X, at.Y);
        host.Step();
        inject.Click(at.X, at.Y);
        host.Step(3);
    }

    /// <summary>Clicks the middle of an element of a canvas.</summary>
    public static void ClickRect(InputInjector inject, RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        inject.Click((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    /// <summary>Clicks the first button of that name under <paramref name="under"/>.</summary>
    public static void Click(InputInjector inject, string name, Component under)
    {
        var targets = new List<KIVButton>();
        under.SceneObject.GetAllInChildren(targets);
        ClickRect(inject, (RectTransform)targets.First(b => b.SceneObject.Name == name).Transform);
    }

    /// <summary>Presses on a place of the world, moves to another in twelve steps (running
    /// <paramref name="whileHeld"/> there) and lets go.</summary>
    public static void Drag(EngineHost host, InputInjector inject, Vector3 from, Vector3 to, Action? whileHeld = null)
    {
        Camera camera = Camera.Main!;
        Vector3 start = camera.WorldToScreenPoint(from), end = camera.WorldToScreenPoint(to);
        inject.MoveMouse(start.X, start.Y);
        host.Step();
        inject.PressMouse();
        host.Step(2);
        for (int i = 1; i <= 12; i++)
        {
            Vector3 at = Vector3.Lerp(start, end, i / 12f);
            inject.MoveMouse(at.X, at.Y);
            host.Step();
        }
        host.Step(3);
        whileHeld?.Invoke();
        inject.ReleaseMouse();
        host.Step(3);
    }

    /// <summary>Runs the action on the game's loop: game code's awaits (the ducks' sprite loads)
    /// resume there, not on the test's thread.</summary>
    public static void OnLoop(EngineHost host, Action action) => host.RunUntilDone(host.Invoke(() =>
    {
        action();
        return Task.CompletedTask;
    }));

    /// <summary>Runs the action on the game's loop, then lets three frames pass.</summary>
    public static void Do(EngineHost host, Action action)
    {
        OnLoop(host, action);
        host.Step(3);
    }
}
