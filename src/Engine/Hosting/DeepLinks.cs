namespace Engine.Hosting;

/// <summary>
/// Links that open the app: the one it was launched with, and each one handed to it while it runs
/// (from another start of the game, a notification). One per host; main thread only, so the
/// platform posts links onto the loop (<see cref="EngineHost.Post"/>) before calling <see cref="Activate"/>.
/// </summary>
public sealed class DeepLinks
{
    /// <summary>The address the app was started with, then the latest one activated; empty when none.</summary>
    public string AbsoluteUrl { get; private set; } = string.Empty;

    /// <summary>Raised on the main thread with each link that opens or re-activates the running app.</summary>
    public event Action<string>? Activated;

    /// <summary>The host's links (see <see cref="EngineModules"/>).</summary>
    /// <exception cref="InvalidOperationException">The engine's modules were not installed on the host.</exception>
    public static DeepLinks Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<DeepLinks>() ?? throw EngineModules.NotInstalled(nameof(DeepLinks));
    }

    internal static void Install(EngineHost host) => host.SetService(new DeepLinks());

    /// <summary>Records the link the app was started with (before the first scene loads).</summary>
    public void SetLaunchUrl(string? url) => AbsoluteUrl = url ?? string.Empty;

    /// <summary>A link reached the running app: it becomes <see cref="AbsoluteUrl"/> and is announced.</summary>
    public void Activate(string url)
    {
        AbsoluteUrl = url ?? string.Empty;
        Activated?.Invoke(AbsoluteUrl);
    }
}
