using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// The threads of the software rasteriser a machine without a GPU draws with (Mesa's llvmpipe),
/// chosen from what the frames cost. The driver makes its threads once, with the first GL context,
/// and wakes all of them for every pass; so the window asks for one per core (at most
/// <see cref="MaxThreads"/>) and then keeps them on as many cores as the frames need: one while a
/// frame fits its time, more when frames would miss it, fewer again once they fit with fewer
/// (<see cref="RasterThreadGovernor"/>). The threads stay the same and only the cores they may run
/// on change, so no frame is drawn differently. A GPU driver has no such threads: nothing happens.
/// Main thread only.
/// </summary>
internal sealed class RasterThreads
{
    /// <summary>The most threads asked of the driver: each one more is woken for every pass, and eight
    /// hold the largest colony's frames (the driver caps them itself too).</summary>
    public const int MaxThreads = 8;

    private const string Variable = "LP_NUM_THREADS";
    private const string ThreadPrefix = "llvmpipe-";

    // the value this process put in the environment (so a later window may change it), or null
    private static string? s_ours;

    private readonly int[] m_threadIds;
    private readonly int[] m_cpus;
    private readonly RasterThreadGovernor? m_governor;

    private RasterThreads(int[] threadIds, int[] cpus, RasterThreadGovernor? governor)
    {
        m_threadIds = threadIds;
        m_cpus = cpus;
        m_governor = governor;
    }

    /// <summary>The rasteriser's threads found in this process.</summary>
    public int Threads => m_threadIds.Length;

    /// <summary>How many cores they may run on now.</summary>
    public int Cores { get; private set; }

    /// <summary>True when the cores follow the frames' cost.</summary>
    public bool Adaptive => m_governor != null;

    /// <summary>
    /// Before the first GL context: how many threads the driver makes. <paramref name="setting"/>
    /// above 0 is that many; 0 is one per core up to <see cref="MaxThreads"/> (their cores chosen by
    /// the frames); below 0 leaves it to the driver. A value set in the environment by someone else wins.
    /// </summary>
    public static void Prepare(int setting)
    {
        string? current = Environment.GetEnvironmentVariable(Variable);
        if (setting < 0 || !OperatingSystem.IsLinux() || (current != null && current != s_ours))
            return;
        int threads = setting > 0 ? setting : Math.Clamp(AllowedCpus().Length, 1, MaxThreads);
        string value = threads.ToString(CultureInfo.InvariantCulture);
        try
        {
            // the driver reads the process's native environment
            setenv(Variable, value, 1);
            Environment.SetEnvironmentVariable(Variable, value);
            s_ours = value;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no C library to set it in: the driver keeps its own choice
        }
    }

