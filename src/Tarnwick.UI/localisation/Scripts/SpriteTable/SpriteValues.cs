using Engine.Rendering;
using Tarnwick.AssetBundles;

namespace Tarnwick.Localisation;

/// <summary>A sprite in the app's resources: the image at a resource path, or one named sprite of its sheet.</summary>
internal sealed class SpriteReference : ISpriteField
{
    public string m_assetPath = string.Empty;
    public string m_spriteName = string.Empty;

    public SpriteReference()
    {
    }

    public SpriteReference(string assetPath, string spriteName = "")
    {
        m_assetPath = assetPath ?? string.Empty;
        m_spriteName = spriteName ?? string.Empty;
    }

    /// <summary>The sprite, or none (empty path, no image there, or no sprite of that name in its sheet).</summary>
    public Sprite? Sprite
    {
        get
        {
            if (string.IsNullOrEmpty(m_assetPath))
                return null;
            Sprite[] sprites = LocalisationResources.LoadSprites(m_assetPath);
            if (string.IsNullOrEmpty(m_spriteName))
                return sprites.Length > 0 ? sprites[0] : null;
            foreach (Sprite sprite in sprites)
            {
                if (string.Equals(sprite.Name, m_spriteName, StringComparison.Ordinal))
                    return sprite;
            }
            return null;
        }
    }

    public override string ToString() => string.IsNullOrEmpty(m_spriteName) ? m_assetPath : m_assetPath + ":" + m_spriteName;
}

/// <summary>A lazy reference to a sprite inside an asset bundle; the image that shows it loads it.</summary>
internal sealed class SpriteField : SpriteResourceField, ISpriteField
{
    public SpriteField()
    {
    }

    public SpriteField(string assetBundle, string assetName, string subAssetName = "")
        : base(assetBundle, assetName, subAssetName)
    {
    }
}
