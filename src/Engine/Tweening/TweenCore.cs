/*
 * Plays one tween or a sequence of tweens from a pooled state object that TweenEngine creates,
 * steps and recycles. Advance takes the frame time of a top-level tween, uses up the delay,
 * captures start values through Startup and hands the new play time to Goto, which splits it into
 * passes and runs the callbacks. From there ApplyPass either computes and writes a value through
 * ApplyTweener and Write, or moves a sequence's playhead, which sends each touched child through
 * GotoLocal back into Goto. User callbacks can kill or restart the tween midway, so callers save
 * Epoch beforehand and stop as soon as it differs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tweening;

/// <summary>How a tween repeats its passes.</summary>
public enum LoopType
{
    /// <summary>Every pass starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Passes alternate forward and backward.</summary>
    Yoyo = 1,

    /// <summary>Every pass continues from where the previous one ended, by the same change
    /// (a sequence repeats like <see cref="Restart"/>).</summary>
    Incremental = 2,
}

/// <summary>
/// The order matters: ApplyTweener takes kinds up to SpriteAlpha as plain interpolation, tests the
/// two punch kinds by name and treats what remains as a jump. A member inserted elsewhere changes
/// how its value is computed.
/// </summary>
internal enum TargetKind : byte
{
    Custom,
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    LocalRotation,
    SpriteColor,
    SpriteAlpha,
    PunchScale,
    PunchRotation,
    Jump,
    LocalJump,
    Sequence,
}

/// <summary>
/// Names the delegate type behind Getter and Setter of a custom tween. Read and Write cast by it
/// without a runtime check, so it must match the delegates that were stored.
/// </summary>
internal enum ValueKind : byte
{
    Float,
    Vector2,
    Vector3,
    Vector4,
    Color,
}

/// <summary>
/// One entry on a sequence's timeline: a null Tween marks a callback due at Time, otherwise the
/// child occupies Time to Time + Length, in seconds of the sequence.
/// </summary>
internal struct SequenceItem
{
    public TweenCore? Tween;
    public Action? Callback;
    public float Time;
    public float Length;
}

/// <summary>
/// The pooled state of one tween or sequence. Handles (<see cref="Tween"/>, <see cref="Sequence"/>)
/// carry the generation they were made for; killing bumps it, so a kept handle of a tween that
/// ended (and whose object was reused) reads as inactive and changes nothing.
/// </summary>
internal sealed class TweenCore
{
    internal readonly TweenEngine Engine;
    internal int Generation;
    /// <summary>Bumps on kill and restart: a callback that did either tells the caller to stop.</summary>
    internal int Epoch;
    internal bool Active;
    internal TweenCore? Parent;
    internal TargetKind Kind;
    internal ValueKind Values;

    // timing
    internal float Delay;
    internal float DelayElapsed;
    internal float Duration;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal bool Unscaled;
    internal bool AutoKill = true;
    internal bool Paused;
    internal bool Started;
    /// <summary>
    /// True until the first unpaused step, which then counts as zero seconds.
    /// </summary>
    internal bool FirstFrame;
    internal bool IsComplete;
    /// <summary>
    /// Zero-based index of the pass being played; it stays at Loops - 1 when a finite tween ends,
    /// while CompletedLoops reaches Loops.
    /// </summary>
    internal int CurPass;
    internal int CompletedLoops;
    /// <summary>
    /// Seconds played over all passes together, without the delay.
    /// </summary>
    internal float Elapsed;
    /// <summary>
    /// 1 / Duration once started, but 0 for sequences and zero-length tweens, which keeps Steady
    /// false for them.
    /// </summary>
    internal float InverseDuration;

    /// <summary>Set by a frame step that left the tween playing mid-pass; anything that changes its
    /// course (pause, restart, complete, kill) clears it.</summary>
    internal bool Steady;

    // ease
    internal Ease Ease;
    internal AnimationCurve? EaseCurve;
    internal float Overshoot = float.NaN;
    internal float Period = float.NaN;

    // callbacks
    internal Action? OnStart;
    internal Action? OnUpdate;
    internal Action? OnStepComplete;
    internal Action? OnComplete;
    internal Action? OnKill;
    internal TaskCompletionSource<bool>? Waiter;

    // target and values
    /// <summary>The transform or renderer of the built-in kinds (always of the type the kind names:
    /// the reads and writes rely on it), or whatever SetTarget gave a custom tween.</summary>
    internal object? Target;
    internal EngineObject? Link;
    internal Delegate? Getter;
    internal Delegate? Setter;
    internal Vector4 Start;
    /// <summary>
    /// Before Startup this is the requested end value or offset. Startup turns it into the absolute
    /// end, which for a from-tween is the current value; punches keep their amplitude here.
    /// </summary>
    internal Vector4 End;
    internal Vector4 Change;
    internal Vector4 FromValue;
    internal bool IsFrom;
    internal bool HasFromValue;
    internal bool Relative;
    internal int Vibrato;
    internal float Elasticity;
    internal float JumpPower;
    internal int NumJumps;

    // sequence
    internal readonly List<SequenceItem> Items = new();
    internal float LastItemTime;
    /// <summary>
    /// Last position reached on the sequence's timeline. It is -1 before playing so that a callback
    /// at time 0 still lies ahead of it.
    /// </summary>
    internal float Playhead;

    internal TweenCore(TweenEngine engine) => Engine = engine;

    internal bool IsSequence => Kind == TargetKind.Sequence;

    /// <summary>Delay plus every pass (one pass when endless): the span a sequence gives it.</summary>
    internal float FullLength => Delay + Duration * (Loops < 0 ? 1 : Loops);

    /// <summary>
    /// Runs both when the engine releases an object, to drop references to targets and delegates,
    /// and when it creates a tween. Generation and Epoch are deliberately not cleared, since old
    /// handles would match again if Generation went back; Active, Kind and Values are set by
    /// TweenEngine.Create.
    /// </summary>
    internal void Reset()
    {
        Parent = null;
        Delay = DelayElapsed = Duration = Elapsed = InverseDuration = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Unscaled = false;
        AutoKill = true;
        Paused = Started = IsComplete = Steady = false;
        FirstFrame = true;
        CurPass = CompletedLoops = 0;
        Ease = Ease.OutQuad;
        EaseCurve = null;
        Overshoot = Period = float.NaN;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        Waiter = null;
        Target = null;
        Link = null;
        Getter = Setter = null;
        Start = End = Change = FromValue = default;
        IsFrom = HasFromValue = Relative = false;
        Vibrato = 0;
        Elasticity = JumpPower = 0f;
        NumJumps = 0;
        Items.Clear();
        LastItemTime = 0f;
        Playhead = -1f;
    }

    internal bool TargetGone => Link is not null && Link.m_destroyed;

    // ---- the frame step (top-level tweens) -------------------------------------------------

    internal void Advance(float dt)
    {
        // TweenEngine.AdvanceRange makes the same test inline before it calls Advance, so a change
        // to the steady rules has to be made in both places.
        if (Steady)
        {
            // started, past its delay, playing: only a pass end or the target's death needs more
            if (Link is not null && Link.m_destroyed)
            {
                Kill();
                return;
            }
            float next = Elapsed + dt;
            float passes = next * InverseDuration;
            // With Duration 2 and next 3.1, passes is 1.55: pass 1, at 0.55 of its length.
            int p = (int)passes;
            // A step that leaves the current pass falls through to Goto, which finishes the pass
            // exactly at its end and runs the step callbacks.
            if (p == CurPass && (Loops < 0 || p < Loops))
            {
                Elapsed = next;
                ApplyTweener(p, passes - p);
                if (OnUpdate != null)
                    Invoke(OnUpdate);
                return;
            }
        }
        // Cleared before the slow path and set again at its end, so an early return leaves the
        // tween on the slow path for the next frame.
        Steady = false;
        if (Paused || IsComplete)
            return;
        if (TargetGone)
        {
            Kill();
            return;
        }
        if (FirstFrame)
        {
            // the frame a tween is made in shows its start; time runs from the next frame
            FirstFrame = false;
            dt = 0f;
        }
        if (DelayElapsed < Delay)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay)
                return;
            // Time beyond the delay goes into play: with Delay 1, DelayElapsed 0.9 and dt 0.3, the
            // sum is 1.2 and 0.2 seconds are played in this step.
            dt = DelayElapsed - Delay;
            DelayElapsed = Delay;
        }
        int epoch = Epoch;
        if (!Started)
        {
            Startup();
            if (epoch != Epoch)
                return;
        }
        if (!Goto(Elapsed + dt, false))
            return;
        if (IsComplete)
        {
            // Without AutoKill the finished tween stays alive, and later steps return at the
            // IsComplete test above until it is restarted.
            if (AutoKill)
                Kill();
            return;
        }
        // Paused is read again because a callback may have set it during Goto.
        Steady = InverseDuration > 0f && !Paused;
    }

    /// <summary>Captures the start values (from-tweens write theirs now) and runs OnStart.</summary>
    internal void Startup()
    {
        // Set before any user code runs, so a getter or OnStart that calls Complete does not enter
        // Startup a second time.
        Started = true;
        // the steady path of tweens (not sequences, whose length is fixed only now)
        InverseDuration = !IsSequence && Duration > 0f ? 1f / Duration : 0f;
        if (!IsSequence)
        {
            // The current value is read when play begins, after the delay, so changes made to the
            // target in the meantime are respected.
            Vector4 current = Read();
            switch (Kind)
            {
                case TargetKind.PunchScale:
                case TargetKind.PunchRotation:
                    // End holds the punch itself
                    Start = current;
                    Change = default;
                    break;
                default:
                    if (IsFrom && HasFromValue)
                    {
                        // from a given start (relative: an offset from the current value) to the end
                        Start = Relative ? current + FromValue : FromValue;
                    }
                    else if (IsFrom)
                    {
                        // from the end value (relative: an offset from the current value) back to the current value
                        Start = Relative ? current + End : End;
                        // Relative example: current 5 and End 3 give Start 8, End 5 and Change -3.
                        End = current;
                    }
                    else
                    {
                        Start = current;
                        if (Relative)
                            End = current + End;
                    }
                    // Absolute rotations take the short way round. Relative ones are left alone,
                    // so an offset of 720 degrees really makes two turns.
                    if (!Relative && (Kind == TargetKind.Rotation || Kind == TargetKind.LocalRotation))
                        End = ShortestAngles(Start, End);
                    Change = End - Start;
                    break;
            }
            if (IsFrom)
                Write(Start);
        }
        // Comes last, so OnStart sees the captured values; it may kill or restart the tween, which
        // is why callers compare Epoch after Startup.
        Invoke(OnStart);
    }

    /// <summary>
    /// Replaces each end angle by an equivalent one at most 180 degrees from the start. From 350 to
    /// 10 the difference is -340, which becomes 20, so the end is 370.
    /// </summary>
    private static Vector4 ShortestAngles(Vector4 start, Vector4 end)
    {
        static float Near(float s, float e)
        {
            // The remainder keeps the sign of the difference and lies strictly between -360 and
            // 360, so a single correction by 360 is enough.
            float d = (e - s) % 360f;
            if (d > 180f)
                d -= 360f;
            else if (d < -180f)
                d += 360f;
            return s + d;
        }
        return new Vector4(Near(start.X, end.X), Near(start.Y, end.Y), Near(start.Z, end.Z), end.W);
    }

    /// <summary>
    /// Moves to <paramref name="target"/> seconds of play (delay excluded), running pass and update
    /// callbacks, and OnComplete when the end is reached. False when a callback killed or
    /// restarted the tween (the caller stops).
    /// </summary>
    internal bool Goto(float target, bool forceComplete)
    {
        int epoch = Epoch;
        float d = Duration;
        bool finite = Loops >= 0;
        // Written as a negated test so that NaN, which fails every comparison, becomes 0 along
        // with negative times.
        if (!(target > 0f))
            target = 0f;
        bool complete;
        int pass;
        float pos;
        // A zero-length tween is complete at once whatever its loop count; leaving here also
        // avoids the division by d below.
        if (d <= 0f)
        {
            complete = true;
            pass = 0;
            pos = 0f;
        }
        else if (forceComplete)
        {
            complete = true;
            // An endless tween has no last pass, so a forced completion ends the one it is in.
            pass = finite ? Loops - 1 : CurPass;
            pos = d;
            target = d * (pass + 1);
        }
        else if (finite && target >= d * Loops)
        {
            // The end belongs to the last pass at full length, not to the start of a pass beyond
            // it. With d 2, three loops and target 6.4, this gives pass 2, pos 2 and target 6.
            complete = true;
            pass = Loops - 1;
            pos = d;
            target = d * Loops;
        }
        else
        {
            complete = false;
            pass = (int)(target / d);
            pos = target - pass * d;
            // Guards against rounding: the division can reach Loops even though target is just
            // below d * Loops.
            if (finite && pass >= Loops)
            {
                pass = Loops - 1;
                pos = d;
            }
        }

        if (target >= Elapsed)
        {
            // Finishes each pass that was jumped over, so a long step skips no OnStepComplete.
            // With d 1, a move from 0.5 to 3.2 ends passes 0, 1 and 2 and then lands 0.2 into pass
            // 3.
            while (CurPass < pass)
            {
                ApplyPass(CurPass, d);
                if (epoch != Epoch)
                    return false;
                // Updated before the callback, so OnStepComplete already sees the finished pass
                // counted.
                CompletedLoops = CurPass + 1;
                Invoke(OnStepComplete);
                if (epoch != Epoch)
                    return false;
                CurPass++;
                BeginPass(CurPass, true);
            }
        }
        else if (pass != CurPass)
        {
            // Moving back in time, as a child does in a sequence's backward pass, jumps straight
            // to the earlier pass without step callbacks.
            CurPass = pass;
            CompletedLoops = pass;
            BeginPass(pass, false);
        }

        Elapsed = target;
        ApplyPass(pass, pos);
        if (epoch != Epoch)
            return false;
        if (OnUpdate != null)
        {
            Invoke(OnUpdate);
            if (epoch != Epoch)
                return false;
        }
        if (!complete)
        {
            // Leaving the end makes the tween able to complete again, for instance a child
            // replayed by a looping sequence.
            IsComplete = false;
            return true;
        }
        // A tween already at its end may be sent there again by its sequence; completion callbacks
        // do not repeat.
        if (IsComplete)
            return true;
        IsComplete = true;
        CompletedLoops = finite ? Loops : CurPass + 1;
        // The loop above stops before the final pass, so that pass reports its end here, ahead of
        // OnComplete.
        Invoke(OnStepComplete);
        if (epoch != Epoch)
            return false;
        Invoke(OnComplete);
        return epoch == Epoch;
    }

    /// <summary>A new pass begins (a sequence rewinds its children on restart loops).</summary>
    private void BeginPass(int pass, bool forward)
    {
        if (!IsSequence)
            return;
        if (LoopType == LoopType.Yoyo)
        {
            bool backwardPass = (pass & 1) == 1;
            // Places the playhead on the edge where the pass is entered. Odd passes run from
            // Duration down to 0, so going forward in time they are entered at Duration, and going
            // back in time at 0; even passes are the reverse.
            Playhead = forward ? (backwardPass ? Duration : 0f) : (backwardPass ? 0f : Duration);
            return;
        }
        // Restarted passes play the timeline from the beginning, so children return to their
        // starts and the -1 below lets a callback at time 0 fire again.
        RewindChildren();
        Playhead = -1f;
    }

    /// <summary>Puts the value (or the sequence's playhead) at <paramref name="pos"/> of pass <paramref name="pass"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ApplyPass(int pass, float pos)
    {
        float d = Duration;
        // Zero-length tweens take the end position, which also avoids dividing by zero.
        float tl = d > 0f ? pos / d : 1f;
        if (IsSequence)
        {
            float eased = Ease == Ease.Linear ? tl : Easing.Evaluate(Ease, tl, Overshoot, Period, EaseCurve);
            // A sequence mirrors the eased result, while ApplyTweener mirrors the time before
            // easing. A tween therefore retraces its curve backward, and a sequence eases its
            // backward pass as a movement of its own.
            if (LoopType == LoopType.Yoyo && (pass & 1) == 1)
                eased = 1f - eased;
            MovePlayhead(eased * d);
            return;
        }
        ApplyTweener(pass, tl);
    }

    /// <summary>Writes the value at normalised time <paramref name="tl"/> of pass <paramref name="pass"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ApplyTweener(int pass, float tl)
    {
        if (LoopType == LoopType.Yoyo && (pass & 1) == 1)
            tl = 1f - tl;
        Ease ease = Ease;
        // The two simplest eases are computed in place to spare the call; OutQuad at 0.5 gives
        // 0.75.
        float e = ease == Ease.OutQuad ? tl * (2f - tl)
            : ease == Ease.Linear ? tl
            : Easing.Evaluate(ease, tl, Overshoot, Period, EaseCurve);
        Vector4 v;
        if (Kind <= TargetKind.SpriteAlpha)
        {
            v = Start + Change * e;
            // Earlier passes add their whole change: Start 0, Change 10, pass 2 and e 0.5 give 5 +
            // 20 = 25.
            if (LoopType == LoopType.Incremental)
                v += Change * pass;
        }
        else if (Kind is TargetKind.PunchScale or TargetKind.PunchRotation)
        {
            v = Start + End * PunchShape(e);
        }
        else
        {
            v = Start + Change * e;
            v.Y += JumpPower * JumpShape(e);
            if (LoopType == LoopType.Incremental)
                v += Change * pass;
        }
        Write(v);
    }

    /// <summary>A push that swings back and forth <see cref="Vibrato"/> times and dies away,
    /// 0 at both ends; backward swings are scaled by <see cref="Elasticity"/>.</summary>
    private float PunchShape(float t)
    {
        if (t <= 0f || t >= 1f)
            return 0f;
        // Vibrato counts half waves. With Vibrato 2 and Elasticity 0.5, t 0.25 gives 1 * 0.75 =
        // 0.75, and t 0.75 gives -0.5 * 0.25 = -0.125.
        float s = MathF.Sin(MathF.PI * Math.Max(1, Vibrato) * t);
        if (s < 0f)
            s *= Elasticity;
        return s * (1f - t);
    }

    /// <summary>Parabolic hops: each of <see cref="NumJumps"/> reaches 1 at its middle.</summary>
    private float JumpShape(float t)
    {
        if (t <= 0f || t >= 1f)
            return 0f;
        float u = t * Math.Max(1, NumJumps);
        // Keeps the fraction within the current hop: with two jumps, t 0.75 gives u 1.5, then 0.5,
        // the top of the second hop.
        u -= MathF.Floor(u);
        return 4f * u * (1f - u);
    }

    // ---- sequences ---------------------------------------------------------------------------

    private void MovePlayhead(float to)
    {
        float from = Playhead;
        int epoch = Epoch;
        List<SequenceItem> items = Items;
        if (to >= from)
        {
            for (int i = 0; i < items.Count; i++)
            {
                SequenceItem item = items[i];
                if (item.Tween == null)
                {
                    // The start is excluded and the end included, so a callback at 2 fires on a
                    // move from 1 to 2 but not again on the next move from 2 to 3.
                    if (from < item.Time && item.Time <= to)
                    {
                        Invoke(item.Callback);
                        if (epoch != Epoch)
                            return;
                    }
                    continue;
                }
                TweenCore child = item.Tween;
                // Skips children not yet reached or already left behind. Both edges count as
                // inside, and the clamp below puts a child that was overrun exactly on its end.
                if (!child.Active || to < item.Time || from > item.Time + item.Length)
                    continue;
                child.GotoLocal(Math.Min(to - item.Time, item.Length));
                if (epoch != Epoch)
                    return;
            }
        }
        else
        {
            // Going back, items are undone in reverse order, so where children share a target the
            // earlier one writes last.
            for (int i = items.Count - 1; i >= 0; i--)
            {
                SequenceItem item = items[i];
                if (item.Tween == null)
                {
                    if (to <= item.Time && item.Time < from)
                    {
                        Invoke(item.Callback);
                        if (epoch != Epoch)
                            return;
                    }
                    continue;
                }
                TweenCore child = item.Tween;
                if (!child.Active || from < item.Time || to > item.Time + item.Length)
                    continue;
                child.GotoLocal(Math.Max(to - item.Time, 0f));
                if (epoch != Epoch)
                    return;
            }
        }
        // Not reached when a callback killed or restarted the sequence, since a restart has
        // already set its own playhead.
        Playhead = to;
    }

    /// <summary>A child placed in a sequence goes to <paramref name="local"/> seconds of its span (delay included).</summary>
    private void GotoLocal(float local)
    {
        // Ends just this child; the sequence carries on with the others.
        if (TargetGone)
        {
            Kill();
            return;
        }
        float playing = local - Delay;
        if (playing < 0f)
        {
            // Moved back into its delay, a child that has played returns to its start value; one
            // that has not played is left alone.
            if (Started && Elapsed > 0f)
                Goto(0f, false);
            return;
        }
        if (!Started)
        {
            int epoch = Epoch;
            Startup();
            if (epoch != Epoch)
                return;
        }
        // An endless child plays one pass inside a sequence, matching the span FullLength gives
        // it, and is then forced to complete.
        if (Loops < 0 && Duration > 0f && playing >= Duration)
            Goto(Duration, true);
        else
            Goto(playing, false);
    }

    /// <summary>Back to the start of the first pass without callbacks (children last to first).</summary>
    internal void RewindChildren()
    {
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            TweenCore? child = Items[i].Tween;
            // A child that never started has written nothing and has no captured start to return
            // to.
            if (child == null || !child.Active || !child.Started)
                continue;
            child.Rewind();
        }
    }

    /// <summary>
    /// Started and the captured values are kept, so a replay runs between the same start and end
    /// instead of reading the target again.
    /// </summary>
    private void Rewind()
    {
        Elapsed = 0f;
        CurPass = 0;
        CompletedLoops = 0;
        IsComplete = false;
        if (IsSequence)
        {
            RewindChildren();
            Playhead = -1f;
        }
        else if (!TargetGone)
        {
            ApplyPass(0, 0f);
        }
    }

    // ---- control -----------------------------------------------------------------------------

    /// <summary>Ends the tween without completion: OnKill runs, the handle goes inactive.</summary>
    internal void Kill()
    {
        if (!Active)
            return;
        // Marked dead before any callback runs, so a Kill from inside OnKill returns at once and
        // OnKill runs a single time.
        Active = false;
        Steady = false;
        Generation++;
        Epoch++;
        for (int i = 0; i < Items.Count; i++)
            Items[i].Tween?.Kill();
        // The object keeps its fields until the engine compacts its list after a step, so code
        // still running on it can finish and compare Epoch.
        Engine.NoteKilled();
        Invoke(OnKill);
        // Waiting code gets true if the tween had completed and false if it was cut short.
        Waiter?.TrySetResult(IsComplete);
    }

    internal void Complete()
    {
        // A nested tween is driven by its sequence alone, so completing it directly is ignored.
        if (!Active || Parent != null)
            return;
        Steady = false;
        int epoch = Epoch;
        if (!IsComplete)
        {
            FirstFrame = false;
            DelayElapsed = Delay;
            // A tween completed before it began must still capture its values, or there would be
            // no end to write.
            if (!Started)
            {
                Startup();
                if (epoch != Epoch)
                    return;
            }
            // A finite tween goes to the end of its last pass, an endless one to the end of the
            // current pass by force.
            if (!Goto(Loops >= 0 ? Duration * Loops : Duration * (CurPass + 1), Loops < 0))
                return;
        }
        if (AutoKill)
            Kill();
    }

    internal void Restart(bool includeDelay)
    {
        if (!Active || Parent != null)
            return;
        Steady = false;
        // Tells a Goto or MovePlayhead further up the call stack to stop, so it does not overwrite
        // the rewound state.
        Epoch++;
        Paused = false;
        if (includeDelay)
            DelayElapsed = 0f;
        if (!Started)
            return;
        Rewind();
        // With no delay left, the start is shown now and OnUpdate runs; otherwise the next steps
        // count the delay first.
        if (DelayElapsed >= Delay)
            Goto(0f, false);
    }

    /// <summary>
    /// A throwing callback is logged and the tween goes on. Getters and setters are not called
    /// through here: during a step their exceptions reach TweenEngine.Step, which kills the
    /// top-level tween being advanced.
    /// </summary>
    internal void Invoke(Action? callback)
    {
        if (callback == null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Engine.Log(e);
        }
    }

    // ---- values ------------------------------------------------------------------------------

    internal Vector4 Read()
    {
        switch (Kind)
        {
            case TargetKind.Position:
            case TargetKind.Jump:
                return new Vector4(Unsafe.As<Transform>(Target!).Position, 0f);
            case TargetKind.LocalPosition:
            case TargetKind.LocalJump:
                return new Vector4(Unsafe.As<Transform>(Target!).LocalPosition, 0f);
            case TargetKind.LocalScale:
            case TargetKind.PunchScale:
                return new Vector4(Unsafe.As<Transform>(Target!).LocalScale, 0f);
            case TargetKind.Rotation:
                return new Vector4(Unsafe.As<Transform>(Target!).EulerAngles, 0f);
            case TargetKind.LocalRotation:
            case TargetKind.PunchRotation:
                return new Vector4(Unsafe.As<Transform>(Target!).LocalEulerAngles, 0f);
            case TargetKind.SpriteColor:
                return Unsafe.As<SpriteRenderer>(Target!).Color.ToVector4();
            case TargetKind.SpriteAlpha:
                return new Vector4(Unsafe.As<SpriteRenderer>(Target!).Color.A, 0f, 0f, 0f);
            default:
                return Values switch
                {
                    ValueKind.Float => new Vector4(Unsafe.As<Func<float>>(Getter!)(), 0f, 0f, 0f),
                    ValueKind.Vector2 => new Vector4(Unsafe.As<Func<Vector2>>(Getter!)(), 0f, 0f),
                    ValueKind.Vector3 => new Vector4(Unsafe.As<Func<Vector3>>(Getter!)(), 0f),
                    ValueKind.Vector4 => Unsafe.As<Func<Vector4>>(Getter!)(),
                    _ => Unsafe.As<Func<Color>>(Getter!)().ToVector4(),
                };
        }
    }

    /// <summary>
    /// The inverse of Read: the two must agree on which property and components belong to each
    /// kind, or a tween would start from a value it does not write.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Write(Vector4 v)
    {
        switch (Kind)
        {
            case TargetKind.Position:
            case TargetKind.Jump:
                Unsafe.As<Transform>(Target!).Position = new Vector3(v.X, v.Y, v.Z);
                break;
            case TargetKind.LocalPosition:
            case TargetKind.LocalJump:
                Unsafe.As<Transform>(Target!).LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TargetKind.LocalScale:
            case TargetKind.PunchScale:
                Unsafe.As<Transform>(Target!).LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TargetKind.Rotation:
                Unsafe.As<Transform>(Target!).EulerAngles = new Vector3(v.X, v.Y, v.Z);
                break;
            case TargetKind.LocalRotation:
            case TargetKind.PunchRotation:
                Unsafe.As<Transform>(Target!).LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
                break;
            case TargetKind.SpriteColor:
                Unsafe.As<SpriteRenderer>(Target!).Color = Color.FromVector4(v);
                break;
            case TargetKind.SpriteAlpha:
            {
                var renderer = Unsafe.As<SpriteRenderer>(Target!);
                // The colour is read afresh on each write, so red, green and blue changes made
                // elsewhere survive an alpha tween.
                Color c = renderer.Color;
                c.A = v.X;
                renderer.Color = c;
                break;
            }
            default:
                switch (Values)
                {
                    case ValueKind.Float:
                        Unsafe.As<Action<float>>(Setter!)(v.X);
                        break;
                    case ValueKind.Vector2:
                        Unsafe.As<Action<Vector2>>(Setter!)(new Vector2(v.X, v.Y));
                        break;
                    case ValueKind.Vector3:
                        Unsafe.As<Action<Vector3>>(Setter!)(new Vector3(v.X, v.Y, v.Z));
                        break;
                    case ValueKind.Vector4:
                        Unsafe.As<Action<Vector4>>(Setter!)(v);
                        break;
                    default:
                        Unsafe.As<Action<Color>>(Setter!)(Color.FromVector4(v));
                        break;
                }
                break;
        }
    }
}
