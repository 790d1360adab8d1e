using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tweening;

/// <summary>
/// The one tween engine of a host: it runs every tween and sequence in the frame's animator and
/// tween step (after the task pump, before LateUpdate), scaled or unscaled per tween. Tweens and
/// sequences come from pools: a steady frame allocates nothing. Killing a tween (also from inside
/// its own or another tween's callback) only marks it; it leaves the running list after the step.
/// </summary>
public sealed class TweenEngine : IFrameSystem
{
    /// <summary>The place of the tween step in its phase: after the animators.</summary>
    public const int FrameOrder = Engine.Hosting.FrameOrder.Tweens;

    private readonly List<TweenCore> m_running = new();
    private readonly Stack<TweenCore> m_pool = new();
    private readonly EngineHost? m_host;
    private bool m_needsCompaction;
    private bool m_updating;
    private int m_current;

    internal TweenEngine(EngineHost? host) => m_host = host;

    /// <summary>The host's tween engine, installed with the engine's modules.</summary>
    public static TweenEngine For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<TweenEngine>() ?? throw EngineModules.NotInstalled(nameof(TweenEngine));
    }

    /// <summary>Makes the host's tween engine and adds its step (once).</summary>
    internal static TweenEngine Install(EngineHost host)
    {
        TweenEngine? engine = host.GetService<TweenEngine>();
        if (engine != null)
            return engine;
        engine = new TweenEngine(host);
        host.SetService(engine);
        host.AddSystem(FramePhase.BeforeLateUpdate, engine, FrameOrder);
        return engine;
    }

    /// <summary>The tween engine of the running host.</summary>
    public static TweenEngine Current => For(EngineHost.Current);

    /// <summary>Tweens and sequences that are alive (nested ones count with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_running.Count; i++)
            {
                if (m_running[i].Active && m_running[i].Parent == null)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Tweens and sequences waiting in the pool for reuse.</summary>
    public int PooledCount => m_pool.Count;

    void IFrameSystem.Run(EngineHost host) => Step(host.Time.Delta, host.Time.UnscaledDelta);

    /// <summary>Advances every running tween: scaled ones by <paramref name="scaledDelta"/>, unscaled ones by <paramref name="unscaledDelta"/>.</summary>
    public void Step(float scaledDelta, float unscaledDelta)
    {
        if (m_updating)
            throw new InvalidOperationException("The tween engine is already stepping.");
        m_updating = true;
        try
        {
            // tweens made during the step wait for the next one
            int count = m_running.Count;
            int next = 0;
            while (next < count)
            {
                try
                {
                    next = AdvanceRange(next, count, scaledDelta, unscaledDelta);
                }
                catch (Exception e)
                {
                    // a throwing setter or callback ends its own tween only
                    Log(e);
                    m_running[m_current].Kill();
                    next = m_current + 1;
                }
            }
        }
        finally
        {
            m_updating = false;
        }
        if (m_needsCompaction)
            Compact();
    }

    /// <summary>The loop itself, outside any try block so the advance code stays in registers.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int AdvanceRange(int start, int count, float scaledDelta, float unscaledDelta)
    {
        // tweens made meanwhile may grow the list into a new array; this one keeps the first count
        ReadOnlySpan<TweenCore> running = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_running)[..count];
        for (int i = start; i < running.Length; i++)
        {
            TweenCore core = running[i];
            float dt = core.Unscaled ? unscaledDelta : scaledDelta;
            m_current = i;
            if (core.Steady && (core.Link is null || !core.Link.m_destroyed))
            {
                // most tweens, most frames: playing inside one pass (steady tweens are alive and top-level)
                float next = core.Elapsed + dt;
                float passes = next * core.InverseDuration;
                int pass = (int)passes;
                if (pass == core.CurPass && (core.Loops < 0 || pass < core.Loops))
                {
                    core.Elapsed = next;
                    core.ApplyTweener(pass, passes - pass);
                    if (core.OnUpdate != null)
                        core.Invoke(core.OnUpdate);
                    continue;
                }
            }
            if (!core.Active || core.Parent != null)
                continue;
            core.Advance(dt);
        }
        return count;
    }

    private void Compact()
    {
        m_needsCompaction = false;
        int write = 0;
        for (int read = 0; read < m_running.Count; read++)
        {
            TweenCore core = m_running[read];
            if (core.Active && core.Parent == null)
            {
                m_running[write++] = core;
                continue;
            }
            if (!core.Active && core.Parent == null)
                Release(core);
        }
        m_running.RemoveRange(write, m_running.Count - write);
    }

    private void Release(TweenCore core)
    {
        for (int i = 0; i < core.Items.Count; i++)
        {
            if (core.Items[i].Tween is TweenCore child)
                Release(child);
        }
        core.Reset();
        m_pool.Push(core);
    }

    internal void NoteKilled() => m_needsCompaction = true;

    internal void NoteNested() => m_needsCompaction = true;

    internal void Log(Exception e)
    {
        if (m_host != null)
            m_host.Log.Exception(e);
        else
            EngineLog.Exception(e);
    }

    internal TweenCore Create(TargetKind kind, ValueKind values, float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be 0 or more seconds.");
        TweenCore core = m_pool.Count > 0 ? m_pool.Pop() : new TweenCore(this);
        core.Reset();
        core.Active = true;
        core.Kind = kind;
        core.Values = values;
        core.Duration = duration;
        if (kind == TargetKind.Sequence)
            core.Ease = Ease.Linear;
        m_running.Add(core);
        return core;
    }

    // ---- making tweens -----------------------------------------------------------------------

    /// <summary>Tweens any float from its value when the tween starts to <paramref name="end"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Custom(getter, setter, ValueKind.Float, new Vector4(end, 0f, 0f, 0f), duration);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Custom(getter, setter, ValueKind.Vector2, new Vector4(end, 0f, 0f), duration);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Custom(getter, setter, ValueKind.Vector3, new Vector4(end, 0f), duration);

    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Custom(getter, setter, ValueKind.Vector4, end, duration);

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Custom(getter, setter, ValueKind.Color, end.ToVector4(), duration);

    private Tween Custom(Delegate getter, Delegate setter, ValueKind values, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenCore core = Create(TargetKind.Custom, values, duration);
        core.Getter = getter;
        core.Setter = setter;
        core.End = end;
        return new Tween(core);
    }

    internal Tween TransformTween(Transform transform, TargetKind kind, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        TweenCore core = Create(kind, ValueKind.Vector3, duration);
        core.Target = transform;
        core.Link = transform.SceneObject;
        core.End = new Vector4(end, 0f);
        return new Tween(core);
    }

    internal Tween Punch(Transform transform, TargetKind kind, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        Tween t = TransformTween(transform, kind, punch, duration);
        t.m_core!.Vibrato = Math.Max(1, vibrato);
        t.m_core.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        t.m_core.Ease = Ease.Linear;
        return t;
    }

    internal Tween Jump(Transform transform, TargetKind kind, Vector3 end, float power, int jumps, float duration)
    {
        Tween t = TransformTween(transform, kind, end, duration);
        t.m_core!.JumpPower = power;
        t.m_core.NumJumps = Math.Max(1, jumps);
        t.m_core.Ease = Ease.Linear;
        return t;
    }

    internal Tween RendererTween(SpriteRenderer renderer, TargetKind kind, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        TweenCore core = Create(kind, kind == TargetKind.SpriteAlpha ? ValueKind.Float : ValueKind.Color, duration);
        core.Target = renderer;
        core.Link = renderer;
        core.End = end;
        return new Tween(core);
    }

    /// <summary>An empty sequence; fill it before its first step (see <see cref="Tweening.Sequence"/>).</summary>
    public Sequence Sequence() => new(Create(TargetKind.Sequence, ValueKind.Float, 0f));

    // ---- by target ---------------------------------------------------------------------------

    /// <summary>Kills every top-level tween of <paramref name="target"/> (its transform, renderer or
    /// the object given to SetTarget); with <paramref name="complete"/> they complete first. Gives the number.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < m_running.Count; i++)
        {
            TweenCore core = m_running[i];
            if (!core.Active || core.Parent != null || !ReferenceEquals(core.Target, target))
                continue;
            n++;
            if (complete)
                core.Complete();
            core.Kill();
        }
        return n;
    }

    /// <summary>Kills every tween (completing them first with <paramref name="complete"/>).</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < m_running.Count; i++)
        {
            TweenCore core = m_running[i];
            if (!core.Active || core.Parent != null)
                continue;
            n++;
            if (complete)
                core.Complete();
            core.Kill();
        }
        return n;
    }

    /// <summary>Completes every top-level tween of <paramref name="target"/>.</summary>
    public int Complete(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < m_running.Count; i++)
        {
            TweenCore core = m_running[i];
            if (!core.Active || core.Parent != null || !ReferenceEquals(core.Target, target))
                continue;
            n++;
            core.Complete();
        }
        return n;
    }

    /// <summary>True while a top-level tween of <paramref name="target"/> is alive.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < m_running.Count; i++)
        {
            TweenCore core = m_running[i];
            if (core.Active && core.Parent == null && ReferenceEquals(core.Target, target))
                return true;
        }
        return false;
    }
}
