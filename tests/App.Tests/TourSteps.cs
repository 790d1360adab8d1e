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
    /// <summary>Saves the window as NAME.png in <paramref name="folder"/>; nothing without a folder.</summary>
    public static void Shot(string? folder, string name)
    {
        if (folder == null)
            return;
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        shot.SavePng(Path.Combine(folder, name + ".png"));
    }

    /// <summary>Puts the game together on <paramref name="host"/> as the app does offline (the process's
    /// one save store on the host's data folder, no sound) and starts its boot.</summary>
    public static EngineHost BootOffline(EngineHost host)
    {
        // the process's one store, on this run's folder (an earlier test's folder is gone)
        Tarnwick.Core.KVS.DefaultSave.SetCustomDefaultSave(new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(Tarnwick.Core.KVS.DefaultSave.SAVE_NAME));
        Engine.Audio.AudioModule.Install(host, new Engine.Audio.SilentAudioBackend());
        // without a backend the colony's mutation settings say they have no remote configuration
        host.Log.Expect("Remote Config Resource 'set_lock' is null");
        ShellStartup.Install(host);
        BootServices.For(host).Offline = true;
        host.Scenes.LoadAsync(BootScenes.BootSceneName);
        return host;
    }

    /// <summary>The app started offline on the manual clock in <paramref name="folder"/>, run until
    /// its hub is up and ready to play.</summary>
    public static EngineHost StartOffline(string folder)
    {
        Directory.CreateDirectory(folder);
        EngineHost host = BootOffline(EngineHost.CreateHeadless(new HostOptions { DataPath = folder, EchoLog = false }));
        Tarnwick.UI.Flow.FlowManager? flow = null;
        host.RunUntil(() => (flow = Tarnwick.UI.Flow.FlowManager.For(host)) != null && Game.UI.Screens.BaseBootScreen.BootComplete
            && Game.GameContext.For(host)?.MainScreen is { } hub && ReferenceEquals(flow.CurrentScreen, hub) && !flow.IsTransitioning && !flow.IsClosingPopups, 1500);
        host.RunUntil(() => Game.GameContext.For(host)!.MainScreen!.ReadyToPlay, 600);
        PastTheFirstTimeTutorial(host);
        return host;
    }

    /// <summary>
    /// The player is past the first-time tutorial: its steps stored complete, the tutorials rebuilt
    /// and a panel it has put up already taken down (the tours that are not about it tap the hub freely).
    /// </summary>
    public static void PastTheFirstTimeTutorial(EngineHost host) => OnLoop(host, () =>
    {
        KIVTutorialManager tutorials = Game.GameContext.For(host)!.TutorialManager!;
        // a player who is past it already (a restart) stores nothing again
        string[] open = [.. FirstTimeTutorial.Ids.Where(id => !tutorials.IsTutorialComplete(id))];
        if (open.Length == 0)
            return;
        foreach (string id in open)
            tutorials.ForceCompleteTutorial(id);
        tutorials.Reset();
        if (KIVTutorialView.Exists)
        {
            KIVTutorialView panel = KIVTutorialView.Instance;
            panel.m_parent!.SetActive(false);
            panel.m_hitBlocker!.SetActive(false);
        }
    });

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
        Vector2 at = Middle(rect);
        inject.Click(at.X, at.Y);
    }

    /// <summary>Clicks the first button of that name under <paramref name="under"/>.</summary>
    public static void Click(InputInjector inject, string name, Component under)
    {
        var targets = new List<KIVButton>();
        under.SceneObject.GetAllInChildren(targets);
        ClickRect(inject, (RectTransform)targets.First(b => b.SceneObject.Name == name).Transform);
    }

    /// <summary>Presses on a place of the world and drags to another as a hand does with a mouse:
    /// the first move comes in the frame of the press, the rest in five more frames; three frames on
    /// it runs <paramref name="whileHeld"/> and lets go.</summary>
    public static void Drag(EngineHost host, InputInjector inject, Vector3 from, Vector3 to, Action? whileHeld = null)
    {
        Camera camera = Camera.Main!;
        Vector3 start = camera.WorldToScreenPoint(from), end = camera.WorldToScreenPoint(to);
        Vector2 a = new(start.X, start.Y), b = new(end.X, end.Y);
        inject.MoveMouse(a);
        host.Step();
        inject.PressMouse().MoveMouse(Vector2.Lerp(a, b, 1f / 6f));
        host.Step();
        for (int i = 2; i <= 6; i++)
        {
            inject.MoveMouse(Vector2.Lerp(a, b, i / 6f));
            host.Step();
        }
        host.Step(3);
        whileHeld?.Invoke();
        inject.ReleaseMouse();
        host.Step(3);
    }

    /// <summary>Puts <paramref name="duck"/> alone on the grass (the colony's other ducks aside), so a
    /// press finds the duck carried, and carries it to the hole's mouth with the mouse.</summary>
    public static void CarryIntoHole(EngineHost host, InputInjector inject, DuckManager ducks, DuckV2 duck, DuckHoleV2 hole)
    {
        foreach (DuckV2 other in ducks.DuckList.Where(d => d != duck))
            other.Transform.Position = new Vector3(3f, -7.5f, 0f);
        duck.Transform.Position = new Vector3(0f, -5.5f, 0f);
        host.Step(2);
        Drag(host, inject, duck.Transform.Position, hole.Transform.Position + new Vector3(0f, 1f, 0f));
    }

    /// <summary>Presses on a point of the screen, moves to another in that many steps, runs
    /// <paramref name="beforeRelease"/> and lets go.</summary>
    public static void DragOnScreen(EngineHost host, InputInjector inject, Vector2 from, Vector2 to, int steps, Action? beforeRelease = null)
    {
        inject.MoveMouse(from.X, from.Y);
        host.Step();
        inject.PressMouse();
        host.Step(2);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 at = Vector2.Lerp(from, to, i / (float)steps);
            inject.MoveMouse(at.X, at.Y);
            host.Step();
        }
        beforeRelease?.Invoke();
        inject.ReleaseMouse();
        host.Step(3);
    }

    /// <summary>Whether two elements of a canvas cover a common piece of the screen.</summary>
    public static bool Overlaps(RectTransform a, RectTransform b)
    {
        Span<Vector3> p = stackalloc Vector3[4], q = stackalloc Vector3[4];
        a.GetWorldCorners(p);
        b.GetWorldCorners(q);
        return p[0].X < q[2].X && q[0].X < p[2].X && p[0].Y < q[2].Y && q[0].Y < p[2].Y;
    }

    /// <summary>The middle of an element of a canvas, on the screen.</summary>
    public static Vector2 Middle(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    /// <summary>Taps the egg, then shakes it in the reveal until its duck shows.</summary>
    public static DuckRevealPopup RevealDuck(EngineHost host, Tarnwick.UI.Flow.FlowManager flow, InputInjector inject, BaseEgg egg)
    {
        Tap(host, inject, egg.Position);
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckRevealPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var reveal = (DuckRevealPopup)flow.GetTopMostPopup()!;
        for (int i = 0; i < 40 && reveal.m_duckTraitsUI!.Duck is null; i++)
        {
            OnLoop(host, reveal.ShakeEgg);
            host.Step(20);
        }
        Assert.NotNull(reveal.m_duckTraitsUI!.Duck);
        return reveal;
    }

    /// <summary>Opens the reveal on the egg (closing allowed) and shakes it until it hatched and its
    /// Continue may be pressed.</summary>
    public static DuckRevealPopup RevealHatched(EngineHost host, Tarnwick.UI.Flow.FlowManager flow, BaseEgg egg)
    {
        OnLoop(host, () => flow.Trigger(DuckRevealPopup.RevealTrigger, new DuckRevealPopup.EnterParams { Egg = egg, AllowClose = true }));
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckRevealPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 600);
        var reveal = (DuckRevealPopup)flow.GetTopMostPopup()!;
        for (int i = 0; i < reveal.ClicksToHatch; i++)
            Do(host, reveal.ShakeEgg);
        host.RunUntil(() => reveal.CanGoBack, 900);
        host.Step(5);
        return reveal;
    }

    /// <summary>Closes every popup, one at a time, waiting out each transition.</summary>
    public static void CloseAllPopups(EngineHost host, Tarnwick.UI.Flow.FlowManager flow)
    {
        while (flow.PopupStack.Count > 0)
        {
            host.Post(() => flow.ClosePopup());
            host.RunUntil(() => !flow.IsTransitioning && !flow.IsClosingPopups, 300);
            host.Step(5);
        }
    }

    /// <summary>Leaves the reveal as its Continue does, closing what it opens after it (the set's progress).</summary>
    public static void CloseReveal(EngineHost host, Tarnwick.UI.Flow.FlowManager flow, DuckRevealPopup reveal)
    {
        OnLoop(host, reveal.NextOrClose);
        for (int guard = 0; guard < 10 && (flow.PopupStack.Count > 0 || flow.IsTransitioning); guard++)
        {
            host.RunUntil(() => !flow.IsTransitioning && !flow.IsClosingPopups, 600);
            if (flow.PopupStack.Count > 0)
                OnLoop(host, flow.ClosePopup);
            host.Step(5);
        }
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 600);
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
