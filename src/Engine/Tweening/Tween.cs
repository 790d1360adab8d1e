using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tweening;

/// <summary>
/// A handle to a running tween (or sequence). Settings return the handle, so they chain:
/// <code>
/// duck.Transform.TweenLocalPosition(new Vector3(0, 1, 0), 0.5f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
/// </code>
/// Once the tween is killed or completed (and auto-killed) the handle is inactive: every setting
/// and control on it does nothing and <see cref="IsActive"/> is false, even after the engine reused
/// the tween's pooled state. A default handle is inactive.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? m_core;
    private readonly int m_generation;

    internal Tween(TweenCore core)
    {
        m_core = core;
        m_generation = core.Generation;
    }

    private TweenCore? Live => m_core != null && m_core.Generation == m_generation && m_core.Active ? m_core : null;

    internal TweenCore? LiveCore => Live;

    /// <summary>True until the tween is killed (completing kills it unless auto-kill is off).</summary>
    public bool IsActive => Live != null;

    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying => Live is { Paused: false, IsComplete: false };

    /// <summary>True once it reached its end (seen while auto-kill is off, or inside OnComplete).</summary>
    public bool IsComplete => Live?.IsComplete ?? false;

    /// <summary>Passes finished so far.</summary>
    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    /// <summary>Seconds played (delay not counted, all passes).</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    /// <summary>One pass in seconds, or all passes with <paramref name="includeLoops"/> (infinity when endless).</summary>
    public float Duration(bool includeLoops = false)
    {
        TweenCore? c = Live;
        if (c == null)
            return 0f;
        if (!includeLoops)
            return c.Duration;
        return c.Loops < 0 ? float.PositiveInfinity : c.Duration * c.Loops;
    }

    // ---- settings ---------------------------------------------------------------------------

    /// <summary>The ease by its number (see <see cref="Tweening.Ease"/>); <see cref="Ease.Curve"/> without a curve is linear.</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is TweenCore c)
            c.Ease = ease;
        return this;
    }

    /// <summary>A named ease with its overshoot (back), amplitude (elastic) or flash count, and period (elastic) or decay (flash).</summary>
    public Tween SetEase(Ease ease, float overshootOrAmplitude, float period = float.NaN)
    {
        if (Live is TweenCore c)
        {
            c.Ease = ease;
            c.Overshoot = overshootOrAmplitude;
            c.Period = period;
        }
        return this;
    }

    /// <summary>Eases by an authored curve: its key span is stretched over the duration.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is TweenCore c)
        {
            c.Ease = Ease.Curve;
            c.EaseCurve = curve;
        }
        return this;
    }

    /// <summary>Seconds to wait before the tween starts (and takes its start value).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is TweenCore c && c.Parent == null && !c.Started)
            c.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> passes (-1 for ever; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is TweenCore c && !c.Started && c.Parent == null)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = loopType;
        }
        return this;
    }

    /// <summary>Runs on unscaled time (true: the time scale does not slow or freeze it).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live is TweenCore c)
            c.Unscaled = unscaled;
        return this;
    }

    /// <summary>The end value is an offset from the value when the tween starts (with
    /// <see cref="From(float)"/>, the given start is the offset instead and the end stays absolute).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is TweenCore c && !c.Started)
            c.Relative = relative;
        return this;
    }

    /// <summary>Turns the tween around: from its end value (written when it starts) back to the current value.</summary>
    public Tween From()
    {
        if (Live is TweenCore c && !c.Started)
        {
            c.IsFrom = true;
            c.HasFromValue = false;
        }
        return this;
    }

    /// <summary>Starts from <paramref name="start"/> (written when the tween starts) to the end value.</summary>
    public Tween From(float start) => FromValue(new Vector4(start, 0f, 0f, 0f));

    public Tween From(Vector2 start) => FromValue(new Vector4(start, 0f, 0f));

    public Tween From(Vector3 start) => FromValue(new Vector4(start, 0f));

    public Tween From(Vector4 start) => FromValue(start);

    public Tween From(Color start) => FromValue(start.ToVector4());

    private Tween FromValue(Vector4 start)
    {
        if (Live is TweenCore c && !c.Started && c.Kind != TargetKind.Sequence)
        {
            // the given start goes to the end value's place; Startup swaps them round
            c.IsFrom = true;
            c.HasFromValue = true;
            c.FromValue = start;
        }
        return this;
    }

    /// <summary>The object a getter/setter tween or a sequence belongs to, for
    /// <see cref="TweenEngine.Kill(object, bool)"/>; an engine object also links the tween's life to
    /// it (see <see cref="SetLink"/>). Transform and renderer tweens keep their own target.</summary>
    public Tween SetTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Live is TweenCore c && c.Kind is TargetKind.Custom or TargetKind.Sequence)
        {
            c.Target = target;
            if (target is EngineObject o)
                c.Link = o;
        }
        return this;
    }

    /// <summary>Stops the tween quietly (no completion) once <paramref name="owner"/> is destroyed.</summary>
    public Tween SetLink(EngineObject owner)
    {
        if (Live is TweenCore c)
            c.Link = owner;
        return this;
    }

    /// <summary>With false the tween stays alive at its end (restartable) until killed.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is TweenCore c)
            c.AutoKill = autoKill;
        return this;
    }

    public Tween OnStart(Action? callback)
    {
        if (Live is TweenCore c)
            c.OnStart = callback;
        return this;
    }

    /// <summary>After every step that moved the value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is TweenCore c)
            c.OnUpdate = callback;
        return this;
    }

    /// <summary>At the end of every pass (the last one too).</summary>
    public Tween OnStepComplete(Action? callback)
    {
        if (Live is TweenCore c)
            c.OnStepComplete = callback;
        return this;
    }

    /// <summary>Once, when the last pass ends (or <see cref="Complete"/> is called); not on kill.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is TweenCore c)
            c.OnComplete = callback;
        return this;
    }

    /// <summary>When the tween ends for any reason: killed, completed, or its target destroyed.</summary>
    public Tween OnKill(Action? callback)
    {
        if (Live is TweenCore c)
            c.OnKill = callback;
        return this;
    }

    // ---- control ----------------------------------------------------------------------------

    /// <summary>Stops the tween where it stands, without completion (or, with
    /// <paramref name="complete"/>, completes it first). Safe from any callback.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not TweenCore c)
            return;
        if (complete)
            c.Complete();
        c.Kill();
    }

    /// <summary>Jumps to the end (the end of the current pass when endless), runs OnComplete and kills
    /// the tween unless auto-kill is off. A tween inside a sequence completes with its sequence.</summary>
    public void Complete() => Live?.Complete();

    /// <summary>Back to the start (and its delay, with <paramref name="includeDelay"/>) and plays
    /// again; also from inside its own OnComplete, which then does not kill it.</summary>
    public void Restart(bool includeDelay = true) => Live?.Restart(includeDelay);

    public void Pause()
    {
        if (Live is TweenCore c)
        {
            c.Paused = true;
            c.Steady = false;
        }
    }

    public void Play()
    {
        if (Live is TweenCore c)
            c.Paused = false;
    }

    /// <summary>A task that ends when the tween is killed (completed or not); true when it completed.
    /// For a handle already inactive, a finished task of false.</summary>
    public Task<bool> AsTask()
    {
        TweenCore? c = Live;
        if (c == null)
            return Task.FromResult(false);
        c.Waiter ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        return c.Waiter.Task;
    }

    public bool Equals(Tween other) => ReferenceEquals(m_core, other.m_core) && m_generation == other.m_generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(m_core, m_generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// A handle to a sequence: tweens and callbacks placed on one time line. <see cref="Append"/>
/// places at the current end, <see cref="Join"/> at the start of the item placed last,
/// <see cref="Insert"/> at a time; intervals lengthen it. Fill it in the frame it was made (a tween
/// must not have started when it is placed). Its length is the latest end of its items and intervals.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween m_tween;

    internal Sequence(TweenCore core) => m_tween = new Tween(core);

    public static implicit operator Tween(Sequence s) => s.m_tween;

    public bool IsActive => m_tween.IsActive;

    public bool IsPlaying => m_tween.IsPlaying;

    public bool IsComplete => m_tween.IsComplete;

    public int CompletedLoops => m_tween.CompletedLoops;

    public float Duration(bool includeLoops = false) => m_tween.Duration(includeLoops);

    private TweenCore Editable()
    {
        TweenCore c = m_tween.LiveCore ?? throw new InvalidOperationException("The sequence is no longer active.");
        if (c.Started)
            throw new InvalidOperationException("The sequence has started; place its tweens and callbacks before its first step.");
        return c;
    }

    public Sequence Append(Tween tween) => Insert(Editable().Duration, tween);

    /// <summary>At the same time as the item placed last.</summary>
    public Sequence Join(Tween tween) => Insert(Editable().LastItemTime, tween);

    public Sequence Insert(float time, Tween tween)
    {
        TweenCore seq = Editable();
        TweenCore child = tween.LiveCore ?? throw new ArgumentException("The tween is not active.", nameof(tween));
        if (ReferenceEquals(child, seq))
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (child.Parent != null)
            throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        if (child.Started)
            throw new ArgumentException("The tween has started; place tweens in a sequence before they run.", nameof(tween));
        if (!float.IsFinite(time) || time < 0f)
            throw new ArgumentOutOfRangeException(nameof(time), time, "A time in a sequence must be 0 or more seconds.");
        child.Parent = seq;
        child.FirstFrame = false;
        child.AutoKill = false;
        seq.Engine.NoteNested();
        float length = child.FullLength;
        seq.Items.Add(new SequenceItem { Tween = child, Time = time, Length = length });
        seq.LastItemTime = time;
        seq.Duration = Math.Max(seq.Duration, time + length);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        TweenCore seq = Editable();
        if (float.IsFinite(seconds) && seconds > 0f)
            seq.Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Editable().Duration, callback);

    /// <summary>Runs <paramref name="callback"/> when the play head passes <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        TweenCore seq = Editable();
        if (!float.IsFinite(time) || time < 0f)
            throw new ArgumentOutOfRangeException(nameof(time), time, "A time in a sequence must be 0 or more seconds.");
        seq.Items.Add(new SequenceItem { Callback = callback, Time = time });
        seq.LastItemTime = time;
        seq.Duration = Math.Max(seq.Duration, time);
        return this;
    }

    public Sequence SetEase(Ease ease) => Wrap(m_tween.SetEase(ease));

    public Sequence SetEase(AnimationCurve curve) => Wrap(m_tween.SetEase(curve));

    public Sequence SetDelay(float seconds) => Wrap(m_tween.SetDelay(seconds));

    /// <summary>Loops of the whole sequence; incremental repeats like restart.</summary>
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) => Wrap(m_tween.SetLoops(loops, loopType));

    public Sequence SetUnscaled(bool unscaled = true) => Wrap(m_tween.SetUnscaled(unscaled));

    public Sequence SetTarget(object target) => Wrap(m_tween.SetTarget(target));

    public Sequence SetLink(EngineObject owner) => Wrap(m_tween.SetLink(owner));

    public Sequence SetAutoKill(bool autoKill) => Wrap(m_tween.SetAutoKill(autoKill));

    public Sequence OnStart(Action? callback) => Wrap(m_tween.OnStart(callback));

    public Sequence OnUpdate(Action? callback) => Wrap(m_tween.OnUpdate(callback));

    public Sequence OnStepComplete(Action? callback) => Wrap(m_tween.OnStepComplete(callback));

    public Sequence OnComplete(Action? callback) => Wrap(m_tween.OnComplete(callback));

    public Sequence OnKill(Action? callback) => Wrap(m_tween.OnKill(callback));

    public void Kill(bool complete = false) => m_tween.Kill(complete);

    public void Complete() => m_tween.Complete();

    public void Restart(bool includeDelay = true) => m_tween.Restart(includeDelay);

    public void Pause() => m_tween.Pause();

    public void Play() => m_tween.Play();

    public Task<bool> AsTask() => m_tween.AsTask();

    private Sequence Wrap(Tween _) => this;

    public bool Equals(Sequence other) => m_tween.Equals(other.m_tween);

    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);

    public override int GetHashCode() => m_tween.GetHashCode();

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
