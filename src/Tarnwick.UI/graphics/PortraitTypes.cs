using Engine.Rendering;

namespace Tarnwick.Graphics;

/// <summary>What a portrait shows: ordered among its kind (new requests are sorted by it) and hashed
/// (equal hashes are interchangeable portraits).</summary>
public interface IPortraitVisualData<VisualData, PortraitHash> : IComparable<VisualData>
    where PortraitHash : struct, IEquatable<PortraitHash>
{
    PortraitHash GetHash();
}

/// <summary>When the portrait manager makes its own scene the active one while it renders.</summary>
public enum ActiveSceneRule
{
    None = 0,
    Portrait = 1,
    PortraitAndBlankState = 2,
}

public enum DepthBits
{
    None = 0,
    Depth_16 = 16,
    Depth_24 = 24,
    Depth_Stencil = 32,
}

public readonly record struct PixelSize(int X, int Y);

/// <summary>One size of portrait: its texture's shape and its cache's sizes.</summary>
public sealed class PortraitProfile
{
    public string Name { get; set; } = "";
    public PixelSize PixelSize { get; set; }
    public DepthBits Depth { get; set; } = DepthBits.Depth_16;
    public TextureFormat Format { get; set; } = TextureFormat.RGBA32;
    public int InitialCapacity { get; set; }
    public int MaxUnusedCacheCount { get; set; }
}

/// <summary>The authored list of portrait sizes.</summary>
public sealed class PortraitSizeProfiles
{
    public const string ASSET_NAME = "PortraitSizeProfiles";
    public const string ASSET_NAME_WITH_PATH = "Assets/Data/PortraitSizeProfiles.asset";

    private readonly PortraitProfile[] m_portraitSizes;

    public PortraitSizeProfiles(params PortraitProfile[] portraitSizes) => m_portraitSizes = portraitSizes ?? [];

    public IReadOnlyList<PortraitProfile> PortraitSizes => m_portraitSizes;

    /// <summary>The first profile whose name equals <paramref name="name"/> exactly, else null.</summary>
    public PortraitProfile? GetPortraitProfile(string name)
    {
        foreach (PortraitProfile p in m_portraitSizes)
        {
            if (p != null && string.Equals(p.Name, name, StringComparison.Ordinal))
                return p;
        }
        return null;
    }
}

/// <summary>A portrait as its holders see it: the texture, and whether it holds the finished picture.</summary>
public sealed class PortraitTextureData
{
    private bool m_ready;

    public PortraitTextureData(PixelSize size, DepthBits depth, TextureFormat format)
    {
        // multisampling is not available on our render textures; the profile's depth and format are kept
        Texture = new RenderTexture(Math.Max(1, size.X), Math.Max(1, size.Y), (int)depth, format)
        {
            UseStencil = depth == DepthBits.Depth_Stencil,
        };
    }

    public RenderTexture Texture { get; }

    /// <summary>Called (no arguments) whenever <see cref="Ready"/> is set to true.</summary>
    public Action? OnPortraitReady;

    public bool Ready
    {
        get => m_ready;
        set
        {
            m_ready = value;
            if (value)
                OnPortraitReady?.Invoke();
        }
    }

    /// <summary>Frees the texture's GPU memory.</summary>
    public void Release() => Texture.Release();
}

/// <summary>What a portrait cache hands to its creation callback.</summary>
public readonly struct ProfileAndVisualData<TVisual>
{
    public ProfileAndVisualData(PixelSize pixelSize, DepthBits depth, TextureFormat format, TVisual visualData, bool initialiseBlankPortrait)
    {
        PixelSize = pixelSize;
        Depth = depth;
        Format = format;
        VisualData = visualData;
        InitialiseBlankPortrait = initialiseBlankPortrait;
    }

    public PixelSize PixelSize { get; }
    public DepthBits Depth { get; }
    public TextureFormat Format { get; }
    public TVisual VisualData { get; }
    public bool InitialiseBlankPortrait { get; }
}
