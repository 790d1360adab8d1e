using System.Numerics;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>A nest skin: its sprite (also its interface sprite) and where the sprite sits on the nest.</summary>
internal sealed class NestCustomisationData : CustomisationData
{
    public SpriteResourceField m_nestSpriteResource = new();
    public Vector3 m_nestPosition = new(0.03435927f, 0.4380814f, 0f);
    public Vector3 m_nestScale = Vector3.One;
    public Quaternion m_nestRotation = Quaternion.Identity;

    public NestCustomisationData()
    {
        m_type = CustomisableType.Nest;
    }

    public NestCustomisationData(int id)
        : base(id)
    {
        m_type = CustomisableType.Nest;
    }

    public override SpriteResourceField GetUISpriteResource() => m_nestSpriteResource;
}
