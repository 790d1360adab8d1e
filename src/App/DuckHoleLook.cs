using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using KIV;

namespace App;

/// <summary>
/// The hole's look until its own art lands: the generated hole sprite (its controller scales it open,
/// shut, twitching and spitting), darker while the hole shows closed, and the feather icon on each
/// feather of its puff, and the monster out of the hole by its damage looks.
/// </summary>
internal sealed class DuckHoleLook : Component
{
    private DuckHoleV2? m_hole;
    private SpriteRenderer? m_renderer;
    private Dictionary<string, Sprite> m_hub = new(StringComparer.Ordinal);

    public static void Build() => new SceneObject("Duck hole look").Add<DuckHoleLook>();

    protected override void Update()
    {
        if (m_hole is null)
        {
            m_hole = Host.Scenes.FindAll<DuckHoleV2>(includeInactive: true).FirstOrDefault();
            if (m_hole is null)
                return;
            m_renderer = m_hole.SceneObject.Add<SpriteRenderer>();
            m_hub = HubArt.HubSprites();
            m_renderer.Sprite = m_hub.GetValueOrDefault("Hole");
            m_renderer.SortingOrder = -4;
            Sprite? feather = HubArt.Sheet("Sprites/Hud").GetValueOrDefault("Feather");
            if (m_hole.m_effectAnimator.OrNull() is Animator effect)
            {
                var pieces = new List<SpriteRenderer>();
                effect.SceneObject.GetAllInChildren(pieces, includeInactive: true);
                foreach (SpriteRenderer piece in pieces)
                {
                    piece.Sprite = feather;
                    piece.SceneObject.Transform.LocalScale = new System.Numerics.Vector3(0.35f, 0.35f, 1f);
                }
            }
        }
        if (m_hole.IsAlive() && m_renderer is not null)
            m_renderer.Color = m_hole.VisuallyOpen ? new Color(1f, 1f, 1f, 1f) : new Color(0.55f, 0.55f, 0.6f, 1f);
        // the monster out of the hole: its sprite by its damage looks so far
        if (Game.GameContext.For(Host)?.HoleEventManager.OrNull()?.CurrentHoleEvent is MonsterEvent monster && monster.IsAlive()
            && monster.Transform.Find("Body")?.SceneObject.Get<SpriteRenderer>() is SpriteRenderer body)
        {
            string name = monster.DamageLevel == 0 ? monster.m_imageName : monster.m_imageName + "Hurt" + Math.Min(monster.DamageLevel, 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (m_hub.TryGetValue(name, out Sprite? look) && body.Sprite != look)
                body.Sprite = look;
        }
    }
}
