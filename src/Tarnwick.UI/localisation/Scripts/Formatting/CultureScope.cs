using System.Globalization;
using Engine.Hosting;

namespace Tarnwick.Localisation;

/// <summary>
/// Switches the culture the calling thread formats with for the length of a scope:
/// <c>using (CultureScope.LocalCultureScope()) { ... }</c>. Only the thread's current culture and
/// UI culture change; the process defaults (the invariant culture that start-up sets) stay, so
/// workers, saves, the JSON writer and requests keep formatting invariantly. Scopes nest and close
/// in reverse order; the invariant culture at the bottom is never closed.
/// </summary>
/// <remarks>
/// The stack belongs to the thread, like the culture it sets (the game opens scopes on the main
/// thread only; a thread of its own keeps its own stack). A scope closes once: disposing it again,
/// or disposing a default value, does nothing. A scope closed out of order leaves the others
/// standing and the innermost still open one in force.
/// </remarks>
internal static class CultureScope
{
    private readonly struct Entry
    {
        public readonly long Id;
        public readonly CultureInfo Culture;

        public Entry(long id, CultureInfo culture)
        {
            Id = id;
            Culture = culture;
        }
    }

    [ThreadStatic] private static List<Entry>? t_stack;
    [ThreadStatic] private static long t_nextId;

    /// <summary>The thread's stack of cultures, the invariant one at the bottom (made on first use).</summary>
    private static List<Entry> s_activeCultureInfoStack => t_stack ??= [new Entry(0, CultureInfo.InvariantCulture)];

    /// <summary>The number of open scopes on this thread.</summary>
    internal static int Depth => s_activeCultureInfoStack.Count - 1;

    /// <summary>The current language's culture when a localisation manager runs, else the invariant one.</summary>
    public static _CultureScope LocalCultureScope() => Open(CurrentLanguageCulture());

    public static _CultureScope InvariantCultureScope() => Open(CultureInfo.InvariantCulture);

    public static _CultureScope CustomCultureScope(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return Open(culture);
    }

    internal static CultureInfo CurrentLanguageCulture()
    {
        if (EngineHost.CurrentOrNull is { } host && LocalisationRuntime.For(host).Manager is { } manager)
            return manager.CultureInfo;
        return CultureInfo.InvariantCulture;
    }

    private static _CultureScope Open(CultureInfo culture)
    {
        List<Entry> stack = s_activeCultureInfoStack;
        long id = ++t_nextId;
        stack.Add(new Entry(id, culture));
        Apply(culture);
        return new _CultureScope(id);
    }

    private static void Close(long id)
    {
        if (id == 0 || t_stack is not { } stack)
            return;
        for (int i = stack.Count - 1; i > 0; i--)
        {
            if (stack[i].Id != id)
                continue;
            stack.RemoveAt(i);
            Apply(stack[^1].Culture);
            return;
        }
    }

    private static void Apply(CultureInfo culture)
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    /// <summary>An open scope; disposing it closes it (once).</summary>
#pragma warning disable IDE1006, CA1707 // the scope value keeps its established name
    public readonly struct _CultureScope : IDisposable
#pragma warning restore IDE1006, CA1707
    {
        private readonly long m_id;

        internal _CultureScope(long id) => m_id = id;

        public void Dispose() => Close(m_id);
    }
}
