using System.Numerics;
using Engine.Assets;
using Engine.Scenes;

namespace KIV;

/// <summary>A rectangle around the object's position that effects pick random points in.</summary>
internal sealed class KIVCanvasArea : Component
{
    public float m_top;
    public float m_bottom;
    public float m_left;
    public float m_right;

    /// <summary>The source of the points (the engine's shared one unless a test sets its own).</summary>
    internal IRandomSource? Random { get; set; }

    public float Top => m_top;
    public float Bottom => m_bottom;
    public float Left => m_left;
    public float Right => m_right;

    public void SetBounds(float top, float bottom, float left, float right)
    {
        m_top = top;
        m_bottom = bottom;
        m_left = left;
        m_right = right;
    }

    /// <summary>A point in the area, both ends of each range reachable.</summary>
    public Vector3 GetRandomPointInArea()
    {
        IRandomSource random = Random ?? EngineRandom.Shared;
        Vector3 position = Transform.Position;
        return new Vector3(position.X + random.Range(-m_left, m_right), position.Y + random.Range(-m_bottom, m_top), position.Z);
    }
}
