using System.Numerics;
using Engine.Assets;
using Engine.Scenes;

namespace KIV;

/// <summary>A hand's three random placement fields: where hand ducks wait off-stage, where the intro's team ducks appear and where they fly to.</summary>
internal sealed class DuckHandPositionController : Component
{
    /// <summary>A rectangle around a point offset from the controller; points are drawn uniformly in it (z 0).</summary>
    internal sealed class RandomField
    {
        public Vector3 m_basePosition;
        public Vector2 m_rectSize;
        public DuckHandPositionController? m_controller;

        public Vector3 BasePosition => (m_controller?.Transform.Position ?? Vector3.Zero) + m_basePosition;

        public Vector2 RectSize => m_rectSize;

        public Vector3 GetRandomLocation()
        {
            IRandomSource random = EngineRandom.Shared;
            Vector3 b = BasePosition;
            return new Vector3(random.Range(b.X - m_rectSize.X / 2f, b.X + m_rectSize.X / 2f), random.Range(b.Y - m_rectSize.Y / 2f, b.Y + m_rectSize.Y / 2f), 0f);
        }
    }

    public RandomField m_handField = new();
    public RandomField m_teamField = new();
    public RandomField m_teamFlyTo = new();

    public DuckHandPositionController()
    {
        m_handField.m_controller = this;
        m_teamField.m_controller = this;
        m_teamFlyTo.m_controller = this;
    }

    public RandomField HandField => m_handField;

    public RandomField TeamField => m_teamField;

    public RandomField TeamFlyTo => m_teamFlyTo;
}
