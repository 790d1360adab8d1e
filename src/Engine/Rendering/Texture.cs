namespace Engine.Rendering;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}

public enum TextureFormat
{
    /// <summary>8 bits for each of red, green, blue and alpha.</summary>
    RGBA32 = 4,
    /// <summary>8 bits for each of red, green and blue; alpha reads as 1.</summary>
    RGB24 = 3,
}

/// <summary>
/// The base of everything that can be sampled when drawing: plain textures and render textures.
/// The GPU copy is made by the drawing back end when it first needs it (on the main thread);
/// without a window there is none.
/// </summary>
public abstract class Texture
{
    private static int s_nextId;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; } = string.Empty;

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>A number unique to this texture for the run.</summary>
    public int InstanceId { get; }

    /// <summary>The shared asset (a sheet) the texture is part of, under which the scenes showing it
    /// are recorded as its users (<see cref="Engine.Assets.SceneAssetUses"/>); null for none.</summary>
    public string? SharedAssetName { get; set; }

    /// <summary>Set by <see cref="Destroy"/>; a destroyed texture draws nothing.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Drawing back-end state (the GPU copy); only the back end reads or writes it.</summary>
    internal object? BackendData { get; set; }

    /// <summary>Frees the texture's memory here and on the GPU.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        Graphics.Backend.ReleaseTexture(this);
        OnDestroyed();
    }

    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}
