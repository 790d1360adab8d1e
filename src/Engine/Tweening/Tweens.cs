using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tweening;

/// <summary>Installs the tween engine into a host's frame (see <see cref="TweenEngine"/>).</summary>
public static class TweenModule
{
    public static TweenEngine Install(EngineHost host) => TweenEngine.Install(host);
}

/// <summary>The tween engine of the running host, for code that has no host at hand.</summary>
public static class Tweens
{
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => TweenEngine.Current.To(getter, setter, end, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => TweenEngine.Current.To(getter, setter, end, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => TweenEngine.Current.To(getter, setter, end, duration);

    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => TweenEngine.Current.To(getter, setter, end, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => TweenEngine.Current.To(getter, setter, end, duration);

    public static Sequence Sequence() => TweenEngine.Current.Sequence();

    public static int Kill(object target, bool complete = false) => TweenEngine.Current.Kill(target, complete);

    public static int KillAll(bool complete = false) => TweenEngine.Current.KillAll(complete);

    public static int Complete(object target) => TweenEngine.Current.Complete(target);

    public static bool IsTweening(object target) => TweenEngine.Current.IsTweening(target);
}

/// <summary>Tweens of a transform: position, local position, scale, rotation, punches and jumps.
/// They belong to the transform (kill them with <c>Tweens.Kill(transform)</c>) and stop quietly
/// when its object is destroyed. Rotations are Euler angles in degrees; an absolute rotation turns
/// the short way round, a relative one by the full amount.</summary>
public static class TransformTweens
{
    private static TweenEngine EngineOf(Transform t) => TweenEngine.For(t.SceneObject.Host);

    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration) =>
        EngineOf(transform).TransformTween(transform, TargetKind.Position, end, duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        EngineOf(transform).TransformTween(transform, TargetKind.LocalPosition, end, duration);

    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        EngineOf(transform).TransformTween(transform, TargetKind.LocalScale, end, duration);

    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        TweenScale(transform, new Vector3(end, end, end), duration);

    public static Tween TweenRotation(this Transform transform, Vector3 endEuler, float duration) =>
        EngineOf(transform).TransformTween(transform, TargetKind.Rotation, endEuler, duration);

    public static Tween TweenLocalRotation(this Transform transform, Vector3 endEuler, float duration) =>
        EngineOf(transform).TransformTween(transform, TargetKind.LocalRotation, endEuler, duration);

    /// <summary>Pushes the local scale by <paramref name="punch"/> and springs back to where it was
    /// through <paramref name="vibrato"/> swings that die away; <paramref name="elasticity"/> (0 to 1)
    /// is how far the backward swings go.</summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        EngineOf(transform).Punch(transform, TargetKind.PunchScale, punch, duration, vibrato, elasticity);

    /// <summary>Like <see cref="PunchScale"/>, on the local Euler angles.</summary>
    public static Tween PunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        EngineOf(transform).Punch(transform, TargetKind.PunchRotation, punch, duration, vibrato, elasticity);

    /// <summary>Moves to <paramref name="end"/> (world) in <paramref name="jumps"/> hops rising
    /// <paramref name="power"/> units above the straight path.</summary>
    public static Tween Jump(this Transform transform, Vector3 end, float power, int jumps, float duration) =>
        EngineOf(transform).Jump(transform, TargetKind.Jump, end, power, jumps, duration);

    /// <summary>Like <see cref="Jump"/>, in local position.</summary>
    public static Tween LocalJump(this Transform transform, Vector3 end, float power, int jumps, float duration) =>
        EngineOf(transform).Jump(transform, TargetKind.LocalJump, end, power, jumps, duration);
}

/// <summary>Colour and alpha tweens of a sprite renderer (they belong to the renderer).</summary>
public static class SpriteRendererTweens
{
    public static Tween TweenColor(this SpriteRenderer renderer, Color end, float duration) =>
        TweenEngine.For(renderer.Host).RendererTween(renderer, TargetKind.SpriteColor, end.ToVector4(), duration);

    public static Tween TweenAlpha(this SpriteRenderer renderer, float end, float duration) =>
        TweenEngine.For(renderer.Host).RendererTween(renderer, TargetKind.SpriteAlpha, new Vector4(end, 0f, 0f, 0f), duration);
}
