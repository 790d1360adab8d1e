using System.Numerics;

namespace Engine.Input;

public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began = 0,
    /// <summary>The finger moved since the last frame.</summary>
    Moved = 1,
    /// <summary>The finger is down and did not move.</summary>
    Stationary = 2,
    /// <summary>The finger was lifted this frame; it is gone next frame.</summary>
    Ended = 3,
    /// <summary>The system took the touch away (the pinch stand-in lost its source).</summary>
    Canceled = 4,
}

/// <summary>One finger on the screen in this frame. Positions are screen pixels, origin at the lower left.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, int tapCount = 1)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
        TapCount = tapCount;
    }

    public int FingerId { get; }
    public Vector2 Position { get; }
    /// <summary>Movement since the last frame (zero in the frame the finger went down).</summary>
    public Vector2 DeltaPosition { get; }
    public TouchPhase Phase { get; }
    public int TapCount { get; }

    /// <summary>True while the finger is on the screen (any phase but ended or cancelled).</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    public override string ToString() => $"touch {FingerId} {Phase} at ({Position.X:0.##}, {Position.Y:0.##}) delta ({DeltaPosition.X:0.##}, {DeltaPosition.Y:0.##})";
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
