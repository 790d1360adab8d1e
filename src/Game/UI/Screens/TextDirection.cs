using Engine.Hosting;
using Tarnwick.Localisation;

namespace Game.UI.Screens;

/// <summary>
/// The run's global text direction that the boot screen sets from the current language. Least
/// form until the rich text component lands with its own global mode, which takes this value's
/// place; each run (host) has its own, detect-from-text at first.
/// </summary>
internal sealed class TextDirection
{
    private static readonly TextDirection s_noHost = new();

    public BidiMode Mode { get; set; } = BidiMode.DetectFromText;

    public static TextDirection For(EngineHost? host)
    {
        if (host == null)
            return s_noHost;
        TextDirection? direction = host.GetService<TextDirection>();
        if (direction == null)
        {
            direction = new TextDirection();
            host.SetService(direction);
        }
        return direction;
    }

    /// <summary>The running host's global mode.</summary>
    public static BidiMode GlobalMode
    {
        get => For(EngineHost.CurrentOrNull).Mode;
        set => For(EngineHost.CurrentOrNull).Mode = value;
    }
}