    /// <summary>
    /// Once the GL context exists: the rasteriser's threads, on one core to begin with when
    /// <paramref name="setting"/> is 0 (adaptive) and the threads were ours to choose; else left as
    /// the driver runs them. Null when there are none (a GPU, another driver, not Linux).
    /// </summary>
    public static RasterThreads? Find(int setting)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        int[] ids = FindThreads();
        if (ids.Length == 0)
            return null;
        int[] cpus = AllowedCpus();
        bool adaptive = setting == 0 && s_ours != null && cpus.Length > 1;
        var threads = new RasterThreads(ids, cpus, adaptive ? new RasterThreadGovernor(Math.Min(cpus.Length, ids.Length)) : null);
        threads.Cores = cpus.Length;
        if (adaptive)
            threads.UseCores(1);
        return threads;
    }

    /// <summary>Takes one frame's cost (drawing finished, before its wait for the next frame) against
    /// its time; may move the threads onto more or fewer cores.</summary>
    public void Observe(double busySeconds, double frameSeconds)
    {
        if (m_governor == null)
            return;
        int wanted = m_governor.Observe(busySeconds, frameSeconds);
        if (wanted != Cores)
            UseCores(wanted);
    }

    /// <summary>Lets the threads run on the first <paramref name="cores"/> of the process's cores (tests
    /// draw a frame both ways). Nothing is drawn differently: only where the same threads run.</summary>
    public void UseCores(int cores)
    {
        cores = Math.Clamp(cores, 1, m_cpus.Length);
        Span<ulong> mask = stackalloc ulong[MaskWords];
        mask.Clear();
        for (int i = 0; i < cores; i++)
            mask[m_cpus[i] >> 6] |= 1UL << (m_cpus[i] & 63);
        foreach (int tid in m_threadIds)
        {
            unsafe
            {
                fixed (ulong* p = mask)
                    _ = sched_setaffinity(tid, (nuint)(MaskWords * sizeof(ulong)), p);
            }
        }
        Cores = cores;
        m_governor?.Reset(cores);
    }

    private const int MaskWords = 16; // 1024 cores

    private static int[] FindThreads()
    {
        var ids = new List<int>();
        try
        {
            foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string comm;
                try
                {
                    comm = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                }
                catch (IOException)
                {
                    continue; // the thread ended meanwhile
                }
                if (comm.StartsWith(ThreadPrefix, StringComparison.Ordinal)
                    && int.TryParse(Path.GetFileName(task), NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                    ids.Add(id);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        return ids.ToArray();
    }

    /// <summary>The cores this process may run on, lowest first.</summary>
    private static unsafe int[] AllowedCpus()
    {
        Span<ulong> mask = stackalloc ulong[MaskWords];
        mask.Clear();
        int got;
        try
        {
            fixed (ulong* p = mask)
                got = sched_getaffinity(0, (nuint)(MaskWords * sizeof(ulong)), p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            got = -1;
        }
        if (got != 0)
            return Enumerable.Range(0, Environment.ProcessorCount).ToArray();
        var cpus = new List<int>();
        for (int i = 0; i < MaskWords * 64; i++)
        {
            if ((mask[i >> 6] & (1UL << (i & 63))) != 0)
                cpus.Add(i);
        }
        return cpus.Count > 0 ? cpus.ToArray() : [0];
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern unsafe int sched_setaffinity(int pid, nuint size, ulong* mask);

    [DllImport("libc")]
    private static extern unsafe int sched_getaffinity(int pid, nuint size, ulong* mask);
}

/// <summary>
/// Chooses how many cores the rasteriser needs from the frames' cost: more as soon as frames would
/// miss their time (half of the last ten over nine tenths of it: a busy machine's odd slow frame is
/// not the drawing's), as many as the fifth slowest of them needs; fewer once twenty frames would
/// all fit in three fifths of their time with fewer. The drawing is taken to scale with the cores, which overstates what fewer need (the
/// game's own work does not shrink with more): it errs on the side of frames kept. Each change waits
/// for frames drawn with it before the next.
/// </summary>
internal sealed class RasterThreadGovernor
{
    private const int Window = 20;
    private const int Recent = 10;
    private const int Missing = 5;
    private const double RaiseAt = 0.9;
    private const double RaiseTo = 0.75;
    private const double LowerTo = 0.6;

    private readonly int m_maxCores;
    private readonly double[] m_busy = new double[Window];
    private readonly double[] m_sorted = new double[Window];
    private int m_count;
    private int m_next;
    private int m_cores = 1;

    public RasterThreadGovernor(int maxCores)
    {
        m_maxCores = Math.Max(1, maxCores);
    }

    /// <summary>The cores wanted after a frame that cost <paramref name="busySeconds"/> of its <paramref name="frameSeconds"/>.</summary>
    public int Observe(double busySeconds, double frameSeconds)
    {
        if (!double.IsFinite(busySeconds) || !double.IsFinite(frameSeconds) || frameSeconds <= 0 || busySeconds < 0)
            return m_cores;
        m_busy[m_next] = busySeconds / frameSeconds;
        m_next = (m_next + 1) % Window;
        m_count = Math.Min(m_count + 1, Window);
        if (m_count >= Recent && m_cores < m_maxCores)
        {
            double third = Slowest(Recent, Missing);
            if (third > RaiseAt)
                return Math.Clamp(Math.Max((int)Math.Ceiling(m_cores * third / RaiseTo), m_cores + 1), 1, m_maxCores);
        }
        if (m_count >= Window && m_cores > 1)
        {
            int needed = Math.Max(1, (int)Math.Ceiling(m_cores * Slowest(Window, 1) / LowerTo));
            if (needed < m_cores)
                return needed;
        }
        return m_cores;
    }

    /// <summary>The cores now in use; the frames measured so far no longer count.</summary>
    public void Reset(int cores)
    {
        m_cores = cores;
        m_count = 0;
        m_next = 0;
    }

    /// <summary>The <paramref name="rank"/>-th slowest (1 = slowest) of the last <paramref name="last"/> frames, as shares of their time.</summary>
    private double Slowest(int last, int rank)
    {
        for (int i = 1; i <= last; i++)
            m_sorted[i - 1] = m_busy[(m_next - i + Window) % Window];
        Span<double> recent = m_sorted.AsSpan(0, last);
        recent.Sort();
        return recent[last - rank];
    }
}
