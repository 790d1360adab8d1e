using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>
/// Keeps the screen's safe rectangle as four edge ratios and tells listeners when it changes. Polls the
/// engine's safe rectangle once a frame; a render-resolution change (which scales the rectangle but not
/// its ratios) is not taken for a new safe area. Main thread only.
/// </summary>
public static class ScreenSafeAreaChecker
{
    private static Action? s_onSafeAreaChanged;
    private static Rect s_lastSafeAreaRect;
    private static CancellationTokenSource? s_cancellationTokenSource;
    private static bool s_ignoreSafeAreaChange;

    /// <summary>The current insets as fractions of the screen.</summary>
    public static TitleSafeArea.Edges SafeAreaRatio { get; private set; }

    /// <summary>Where the safe rectangle is read; tests put a device's cut-outs here.</summary>
    internal static Func<Rect>? SafeAreaSource { get; set; }

    public static void AddListener(Action callback) => s_onSafeAreaChanged += callback;

    public static void RemoveListener(Action callback) => s_onSafeAreaChanged -= callback;

    /// <summary>Runs both start-up steps from the host's start-up hooks: the first before the first
    /// scene loads, the poll once it has loaded.</summary>
    public static void InstallStartupHooks(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.AddStartupHook(StartupStage.BeforeFirstSceneLoad, InitSafeAreaChecker);
        host.Scenes.AddStartupHook(StartupStage.AfterFirstSceneLoad, StartSafeAreaChecker);
    }

    /// <summary>Takes the current safe rectangle and follows render-resolution changes.</summary>
    public static void InitSafeAreaChecker()
    {
        ScreenUtils.OnScreenResolutionChanged -= OnResolutionChanged;
        ScreenUtils.OnScreenResolutionChanged += OnResolutionChanged;
        s_lastSafeAreaRect = ReadSafeArea();
        SafeAreaRatio = RatiosFrom(s_lastSafeAreaRect, Screen.Width, Screen.Height);
    }

    /// <summary>Starts the poll on the current host's frame loop, replacing a running one.</summary>
    public static void StartSafeAreaChecker()
    {
        s_cancellationTokenSource?.Cancel();
        s_cancellationTokenSource?.Dispose();
        s_cancellationTokenSource = new CancellationTokenSource();
        PollLoop(s_cancellationTokenSource.Token).Forget();
    }

    /// <summary>Stops the poll and forgets the listeners and the last rectangle (a fresh run).</summary>
    internal static void ResetState()
    {
        s_cancellationTokenSource?.Cancel();
        s_cancellationTokenSource?.Dispose();
        s_cancellationTokenSource = null;
        ScreenUtils.OnScreenResolutionChanged -= OnResolutionChanged;
        s_onSafeAreaChanged = null;
        s_lastSafeAreaRect = default;
        s_ignoreSafeAreaChange = false;
        SafeAreaRatio = default;
        SafeAreaSource = null;
    }

    /// <summary>Insets of a safe rectangle (pixels, origin lower left) on a screen of the given size.</summary>
    public static TitleSafeArea.Edges RatiosFrom(Rect safe, float width, float height) => new(
        safe.X / width,
        1f - (safe.X + safe.Width) / width,
        1f - (safe.Y + safe.Height) / height,
        safe.Y / height);

    private static Rect ReadSafeArea() => SafeAreaSource?.Invoke() ?? ScreenUtils.NativeSafeArea;

    private static void OnResolutionChanged() => s_ignoreSafeAreaChange = true;

    private static async Task PollLoop(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            await FrameTask.NextFrame(token);
            Rect safe = ReadSafeArea();
            if (safe.X == s_lastSafeAreaRect.X && safe.Y == s_lastSafeAreaRect.Y
                && safe.Width == s_lastSafeAreaRect.Width && safe.Height == s_lastSafeAreaRect.Height)
                continue;
            s_lastSafeAreaRect = safe;
            if (s_ignoreSafeAreaChange)
            {
                s_ignoreSafeAreaChange = false;
                continue;
            }
            SafeAreaRatio = RatiosFrom(safe, Screen.Width, Screen.Height);
            try
            {
                s_onSafeAreaChanged?.Invoke();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Error(LogID.UI, "A safe-area listener failed: {0}", e);
            }
        }
    }
}
