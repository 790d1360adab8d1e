using System.Numerics;
using Engine.Assets;

namespace Engine.Audio;

public enum StopMode
{
    /// <summary>Silent at once.</summary>
    Immediate = 0,
    /// <summary>Fades out over the event's fade-out time, then stops.</summary>
    AllowFadeOut = 1,
}

public enum PlaybackState
{
    Stopped = 0,
    Playing = 1,
    /// <summary>Fading out after a stop that allowed it.</summary>
    Stopping = 2,
}

/// <summary>How callers name an event: its 128-bit reference and/or its path. The default is the
/// null reference, which names nothing.</summary>
public readonly record struct EventReference(Hash128 Guid, string? Path = null)
{
    public bool IsNull => !Guid.IsValid && string.IsNullOrEmpty(Path);

    public static EventReference FromPath(string path) => new(default, path);

    public override string ToString() => Path ?? (Guid.IsValid ? "{" + Guid.ToString() + "}" : "(null event)");
}

/// <summary>
/// A handle to one playing (or ready) copy of an event. Handles are small values: the default one,
/// one whose instance was released, or one whose audio system is gone is invalid, and every call on
/// an invalid handle does nothing (reads give defaults).
/// </summary>
public readonly struct EventInstance : IEquatable<EventInstance>
{
    private readonly AudioSystem? m_system;
    private readonly int m_index;
    private readonly int m_generation;

    internal EventInstance(AudioSystem system, int index, int generation)
    {
        m_system = system;
        m_index = index;
        m_generation = generation;
    }

    private AudioSystem.Instance? State => m_system?.Resolve(m_index, m_generation);

    internal AudioSystem? System => m_system;

    internal AudioSystem.Instance? Resolved => State;

    public bool IsValid() => State != null;

    public AudioEventDescription? Description => State?.Event;

    public PlaybackState PlaybackState => State?.State ?? PlaybackState.Stopped;

    public bool Paused => State?.Paused ?? false;

    /// <summary>Seconds played of the current sample.</summary>
    public double TimelinePosition => State?.Time ?? 0;

    /// <summary>The file of the sample chosen at the last start, or null.</summary>
    public string? CurrentSample => State?.Sample?.File;

    public Vector3 Position => State?.Position ?? Vector3.Zero;

    /// <summary>Starts from the beginning (a playing instance starts again), choosing its sample.</summary>
    public void Start()
    {
        if (State is AudioSystem.Instance s)
            m_system!.Start(s);
    }

    public void Stop(StopMode mode)
    {
        if (State is AudioSystem.Instance s)
            m_system!.Stop(s, mode);
    }

    public void SetPaused(bool paused)
    {
        if (State is AudioSystem.Instance s)
            m_system!.SetPaused(s, paused);
    }

    /// <summary>Frees the instance once it has stopped (at once when it is not playing); the handle is
    /// invalid from now on.</summary>
    public void Release()
    {
        if (State is AudioSystem.Instance s)
            m_system!.Release(s);
    }

    /// <summary>Sets a parameter (kept within its range); unknown names are ignored.</summary>
    public void SetParameter(string name, float value)
    {
        if (State is AudioSystem.Instance s)
        {
            int i = s.Event.ParameterIndex(name);
            if (i >= 0)
                s.Parameters[i] = s.Event.Parameters[i].Clamp(value);
        }
    }

    /// <summary>A parameter's value, or 0 for an unknown name.</summary>
    public float GetParameter(string name)
    {
        if (State is not AudioSystem.Instance s)
            return 0f;
        int i = s.Event.ParameterIndex(name);
        return i >= 0 ? s.Parameters[i] : 0f;
    }

    /// <summary>This instance's own volume factor (1 by default; below 0 counts as 0).</summary>
    public float Volume => State?.Volume ?? 0f;

    public void SetVolume(float volume)
    {
        if (State is AudioSystem.Instance s && float.IsFinite(volume))
            s.Volume = volume < 0f ? 0f : volume;
    }

    /// <summary>This instance's own pitch factor (1 by default; must be above 0).</summary>
    public float Pitch => State?.Pitch ?? 0f;

    public void SetPitch(float pitch)
    {
        if (State is AudioSystem.Instance s && float.IsFinite(pitch) && pitch > 0f)
            s.Pitch = pitch;
    }

    public void Set3DPosition(Vector3 position)
    {
        if (State is AudioSystem.Instance s)
            s.Position = position;
    }

    public bool Equals(EventInstance other) => ReferenceEquals(m_system, other.m_system) && m_index == other.m_index && m_generation == other.m_generation;

    public override bool Equals(object? obj) => obj is EventInstance other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(m_index, m_generation);

    public static bool operator ==(EventInstance a, EventInstance b) => a.Equals(b);

    public static bool operator !=(EventInstance a, EventInstance b) => !a.Equals(b);
}
