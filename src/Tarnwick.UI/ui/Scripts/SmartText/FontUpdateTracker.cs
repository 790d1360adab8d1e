using Engine.Hosting;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Font = Engine.UI.Font;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// Per run: the texts that currently draw with each font, called back when that font's atlas is
/// rebuilt, the global text direction that follows the current language, and the enabled texts.
/// </summary>
internal sealed class SmartTextRuntime
{
    private readonly EngineHost m_host;
    internal readonly Dictionary<Font, List<SmartText>> m_fontTexts = new(ReferenceEqualityComparer.Instance);
    internal readonly List<SmartText> m_enabledTexts = new();
    private Action<Font>? m_rebuildForFont;
    private FontService? m_subscribedService;

    private SmartTextRuntime(EngineHost host) => m_host = host;

    /// <summary>The direction of texts whose setting follows the language; Off until the first language change.</summary>
    public BidiMode BidiMode { get; set; } = BidiMode.Off;

    public static SmartTextRuntime For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SmartTextRuntime? runtime = host.GetService<SmartTextRuntime>();
        if (runtime == null)
        {
            runtime = new SmartTextRuntime(host);
            host.SetService(runtime);
        }
        return runtime;
    }

    public static SmartTextRuntime Current => For(EngineHost.Current);

    internal bool IsSubscribed => m_subscribedService != null;

    internal void Subscribe()
    {
        if (m_subscribedService != null)
            return;
        FontService? service = m_host.GetService<FontService>();
        if (service == null)
            return;
        m_rebuildForFont ??= FontUpdateTracker.RebuildForFont;
        service.AtlasRebuilt += m_rebuildForFont;
        m_subscribedService = service;
    }

    internal void Unsubscribe()
    {
        if (m_subscribedService == null)
            return;
        m_subscribedService.AtlasRebuilt -= m_rebuildForFont;
        m_subscribedService = null;
    }
}

/// <summary>
/// Calls every text back when the atlas of its font is rebuilt. The lists are keyed by a text's
/// active font, so every change of the active font is made as untrack, change, track.
/// </summary>
internal static class FontUpdateTracker
{
    public static void TrackText(SmartText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Font? font = text.activeFont;
        if (font == null)
            return;
        SmartTextRuntime runtime = text.Runtime;
        if (!runtime.m_fontTexts.TryGetValue(font, out List<SmartText>? texts))
        {
            if (runtime.m_fontTexts.Count == 0)
                runtime.Subscribe();
            texts = new List<SmartText>();
            runtime.m_fontTexts[font] = texts;
        }
        if (!texts.Contains(text))
            texts.Add(text);
    }

    public static void UntrackText(SmartText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Font? font = text.activeFont;
        if (font == null)
            return;
        SmartTextRuntime runtime = text.Runtime;
        if (!runtime.m_fontTexts.TryGetValue(font, out List<SmartText>? texts))
            return;
        int i = texts.IndexOf(text);
        if (i >= 0)
        {
            int last = texts.Count - 1;
            texts[i] = texts[last];
            texts.RemoveAt(last);
        }
        if (texts.Count == 0)
        {
            runtime.m_fontTexts.Remove(font);
            if (runtime.m_fontTexts.Count == 0)
                runtime.Unsubscribe();
        }
    }

    /// <summary>Calls <see cref="SmartText.FontTextureChanged"/> on every text of the font, in list order.</summary>
    public static void RebuildForFont(Font font) => RebuildForFont(SmartTextRuntime.Current, font);

    internal static void RebuildForFont(SmartTextRuntime runtime, Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (!runtime.m_fontTexts.TryGetValue(font, out List<SmartText>? texts) || texts.Count == 0)
            return;
        // a copy: a destroyed text leaves the list on its call (its place taken by the last one)
        List<SmartText> copy = ListPool<SmartText>.Get();
        try
        {
            copy.AddRange(texts);
            for (int i = 0; i < copy.Count; i++)
                copy[i].FontTextureChanged();
        }
        finally
        {
            ListPool<SmartText>.Release(copy);
        }
    }
}
