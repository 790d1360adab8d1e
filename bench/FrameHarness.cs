/*
 * Measures the game's hub against plain raylib programs, and its memory over long game time. The
 * first argument picks the mode: "frames" is a parent that starts this same program again once per
 * measurement and reads a tagged result line from each child's output. The game child writes the
 * sprites of one drawn frame to a scene folder and the plain child draws that folder, so the game
 * has to run first for each duck count. "soak" needs no children: it steps headless hosts in this
 * process and can attach the allocation listener at the end of the file.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using KIV;
using Raylib_cs;
using Texture2D = Engine.Rendering.Texture2D;

namespace Bench;

/// <summary>
/// The frame harness: the hub with a colony of N ducks drawn in the window (under the virtual screen
/// on this machine) side by side with a plain raylib program drawing the same sprites, each in a
/// process of its own (the rasteriser's threads are fixed when a process makes its first GL
/// context), one after the other in one run. It reports frames per second, frame time p50/p99, cores
/// used, resident and managed memory, and the time to the first frame against a plain raylib window.
/// <code>
/// xvfb-run -a -s "-screen 0 800x1000x24" dotnet bench/bin/Release/net10.0/Bench.dll frames --ducks 12,50,200 --seconds 10
/// </code>
/// Options: <c>--threads LIST</c> the game's rasteriser settings to compare (a number of threads, or
/// "auto" for the game's own choice; default "auto"); <c>--skip-plain</c>; <c>--popup TRIGGER</c> also
/// measures the hub with that popup open ("GoToSettingsPopup", say), beside the idle hub (the goal:
/// within half a core at 30 frames a second).
/// </summary>
internal static class FrameHarness
{
    /// <summary>
    /// Marks the line of a child's output that carries its numbers. Report writes it and Child
    /// strips it; the children's other lines, such as those starting with "#", are not shown by the
    /// parent.
    /// </summary>
    private const string ResultTag = "RESULT ";

    /// <summary>
    /// Needs at least one argument, the mode; the rest become the options. The result is the
    /// process exit code: 0 from the modes that finish, 2 from Usage.
    /// </summary>
    public static int Run(string[] args)
    {
        // Comes before any parsing, since some parses and formats below name no culture of their
        // own.
        Tarnwick.Core.Application.UseInvariantCulture();
        var opts = new Options(args.Skip(1).ToArray());
        return args[0] switch
        {
            "frames" => Parent(opts),
            "child-game" => ChildGame(opts),
            "child-plain" => ChildPlain(opts),
            "child-window" => ChildWindow(),
            "soak" => Soak(opts),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Bench frames [--ducks 12,50,200] [--seconds 10] [--threads auto,1] [--skip-plain] [--popup TRIGGER] [--buildings]");
        return 2;
    }

    // ---- the parent: one child per measurement, side by side ----

    private static int Parent(Options opts)
    {
        int[] ducks = opts.List("--ducks", "12,50,200").Select(int.Parse).ToArray();
        string[] threads = opts.List("--threads", "auto");
        // Left as text because the parent just passes it on; the child parses it.
        string seconds = opts.Get("--seconds", "10");
        Console.WriteLine($"# frame harness {DateTime.UtcNow:u}, {Environment.ProcessorCount} cores, load {Load()}");
        Console.WriteLine("what                        fps   p50 ms  p99 ms  max ms  cores  RSS MB  managed MB  sprites  raster threads/cores");

        // the first frame: a plain window against the game's hub boot, three starts each, alternating
        var plainFirst = new List<double>();
        var gameFirst = new List<double>();
        // The two kinds take turns so that a drift in machine load falls on both rather than on
        // one.
        for (int i = 0; i < 3; i++)
        {
            plainFirst.Add(Child(["child-window"])?.Get("first_ms") ?? double.NaN);
            // Zero seconds makes the game child report after its first frame and leave. A failed
            // child is listed as NaN instead of ending the run.
            gameFirst.Add(Child(["child-game", "--ducks", "0", "--seconds", "0", "--threads", threads[0]])?.Get("first_ms") ?? double.NaN);
        }
        Console.WriteLine($"first frame: plain window {Ms(plainFirst)}; game {Ms(gameFirst)} (load {Load()})");

        foreach (int n in ducks)
        {
            // Holds the result of the last thread setting, which decides below whether the plain
            // program has a scene to draw.
            Dictionary<string, double>? game = null;
            foreach (string t in threads)
            {
                // Each thread setting rewrites the same scene folder, so the plain program draws
                // the frame of the last one that wrote it.
                game = Child(["child-game", "--ducks", n.ToString(CultureInfo.InvariantCulture), "--seconds", seconds, "--threads", t,
                    "--scene", SceneFile(n)]);
                Print($"hub {n} ducks, threads {t}", game);
                // These variants get no --scene, so they leave the scene of the standard hub in
                // place. The label drops the two dashes: "--no-buildings" prints as
                // "no-buildings".
                if (opts.Has("--buildings"))
                {
                    foreach (string variant in new[] { "--no-buildings", "--all-buildings" })
                        Print($"  {variant[2..]}", Child(["child-game", "--ducks", n.ToString(CultureInfo.InvariantCulture), "--seconds", seconds, "--threads", t, variant]));
                }
                // Also run without --scene, so the popup's sprites do not enter the plain
                // program's frame.
                if (opts.Has("--popup"))
                    Print($"  + popup open", Child(["child-game", "--ducks", n.ToString(CultureInfo.InvariantCulture), "--seconds", seconds, "--threads", t,
                        "--popup", opts.Get("--popup", "GoToSettingsPopup")]));
            }
            // Skipped when the last game child failed, since its scene folder could be missing or
            // left from an earlier run.
            if (!opts.Has("--skip-plain") && game != null)
                Print($"plain raylib, {n} ducks", Child(["child-plain", "--scene", SceneFile(n), "--seconds", seconds]));
            Console.WriteLine($"  (load {Load()})");
        }
        return 0;
    }

    /// <summary>
    /// Names a folder. The path depends on nothing but the duck count, so the game child and the
    /// plain child of one round meet at the same place.
    /// </summary>
    private static string SceneFile(int ducks) => Path.Combine(Path.GetTempPath(), "frame-harness-scene-" + ducks.ToString(CultureInfo.InvariantCulture));

    private static string Ms(List<double> values) =>
        string.Join(", ", values.Select(v => v.ToString("0", CultureInfo.InvariantCulture))) + " ms";

    /// <summary>
    /// A null result prints as failed. A key the child did not report prints as NaN, as the raster
    /// columns do for the plain program.
    /// </summary>
    private static void Print(string what, Dictionary<string, double>? r)
    {
        if (r == null)
        {
            Console.WriteLine($"{what,-26}  failed");
            return;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-26} {r.Get("fps"),5:0.0} {r.Get("p50"),7:0.0} {r.Get("p99"),7:0.0} {r.Get("max"),7:0.0} {r.Get("cores"),6:0.00} {r.Get("rss"),7:0} {r.Get("managed"),11:0.0} {r.Get("sprites"),8:0}  {r.Get("raster_threads"):0}/{r.Get("raster_cores"):0}"));
    }

    /// <summary>
    /// The first three fields of the Linux load file, the 1, 5 and 15 minute averages, or "?" where
    /// that file does not exist.
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>
    /// Runs this program again with the given arguments and waits for it. Returns the numbers of
    /// its last tagged line, or null, with the child's error output printed, when there was none.
    /// </summary>
    private static Dictionary<string, double>? Child(string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string? self = typeof(FrameHarness).Assembly.Location;
        // Started as "dotnet Bench.dll", the process path is the dotnet host, which needs the
        // assembly as its first argument. Started from its own Bench executable, it does not.
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("Bench", StringComparison.Ordinal))
            start.ArgumentList.Add(self);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // Read in the background while the loop below drains standard output. Otherwise a child
        // that filled the error pipe would block, and this process would wait on it forever.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string? result = null;
        // Ends when the child closes its output. If several tagged lines arrive, the last one
        // counts.
        while (p.StandardOutput.ReadLine() is string line)
        {
            if (line.StartsWith(ResultTag, StringComparison.Ordinal))
                result = line[ResultTag.Length..];
        }
        p.WaitForExit();
        if (result == null)
        {
            Console.Error.WriteLine($"child {string.Join(' ', args)} gave no result (exit {p.ExitCode}): {err.Result}");
            return null;
        }
        // "fps=29.9 p50=33.3" becomes two entries. Keys must be unique and free of spaces and "=",
        // or the split or the dictionary breaks.
        return result.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('='))
            .ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Writes key=value pairs with at most three decimals, in the invariant culture so that Child
    /// reads the decimal point back correctly.
    /// </summary>
    private static void Report(params (string Key, double Value)[] values) =>
        Console.WriteLine(ResultTag + string.Join(' ', values.Select(v => v.Key + "=" + v.Value.ToString("0.###", CultureInfo.InvariantCulture))));

    // ---- the game ----

    private static int ChildGame(Options opts)
    {
        int ducks = int.Parse(opts.Get("--ducks", "12"), CultureInfo.InvariantCulture);
        double seconds = double.Parse(opts.Get("--seconds", "10"), CultureInfo.InvariantCulture);
        string threads = opts.Get("--threads", "auto");
        string? scene = opts.Has("--scene") ? opts.Get("--scene", "") : null;
        // A new save folder for each child, so no measurement starts from the progress of another.
        string folder = Path.Combine(Path.GetTempPath(), "frame-harness-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var window = new WindowBackend(new WindowOptions
            {
                Title = "Frame harness",
                TargetFrameRate = 30,
                Audio = false,
                SoftwareRasterThreads = threads == "auto" ? new WindowOptions().SoftwareRasterThreads : int.Parse(threads, CultureInfo.InvariantCulture),
            });
            // NaN means no frame has been presented yet; the wait below polls for the change.
            double firstMs = double.NaN;
            // Counted from the start of the process, so it takes in runtime start-up and window
            // creation as well as the game's boot.
            window.FirstFramePresented += () => firstMs = Engine.Timing.ProcessUptime.Elapsed.TotalMilliseconds;
            using EngineHost host = EngineHost.Create(window, new HostOptions { DataPath = folder, RecordLog = false, EchoLog = false });
            BootOffline(host);
            host.RunUntil(() => !double.IsNaN(firstMs), 100);
            if (seconds <= 0)
            {
                Report(("first_ms", firstMs));
                return 0;
            }
            Tarnwick.UI.Flow.FlowManager? flow = null;
            // The hub counts as reached when boot is complete, the flow's current screen is the
            // main screen and no transition is running. Timing earlier would include loading work.
            host.RunUntil(() => (flow = Tarnwick.UI.Flow.FlowManager.For(host)) != null && Game.UI.Screens.BaseBootScreen.BootComplete
                && Game.GameContext.For(host)?.MainScreen is { } hub && ReferenceEquals(flow.CurrentScreen, hub) && !flow.IsTransitioning, 3000);
            host.RunUntil(() => Game.GameContext.For(host)!.MainScreen!.ReadyToPlay, 3000);
            DuckManager manager = Game.GameContext.For(host)!.DuckManager!;
            SpawnDucks(host, manager, ducks);
            // experiments: the frame without the canvases, or without the world's cameras
            RenderWorld rw = RenderWorld.For(host);
            // Empties a private list found by name through reflection, so renaming m_overlays in
            // RenderWorld breaks this option at run time, not at compile time.
            if (opts.Has("--no-canvas"))
                ((System.Collections.IList)typeof(RenderWorld).GetField("m_overlays", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(rw)!).Clear();
            // Walks a copy of the camera list, so disabling a camera cannot disturb the
            // enumeration.
            if (opts.Has("--no-world"))
                foreach (Camera c in rw.Cameras.ToArray())
                    c.Enabled = false;
            // the colony's buildings: all five standing (their unlock tutorials done), or none at all
            if (opts.Has("--all-buildings"))
                host.Post(() =>
                {
                    // Posted to the host's loop, so it takes effect in the steps that follow,
                    // before the timed frames begin.
                    KIVTutorialManager tutorials = Game.GameContext.For(host)!.TutorialManager!;
                    tutorials.ForceCompleteTutorial("BoostBuildingUnlock");
                    tutorials.ForceCompleteTutorial("TempleBuildingUnlock");
                });
            if (opts.Has("--no-buildings"))
                host.Post(() =>
                {
                    foreach (BuildingButtonController buildings in host.Scenes.FindAll<BuildingButtonController>(includeInactive: true))
                        EngineObject.Destroy(buildings.SceneObject);
                });
            // with a popup: opened and its transition played before the frames are timed
            if (opts.Has("--popup"))
            {
                string trigger = opts.Get("--popup", "GoToSettingsPopup");
                host.Post(() => flow!.Trigger(trigger));
                // Waits until the popup is on the stack and its transition has ended, so the
                // animation is not part of the timing.
                host.RunUntil(() => flow!.PopupStack.Count > 0 && !flow.IsTransitioning, 600);
            }
            // settled: the ducks' sprites loaded, the first collections done
            for (int i = 0; i < 90; i++)
                host.Step();

            (List<double> frames, double wall, double cores) = TimeFrames(seconds, () => host.Step());

            // the idle hub's memory, before the scene is written (which reads the sheets' pixels)
            (double rss, double managed) = Memory();
            ReportKeptPixels(window);

            // one traced frame: what the plain program draws
            RenderWorld world = RenderWorld.For(host);
            // Tracing is switched on after the timed frames and off again below, so its cost stays
            // out of the frame times.
            world.TraceDraws = true;
            host.Step();
            RecordedFrame drawn = world.LastFrame!;
            int sprites = drawn.AllDraws.Count();
            // Another step before the fill counters are read; the recorded frame is already held
            // in "drawn".
            host.Step();
            var fill = window.RenderBackend!.LastFill;
            // Used to express fill as full screens: on 1,000 screen pixels, 2,500 blended pixels
            // are 2.50 screens of overdraw.
            int screenPixels = window.RenderBackend.TextureWidth * window.RenderBackend.TextureHeight;
            Console.WriteLine($"# sprites blended {fill.Blended} over {fill.BlendedPixels / screenPixels:0.00} screens, opaque {fill.Opaque} over {fill.OpaquePixels / screenPixels:0.00} screens, skipped {fill.Skipped}");
            int meshes = drawn.AllDrawCalls.Count();
            int passes = drawn.Passes.Count;
            if (scene != null)
                WriteScene(scene, drawn);
            world.TraceDraws = false;
            if (opts.Has("--shot"))
                world.RequestScreenshot(opts.Get("--shot", "shot.png"));
            // Gives a requested screenshot frames in which to be taken before the host is
            // disposed; these steps are not timed.
            host.Step(30);

            // Percentile needs ascending order, and the last element then serves as the maximum.
            frames.Sort();
            Report(("fps", frames.Count / wall), ("p50", Percentile(frames, 0.5)), ("p99", Percentile(frames, 0.99)), ("max", frames[^1]),
                ("cores", cores), ("rss", rss), ("managed", managed),
                ("sprites", sprites), ("meshes", meshes), ("passes", passes), ("first_ms", firstMs), ("ducks", manager.DuckList.Count),
                ("raster_threads", window.RasterThreads?.Threads ?? 0), ("raster_cores", window.RasterThreads?.Cores ?? 0));
            Console.WriteLine($"# passes {passes}, sprite draws {sprites}, mesh draws {meshes}");
            return 0;
        }
        finally
        {
            try
            {
                // The host was disposed on leaving the try block, so its files are closed by now.
                // An IOException leaves the folder in the temp directory and keeps the result.
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The game put together on the host as the app does offline (the process's one save
    /// store on the host's folder, no sound), its boot started.</summary>
    private static void BootOffline(EngineHost host)
    {
        // The save store is set before the game is installed, so whatever reads the default save
        // during start-up finds this one.
        Tarnwick.Core.KVS.DefaultSave.SetCustomDefaultSave(new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(Tarnwick.Core.KVS.DefaultSave.SAVE_NAME));
        Engine.Audio.AudioModule.Install(host, new Engine.Audio.SilentAudioBackend());
        App.ShellStartup.Install(host);
        // Set before the boot scene is loaded, so the boot runs offline from its first step.
        BootServices.For(host).Offline = true;
        host.Scenes.LoadAsync(BootScenes.BootSceneName);
    }

    /// <summary>Ducks spawned on the loop, as the game spawns them, until the colony has <paramref name="count"/>.</summary>
    private static void SpawnDucks(EngineHost host, DuckManager manager, int count) =>
        host.RunUntilDone(host.Invoke(() =>
        {
            // Counts the ducks already in the list, so a colony of that size or larger gets none.
            // The loop relies on each spawn adding to DuckList.
            while (manager.DuckList.Count < count)
                manager.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            return Task.CompletedTask;
        }));

    /// <summary>Runs frames for <paramref name="seconds"/>: each frame's time, the time taken and the cores used.</summary>
    private static (List<double> Frames, double Wall, double Cores) TimeFrames(double seconds, Action frame)
    {
        var frames = new List<double>();
        Process self = Process.GetCurrentProcess();
        self.Refresh();
        TimeSpan cpu0 = self.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp(), last = t0;
        // Checked before each frame, so a positive duration yields at least one sample, which the
        // callers need for their maximum. The last frame may overrun, hence the wall time is
        // measured and not assumed.
        while (Stopwatch.GetElapsedTime(t0).TotalSeconds < seconds)
        {
            frame();
            long now = Stopwatch.GetTimestamp();
            // Measured from the end of the previous frame, so the wait for the frame rate limit is
            // included: near 33 ms at 30 frames a second, however little work was done.
            frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        // Process caches its figures; without the refresh the CPU time would still be the value
        // from the start.
        self.Refresh();
        // CPU time of all threads over wall time: 5 s of CPU in 10 s is 0.5 cores, and several
        // busy threads can pass 1.
        return (frames, wall, (self.TotalProcessorTime - cpu0).TotalSeconds / wall);
    }

    /// <summary>
    /// Takes one sample without interpolating: 300 frames at q = 0.5 give index 150. The Min keeps
    /// q = 1 on the last element, and an empty list gives NaN. The list must be sorted ascending.
    /// </summary>
    private static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    /// <summary>The sprites of a drawn frame for the plain program: each texture's pixels (white where the
    /// game keeps none in memory), then one line per quad in drawing order.</summary>
    private static void WriteScene(string folder, RecordedFrame frame)
    {
        // Removes the previous scene, so images of a larger one do not stay behind.
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        // Numbers textures from 0 in order of first use; the number is both the image's file name
        // and the first field of a draw line.
        var ids = new Dictionary<Texture, int>();
        var lines = new StringBuilder();
        // The first line is the screen size, from which the plain program works out its scale.
        lines.Append(CultureInfo.InvariantCulture, $"{frame.ScreenWidth} {frame.ScreenHeight}\n");
        foreach (RecordedPass pass in frame.Passes)
        {
            // Passes that draw into a texture are left out, so the file holds what goes straight
            // to the screen.
            if (pass.Pass.Target != null)
                continue;
            foreach (SpriteDraw d in pass.Draws)
            {
                if (!ids.TryGetValue(d.Texture, out int id))
                {
                    id = ids.Count;
                    ids[d.Texture] = id;
                    var pixels = new Color32[d.Texture.Width * d.Texture.Height];
                    // A texture whose pixels cannot be read is written as white at alpha 200, so
                    // the plain program still blends it.
                    if (d.Texture is Texture2D t && t.IsReadable)
                        pixels = t.GetPixels32();
                    else
                        Array.Fill(pixels, new Color32(255, 255, 255, 200));
                    // Saved through a temporary texture, since d.Texture may be of a type other
                    // than Texture2D; the copy is destroyed once the file is written.
                    Texture2D copy = new(d.Texture.Width, d.Texture.Height);
                    copy.SetPixels32(pixels);
                    copy.SavePng(Path.Combine(folder, id.ToString(CultureInfo.InvariantCulture) + ".png"));
                    copy.Destroy();
                }
                // Thirteen fields: the texture number, the corners bottom left, bottom right, top
                // right and top left, then the UV minimum and maximum. ChildPlain reads them by
                // position, so a change of order has to be made in both places.
                lines.Append(CultureInfo.InvariantCulture,
                    $"{id} {d.BottomLeft.X} {d.BottomLeft.Y} {d.BottomRight.X} {d.BottomRight.Y} {d.TopRight.X} {d.TopRight.Y} {d.TopLeft.X} {d.TopLeft.Y} {d.UVMin.X} {d.UVMin.Y} {d.UVMax.X} {d.UVMax.Y}\n");
            }
        }
        File.WriteAllText(Path.Combine(folder, "draws.txt"), lines.ToString());
    }

    // ---- memory over game time (headless, manual clock) ----

    /// <summary>
    /// The hub with a colony on the manual clock for <c>--minutes</c> of game time (30 by default),
    /// laying as it goes, against the empty hub: managed and resident memory after the first minute
    /// and at the end. With <c>--loh</c> it also lists the large arrays allocated past the first minute.
    /// <code>dotnet bench/bin/Release/net10.0/Bench.dll soak --ducks 12 --minutes 30 --loh</code>
    /// </summary>
    private static int Soak(Options opts)
    {
        int ducks = int.Parse(opts.Get("--ducks", "12"), CultureInfo.InvariantCulture);
        double minutes = double.Parse(opts.Get("--minutes", "30"), CultureInfo.InvariantCulture);
        Console.WriteLine($"# soak {DateTime.UtcNow:u}, load {Load()}");
        // The empty hub comes first, as the baseline that shows how much growth has nothing to do
        // with ducks.
        foreach (int n in new[] { 0, ducks })
        {
            string folder = Path.Combine(Path.GetTempPath(), "frame-harness-soak-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            using (EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder, EchoLog = false, RecordLog = false }))
            {
                BootOffline(host);
                host.RunUntil(() => Game.UI.Screens.BaseBootScreen.BootComplete && Game.GameContext.For(host)?.MainScreen is { ReadyToPlay: true }, 5000);
                DuckManager manager = Game.GameContext.For(host)!.DuckManager!;
                SpawnDucks(host, manager, n);
                // Frames in a minute of game time: a delta of 1/30 s gives 1,800. The lower bound
                // of 0.001 avoids dividing by a zero delta.
                int perMinute = (int)Math.Round(60.0 / Math.Max(host.Time.UnscaledDelta, 0.001f));
                // The first minute is left out of the comparison, so start-up loading does not
                // count as growth.
                host.Step(perMinute);
                (double rss1, double managed1) = Memory();
                // Created after the first minute, so it counts later allocations. Without --loh it
                // is null, which both "using" and the call below accept.
                using var loh = opts.Has("--loh") ? new LargeAllocationListener() : null;
                int frames = (int)(perMinute * (minutes - 1));
                // Every half minute of game time the next duck in the list is told to lay. At
                // 1,800 frames a minute and 12 ducks, frame 0 picks duck 0, frame 900 duck 1, and
                // frame 10,800 duck 0 again.
                for (int i = 0; i < frames; i++)
                {
                    // a laying colony: now and then a duck is sent to the nest
                    if (n > 0 && i % (perMinute / 2) == 0 && manager.DuckList.Count > 0)
                        manager.SetDuckLayAsap(manager.DuckList[i / (perMinute / 2) % manager.DuckList.Count]);
                    host.Step();
                }
                (double rss2, double managed2) = Memory();
                loh?.Report(Console.Out);
                // Growth is relative to the first minute: 100 MB rising to 105 MB prints +5.0%.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(n == 0 ? "empty hub" : $"hub with {n} ducks"),-20} after 1 min: RSS {rss1:0} MB, managed {managed1:0.0} MB; after {minutes:0} min: RSS {rss2:0} MB, managed {managed2:0.0} MB ({(managed2 / managed1 - 1) * 100:+0.0;-0.0;0.0}% managed)"));
            }
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>What the uploaded textures keep in memory beside their GPU copies.</summary>
    private static void ReportKeptPixels(WindowBackend window)
    {
        // Reads a private list of the render backend by name, so renaming m_uploaded there fails
        // here at run time.
        var uploaded = (List<Texture>)typeof(RaylibRenderBackend).GetField("m_uploaded", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(window.RenderBackend)!;
        long kept = 0;
        int keptCount = 0;
        foreach (Texture t in uploaded)
        {
            if (t is Texture2D t2 && t2.PixelsInMemory)
            {
                // Four bytes a pixel: a 2048 by 2048 texture keeps 16 MB. The cast makes the
                // product long, so large sizes do not overflow int.
                kept += (long)t2.Width * t2.Height * 4;
                keptCount++;
            }
        }
        Console.WriteLine($"# textures uploaded {uploaded.Count}, {keptCount} keep their pixels in memory: {kept / 1048576.0:0.0} MB");
    }

    /// <summary>
    /// Resident and managed memory in units of 1,048,576 bytes, read after full collections so that
    /// the managed figure is close to what is still referenced.
    /// </summary>
    private static (double Rss, double Managed) Memory()
    {
        // Blocking, compacting collections, repeated because objects with finalizers can outlive
        // the first one.
        for (int i = 0; i < 6; i++)
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
        Process self = Process.GetCurrentProcess();
        self.Refresh();
        return (self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0);
    }

    // ---- the plain raylib program ----

    private static unsafe int ChildPlain(Options opts)
    {
        string scene = opts.Get("--scene", "");
        double seconds = double.Parse(opts.Get("--seconds", "10"), CultureInfo.InvariantCulture);
        // Fails if no game child has written this scene folder.
        string[] lines = File.ReadAllLines(Path.Combine(scene, "draws.txt"));
        string[] size = lines[0].Split(' ');
        float screenH = float.Parse(size[1], CultureInfo.InvariantCulture), screenW = float.Parse(size[0], CultureInfo.InvariantCulture);
        Environment.SetEnvironmentVariable("LP_NUM_THREADS", "1");
        // Both calls are needed on Unix: .NET keeps its own copy of the environment, and native
        // code such as the GL driver sees just the native one. It has to happen before InitWindow
        // creates the context. The final 0 keeps a value the launcher has already set.
        setenv("LP_NUM_THREADS", "1", 0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "plain");
        Raylib.SetTargetFPS(30);
        var textures = new Dictionary<int, Texture2DRl>();
        var quads = new List<(int Tex, float[] V)>();
        foreach (string line in lines.Skip(1))
        {
            string[] f = line.Split(' ');
            int id = int.Parse(f[0], CultureInfo.InvariantCulture);
            // Each image is loaded once, however many quads use it. Loading needs the GL context,
            // so it follows InitWindow.
            if (!textures.ContainsKey(id))
                textures[id] = new Texture2DRl(Raylib.LoadTexture(Path.Combine(scene, f[0] + ".png")));
            // With the texture number dropped, v[0] to v[7] are the corners and v[8] to v[11] the
            // UV minimum and maximum.
            quads.Add((id, f.Skip(1).Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray()));
        }
        // the screen's pixels drawn into the window's, as the game's screen is
        float s = 540f / screenW;
        int frame = 0;
        (List<double> frames, double wall, double cores) = TimeFrames(seconds, () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            // Shifts the picture sideways by up to 2 pixels, so that successive frames differ.
            float wobble = MathF.Sin(frame++ * 0.1f) * 2f;
            foreach ((int tex, float[] v) in quads)
            {
                // Quads go out one by one in file order, since blended sprites must be drawn back
                // to front as the game drew them.
                Rlgl.SetTexture(textures[tex].Texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 255);
                // V is flipped because the scene counts it from the bottom and the loaded image
                // starts at its top row. The corners go top left, bottom left, bottom right, top
                // right.
                Rlgl.TexCoord2f(v[8], 1f - v[11]);
                // Y is flipped as well, from a bottom origin to the window's top origin. On a 1080
                // by 1920 screen s is 0.5, so y = 1920 lands on row 0 and y = 0 on row 960.
                Rlgl.Vertex2f(v[6] * s + wobble, (screenH - v[7]) * s);
                Rlgl.TexCoord2f(v[8], 1f - v[9]);
                Rlgl.Vertex2f(v[0] * s + wobble, (screenH - v[1]) * s);
                Rlgl.TexCoord2f(v[10], 1f - v[9]);
                Rlgl.Vertex2f(v[2] * s + wobble, (screenH - v[3]) * s);
                Rlgl.TexCoord2f(v[10], 1f - v[11]);
                Rlgl.Vertex2f(v[4] * s + wobble, (screenH - v[5]) * s);
                Rlgl.End();
            }
            // Unbinds the last sprite's texture, so it is not carried into whatever is drawn next.
            Rlgl.SetTexture(0);
            Raylib.EndDrawing();
        });
        Process self = Process.GetCurrentProcess();
        self.Refresh();
        frames.Sort();
        Report(("fps", frames.Count / wall), ("p50", Percentile(frames, 0.5)), ("p99", Percentile(frames, 0.99)), ("max", frames[^1]),
            ("cores", cores), ("rss", self.WorkingSet64 / 1048576.0), ("managed", GC.GetTotalMemory(true) / 1048576.0), ("sprites", quads.Count));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A plain raylib window's first frame after the process started.</summary>
    private static int ChildWindow()
    {
        // Set before the window is created, so that the baseline rasterises on one thread unless
        // the launcher chose another number.
        setenv("LP_NUM_THREADS", "1", 0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "plain");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.EndDrawing();
        // Read after EndDrawing, which presents the frame, and on the same process clock as the
        // game's figure, so the two can be compared.
        double first = Engine.Timing.ProcessUptime.Elapsed.TotalMilliseconds;
        Process self = Process.GetCurrentProcess();
        self.Refresh();
        Report(("first_ms", first), ("rss", self.WorkingSet64 / 1048576.0));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The C library's own setter, which changes the environment native libraries read. With
    /// overwrite 0 an existing value stays.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Holds raylib's texture under a name of its own, since Texture2D means the engine's type
    /// here.
    /// </summary>
    private readonly record struct Texture2DRl(Raylib_cs.Texture2D Texture);

    /// <summary>
    /// A missing key gives NaN rather than an exception, so results with different sets of keys can
    /// share one table.
    /// </summary>
    private static double Get(this Dictionary<string, double> r, string key) => r.TryGetValue(key, out double v) ? v : double.NaN;

    private sealed class Options(string[] args)
    {
        public bool Has(string name) => Array.IndexOf(args, name) >= 0;

        /// <summary>
        /// Returns the argument right after the name, whatever it is. The fallback applies when the
        /// name is absent or stands last, so a closing "--popup" opens the default popup.
        /// </summary>
        public string Get(string name, string fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }

        /// <summary>
        /// Splits at commas and drops empty parts: "12,,50" gives 12 and 50.
        /// </summary>
        public string[] List(string name, string fallback) => Get(name, fallback).Split(',', StringSplitOptions.RemoveEmptyEntries);
    }
}

/// <summary>Counts large-object-heap allocations by type and size from the runtime's allocation ticks
/// (one tick per 100 KB allocated, so every large array is seen).</summary>
internal sealed class LargeAllocationListener : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Keyed by type name and size together. The initializer runs before the base constructor, so
    /// the map exists even if events arrive during construction.
    /// </summary>
    private readonly Dictionary<string, (long Count, long Bytes)> m_byType = new();

    /// <summary>
    /// Called for sources that already exist as well as later ones, so the runtime's source is
    /// found whenever the listener is created. Allocation ticks are sent at the verbose level.
    /// </summary>
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1); // the GC keyword
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null)
            return;
        // Fields are looked up by name because their positions can differ between event versions;
        // a missing one gives -1 and is handled below.
        int kind = e.PayloadNames!.IndexOf("AllocationKind");
        int type = e.PayloadNames.IndexOf("TypeName");
        int size = e.PayloadNames.IndexOf("ObjectSize");
        // Kind 1 is the large object heap; ticks for small objects, or without a kind, are
        // dropped.
        if (kind < 0 || Convert.ToInt32(e.Payload[kind], CultureInfo.InvariantCulture) != 1)
            return;
        long bytes = size >= 0 ? Convert.ToInt64(e.Payload[size], CultureInfo.InvariantCulture) : 0;
        // by type and size: the same size again and again is one allocation site
        string key = (type >= 0 ? e.Payload[type]?.ToString() ?? "?" : "?") + " " + bytes.ToString(CultureInfo.InvariantCulture);
        // Events arrive on whichever thread allocated, so updates and the report take the same
        // lock.
        lock (m_byType)
        {
            // For a new key this leaves c at (0, 0), so the first tick is stored as a count of 1.
            m_byType.TryGetValue(key, out var c);
            m_byType[key] = (c.Count + 1, c.Bytes + bytes);
        }
    }

    /// <summary>
    /// Prints the 25 entries with the most bytes, largest first.
    /// </summary>
    public void Report(TextWriter to)
    {
        lock (m_byType)
            foreach (var kv in m_byType.OrderByDescending(k => k.Value.Bytes).Take(25))
                to.WriteLine($"#   LOH {kv.Key}: {kv.Value.Count} times, {kv.Value.Bytes / 1048576.0:0.0} MB");
    }
}
