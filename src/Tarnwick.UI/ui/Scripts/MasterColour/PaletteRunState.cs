using Engine.Hosting;
using Engine.Rendering;

namespace Tarnwick.UI;

/// <summary>
/// One run's palette state, a service on its host: which override set of each palette is active,
/// who listens for a change of it, and the colours the style list resolved against it. The palette
/// and style assets are shared by every run of the process (parallel test hosts among them), so a
/// set made active in one run leaves the others' colours as they were, and the change is told only
/// to the texts and appliers of that run, on its own thread.
/// </summary>
public sealed class PaletteRunState
{
    /// <summary>A palette's active override set in one run (or, with no host, the palette's own) and its listeners.</summary>
    internal sealed class ActiveSet
    {
        internal int m_index = -1;
        internal Action? m_changed;
    }

    /// <summary>A style's colour resolved in one run, and whether its alpha replaces the text's.</summary>
    internal readonly record struct StyleColour(Color Colour, bool OverrideAlpha);

    private readonly Dictionary<MasterColourList, ActiveSet> m_sets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<CustomStylesList.CustomStyle, StyleColour> m_styleColours = new(ReferenceEqualityComparer.Instance);

    /// <summary>The palette state of that run, made at first use; none without a host.</summary>
    public static PaletteRunState? For(EngineHost? host)
    {
        if (host == null)
            return null;
        PaletteRunState? state = host.GetService<PaletteRunState>();
        if (state == null)
        {
            state = new PaletteRunState();
            host.SetService(state);
        }
        return state;
    }

    internal ActiveSet SetOf(MasterColourList palette)
    {
        if (!m_sets.TryGetValue(palette, out ActiveSet? set))
        {
            set = new ActiveSet();
            m_sets[palette] = set;
        }
        return set;
    }

    internal bool TryGetStyleColour(CustomStylesList.CustomStyle style, out StyleColour colour) => m_styleColours.TryGetValue(style, out colour);

    internal void KeepStyleColour(CustomStylesList.CustomStyle style, StyleColour colour) => m_styleColours[style] = colour;

    /// <summary>Forgets every style colour this run resolved (its palette set changed).</summary>
    internal void ForgetStyleColours() => m_styleColours.Clear();
}
