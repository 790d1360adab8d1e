namespace Engine.Audio;

/// <summary>
/// A mixer bus ("bus:/" is the master, "bus:/SFX/Timers" sits under "bus:/SFX"). Its output gain is
/// its volume (or a playing snapshot's override of it), zero while muted, times its parent's output
/// gain: so muting or lowering a bus lowers everything under it.
/// </summary>
public sealed class AudioBus
{
    public const string MasterPath = "bus:/";

    private float m_volume = 1f;
    private bool m_mute;

    internal AudioBus(string path, AudioBus? parent)
    {
        Path = path;
        Parent = parent;
    }

    public string Path { get; }

    public AudioBus? Parent { get; }

    /// <summary>The volume the game set (1 by default); a snapshot may override what is heard, not this.
    /// Negative values count as 0; NaN and infinities are ignored.</summary>
    public float Volume
    {
        get => m_volume;
        set
        {
            if (!float.IsFinite(value))
                return;
            m_volume = value < 0f ? 0f : value;
        }
    }

    public bool Mute
    {
        get => m_mute;
        set => m_mute = value;
    }

    /// <summary>The volume a snapshot holds this bus at while it plays, or null.</summary>
    internal float? Override { get; set; }

    /// <summary>What this bus passes on: its own gain times its parents'.</summary>
    public float OutputGain
    {
        get
        {
            float gain = 1f;
            for (AudioBus? b = this; b != null; b = b.Parent)
            {
                if (b.m_mute)
                    return 0f;
                gain *= b.Override ?? b.m_volume;
            }
            return gain;
        }
    }

    public static bool IsBusPath(string? path) => path != null && path.StartsWith(MasterPath, StringComparison.OrdinalIgnoreCase) && !path.Contains("//", StringComparison.Ordinal);

    /// <summary>"bus:/SFX/" and "bus:/SFX" are the same bus.</summary>
    internal static string Normalise(string path) => path.Length > MasterPath.Length && path.EndsWith('/') ? path.TrimEnd('/') : path;

    internal static string? ParentPath(string path)
    {
        if (path.Length <= MasterPath.Length)
            return null;
        int slash = path.LastIndexOf('/');
        return slash < MasterPath.Length ? MasterPath : path[..slash];
    }

    public override string ToString() => Path;
}
