using Engine.Rendering;

namespace Engine.Animation;

/// <summary>What a clip curve drives on the object at its path: local position, local scale, local
/// Euler angles (degrees) or the sprite renderer's colour, one component each.</summary>
public enum ClipProperty
{
    PositionX,
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    RotationX,
    RotationY,
    RotationZ,
    ColorR,
    ColorG,
    ColorB,
    ColorA,
}

/// <summary>A curve of a clip: the object at <see cref="Path"/> below the animator's object
/// ("" for the object itself, "Body/Head" for a grandchild) and the property it drives.</summary>
public sealed record ClipCurve(string Path, ClipProperty Property, AnimationCurve Curve);

/// <summary>A sprite key: from <see cref="Time"/> on, the renderer shows the sprite named <see cref="SpriteName"/>.</summary>
public readonly record struct SpriteKey(float Time, string SpriteName);

/// <summary>Sprite swaps of the renderer at <see cref="Path"/>, keys ordered by time.</summary>
public sealed record SpriteTrack(string Path, IReadOnlyList<SpriteKey> Keys);

/// <summary>A named event at a time of a clip: the animator calls the method of that name on the
/// components of its object (with the string, float or int argument when the method takes one).</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "", float FloatParameter = 0f, int IntParameter = 0);

/// <summary>
/// An animation clip: curves, sprite swaps and events over <see cref="Length"/> seconds, looping
/// or holding its last frame. Clips are content (JSON under content/Animation/), shared read-only
/// by every animator that plays them.
/// </summary>
public sealed class AnimationClip
{
    private readonly ClipCurve[] m_curves;
    private readonly SpriteTrack[] m_sprites;
    private readonly AnimationEvent[] m_events;

    public AnimationClip(string name, float length, bool loop, IEnumerable<ClipCurve>? curves = null,
        IEnumerable<SpriteTrack>? sprites = null, IEnumerable<AnimationEvent>? events = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length) || length < 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be 0 or more seconds.");
        Name = name;
        Length = length;
        Loop = loop;
        m_curves = curves?.ToArray() ?? Array.Empty<ClipCurve>();
        m_sprites = sprites?.ToArray() ?? Array.Empty<SpriteTrack>();
        m_events = (events ?? Array.Empty<AnimationEvent>()).OrderBy(e => e.Time).ToArray();
        foreach (ClipCurve c in m_curves)
        {
            if (c.Curve.Length == 0)
                throw new ArgumentException($"The curve of {c.Property} at '{c.Path}' in clip '{name}' has no keys.", nameof(curves));
        }
    }

    /// <summary>An empty clip of one second (stands in for a clip that could not be read).</summary>
    public static AnimationClip Empty(string name) => new(name, 1f, true);

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>True: starts again after its end; false: holds the last frame.</summary>
    public bool Loop { get; }

    public IReadOnlyList<ClipCurve> Curves => m_curves;

    public IReadOnlyList<SpriteTrack> SpriteTracks => m_sprites;

    /// <summary>The events ordered by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => m_events;

    internal AnimationEvent[] EventArray => m_events;

    public override string ToString() => Name;
}
