using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Toy;

/// <summary>A catcher with chosen answers that writes what it is told into the rig's log.</summary>
internal sealed class TestCatcher : Component, IInputCatcher
{
    public List<string> Log = [];
    public int Tap = IInputCatcher.DEFAULT_TAP_PRIORITY;
    public int Drag = IInputCatcher.DEFAULT_DRAG_PRIORITY;
    public bool Consume;
    public bool UsesTap = true;
    public bool CancelTold;

    public int GetTapPriority => Tap;

    public int GetDragPriority => Drag;

    public bool ConsumeDragEvent => Consume;

    public bool UsesTapEvent => UsesTap;

    public void OnTapped() => Log.Add(Name + " tap");

    public void OnDragged(Vector3 initialMousePosition) =>
        Log.Add(string.Create(CultureInfo.InvariantCulture, $"{Name} drag {initialMousePosition.X:0.##},{initialMousePosition.Y:0.##}"));

    public void OnEndInput() => Log.Add(Name + " end");

    public void OnCancelInput()
    {
        if (CancelTold)
            Log.Add(Name + " cancel");
        else
            OnEndInput();
    }
}

/// <summary>
/// The world's touch router on a headless host: the registry with a main game manager, an input
/// manager, a main camera looking at the origin (192 pixels a world unit), catchers on 1 × 1 boxes,
/// and the pointer driven frame by frame through the input injector (33 ms a frame).
/// </summary>
internal sealed class InputRig : IDisposable
{
    private readonly LogRig m_log = new();

    public InputRig()
    {
        Context = new SceneObject("Registry").Add<Game.GameContext>();
        Toy = new SceneObject("Toy").Add<ToyManager>();
        Input = new SceneObject("Input").Add<InputManager>();
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = cameraObject.Add<Camera>();
        Camera.IsMain = true;
        Router = InputSorter.Instance;
        Host.Step();
    }

    public EngineHost Host => m_log.Host;
    public LogRig Log => m_log;
    public Game.GameContext Context { get; }
    public ToyManager Toy { get; }
    public InputManager Input { get; }
    public Camera Camera { get; private set; }
    public InputSorter Router { get; }
    public List<string> Calls { get; } = [];

    public InputInjector Inject => Engine.Input.Input.For(Host).Inject;

    /// <summary>The screen pixel of a world point (the press point of the scripts is the origin).</summary>
    public Vector2 Screen(float x = 0f, float y = 0f)
    {
        Vector3 s = Camera.WorldToScreenPoint(new Vector3(x, y, 0f));
        return new Vector2(s.X, s.Y);
    }

    public TestCatcher Catcher(string name, int tap = 99, int drag = 99, bool consume = false, bool usesTap = true, float x = 0f, float z = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0f, z);
        o.Add<BoxCollider2D>();
        TestCatcher c = o.Add<TestCatcher>();
        (c.Log, c.Tap, c.Drag, c.Consume, c.UsesTap) = (Calls, tap, drag, consume, usesTap);
        return c;
    }

    public T Body<T>(string name, float x = 0f, float z = 0f) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0f, z);
        BoxCollider2D box = o.Add<BoxCollider2D>();
        T body = o.Add<T>();
        if (body is MovableObject movable)
            movable.m_collider = box;
        return body;
    }

    /// <summary>
    /// Runs a gesture script from the origin: "p" press (one frame), "wN" N frames, "mDX,DY" move
    /// the pointer by pixels from the press point (one frame), "r" release (one frame), "right" the right
    /// button pressed (one frame; its release comes with the next step), "fDX,DY" the pointer rests
    /// there (one frame), "qDX,DY" a press and a move there in one frame, as the window gives them.
    /// </summary>
    public void Run(string script)
    {
        Vector2 origin = Screen();
        foreach (string token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (token[0])
            {
                case 'p':
                    Inject.MoveMouse(origin).PressMouse();
                    Host.Step();
                    break;
                case 'w':
                    Host.Step(int.Parse(token[1..], CultureInfo.InvariantCulture));
                    break;
                case 'm':
                    Inject.MoveMouse(origin + Offset(token));
                    Host.Step();
                    break;
                case 'f':
                    Inject.MoveMouse(origin + Offset(token));
                    Host.Step();
                    break;
                case 'q':
                    // the window's order within one frame: the press, then the pointer's position
                    Inject.PressMouse().MoveMouse(origin + Offset(token));
                    Host.Step();
                    break;
                case 'r' when token == "right":
                    Inject.PressMouse(MouseButton.Right);
                    Host.Step();
                    Inject.ReleaseMouse(MouseButton.Right);
                    break;
                case 'r':
                    Inject.ReleaseMouse();
                    Host.Step();
                    break;
                default:
                    throw new ArgumentException("Unknown step " + token);
            }
        }
    }

    private static Vector2 Offset(string token)
    {
        string[] d = token[1..].Split(',');
        return new Vector2(float.Parse(d[0], CultureInfo.InvariantCulture), float.Parse(d[1], CultureInfo.InvariantCulture));
    }

    /// <summary>The log with runs of the same line told once (a drag is told every frame).</summary>
    public string Summary()
    {
        var lines = new List<string>();
        foreach (string line in Calls)
        {
            if (lines.Count == 0 || lines[^1] != line)
                lines.Add(line);
        }
        return string.Join(" | ", lines);
    }

    /// <summary>An event system whose input module the input manager switches.</summary>
    public Engine.UI.EventSystem AddEventSystem()
    {
        var o = new SceneObject("EventSystem");
        Engine.UI.EventSystem events = o.Add<Engine.UI.EventSystem>();
        o.Add<Engine.UI.StandaloneInputModule>();
        Input.m_eventSystem = events;
        return events;
    }

    /// <summary>Covers the whole screen with an interface image the event system finds under the pointer.</summary>
    public SceneObject CoverWithInterface()
    {
        if (Engine.UI.EventSystem.Current == null)
            AddEventSystem();
        Engine.UI.RectTransform canvasRect = Engine.UI.RectTransform.Create("Canvas");
        canvasRect.SceneObject.Add<Engine.UI.Canvas>();
        canvasRect.SceneObject.Add<Engine.UI.GraphicRaycaster>();
        Engine.UI.RectTransform panel = Engine.UI.RectTransform.Create("Panel", canvasRect);
        panel.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1080f, 1920f), Vector2.Zero);
        panel.SceneObject.Add<Engine.UI.Image>();
        return canvasRect.SceneObject;
    }

    /// <summary>A popup the world's blockers can hold.</summary>
    public KIVPopup BlockingPopup() => new SceneObject("Blocking popup").Add<KIVPopup>();

    public void DestroyCamera()
    {
        EngineObject.DestroyNow(Camera.SceneObject);
        Camera = null!;
    }

    public void Dispose() => m_log.Dispose();
}
