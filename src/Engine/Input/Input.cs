using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>The running host's input, for game code (see <see cref="InputSystem"/>).</summary>
public static class Input
{
    /// <summary>The input of a host, sampled at the start of each of its frames (see <see cref="EngineModules"/>).</summary>
    /// <exception cref="InvalidOperationException">The engine's modules were not installed on the host.</exception>
    public static InputSystem For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<InputSystem>() ?? throw EngineModules.NotInstalled(nameof(InputSystem));
    }

    /// <summary>Makes the host's input over its render world's screen.</summary>
    internal static void Install(EngineHost host)
    {
        RenderWorld world = RenderWorld.For(host);
        var system = new InputSystem(() => new Vector2(world.Screen.Width, world.Screen.Height));
        host.SetService(system);
        host.AddSystem(FramePhase.Input, new SampleStep(system), FrameOrder.InputSample);
    }

    /// <summary>The running host's input.</summary>
    public static InputSystem Current => For(EngineHost.Current);

    public static Vector2 MousePosition => Current.MousePosition;
    public static Vector2 MouseScrollDelta => Current.MouseScrollDelta;
    public static bool GetMouseButton(MouseButton button) => Current.GetMouseButton(button);
    public static bool GetMouseButtonDown(MouseButton button) => Current.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(MouseButton button) => Current.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => Current.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Current.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Current.GetKeyUp(key);
    public static bool GetKeyRepeat(KeyCode key) => Current.GetKeyRepeat(key);
    public static bool AnyKey => Current.AnyKey;
    public static bool AnyKeyDown => Current.AnyKeyDown;
    public static bool BackKeyPressed => Current.BackKeyPressed;
    public static string InputString => Current.InputString;
    public static int TouchCount => Current.TouchCount;
    public static Touch GetTouch(int index) => Current.GetTouch(index);

    /// <summary>The system clipboard (the desktop's in the window, a field headless).</summary>
    public static string Clipboard
    {
        get => Current.Clipboard.Text;
        set => Current.Clipboard.Text = value ?? string.Empty;
    }

    private sealed class SampleStep : IFrameSystem
    {
        private readonly InputSystem m_system;

        public SampleStep(InputSystem system) => m_system = system;

        public void Run(EngineHost host) => m_system.Sample();
    }
}
