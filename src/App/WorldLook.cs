using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Game;
using KIV;

namespace App;

/// <summary>
/// The colony's look until the world's own objects draw themselves: the generated ground and pond,
/// a nest at each of the nest manager's nests and the egg lying in it.
/// </summary>
internal static class WorldLook
{
    public static void Build(Scene scene)
    {
        _ = scene;
        HubArt.Ground();
        new SceneObject("Nest look").Add<NestLook>();
        AreaBoxLook.Build(scene);
        SoupBowlLook.Build();
        DuckHoleLook.Build();
    }
}

/// <summary>
/// Gives each nest its looks (rubble, curse, premium decoration, badges) from the generated sheets
/// once it is listed, and keeps an egg sprite in each shown nest that holds an egg. The nest's skin
/// comes from the customisation bundle through the nest itself.
/// </summary>
internal sealed class NestLook : Component
{
    private readonly HashSet<Nest> m_dressed = [];
    private readonly List<SpriteRenderer> m_eggs = [];
    private Dictionary<string, Sprite> m_hub = new(StringComparer.Ordinal);
    private Dictionary<string, Sprite> m_nestSprites = new(StringComparer.Ordinal);
    private Dictionary<string, Sprite> m_eggSprites = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        m_hub = HubArt.HubSprites();
        m_nestSprites = HubArt.Sheet("Sprites/Nests");
        m_eggSprites = HubArt.EggSprites();
    }

    protected override void Update()
    {
        if (GameContext.For(Host)?.NestManager is not { } manager)
            return;
        for (int i = 0; i < manager.Nests.Count; i++)
        {
            Nest? nest = manager.Nests[i];
            if (i >= m_eggs.Count)
                m_eggs.Add(MakeEgg(i));
            SpriteRenderer egg = m_eggs[i];
            if (!nest.IsAlive())
            {
                egg.SceneObject.SetActive(false);
                continue;
            }
            if (m_dressed.Add(nest))
                Dress(nest);
            // an egg with visuals of its own draws itself
            bool hasEgg = nest.Egg != null && nest.Egg.Visuals == null && nest.SceneObject.ActiveInHierarchy;
            egg.SceneObject.SetActive(hasEgg);
            if (hasEgg)
                egg.Transform.Position = nest.LayingPoint + new Vector3(0f, 0.25f, 0f);
        }
    }

    private void Dress(Nest nest)
    {
        Set(nest.m_rubble, m_hub, "NestRubble");
        Set(nest.m_cursedParent, m_nestSprites, "NestCurse");
        Set(nest.m_nestbadging.OrNull()?.m_free, m_nestSprites, "BadgeFree");
        Set(nest.m_nestbadging.OrNull()?.m_upgrade, m_nestSprites, "BadgeUpgrade");
        if (nest is PremiumNest premium)
            Set(premium.m_visuals, m_nestSprites, "NestPremiumDecoration");
    }

    private static void Set(SceneObject? target, Dictionary<string, Sprite> sheet, string name)
    {
        if (target.OrNull()?.Get<SpriteRenderer>() is { } renderer && sheet.TryGetValue(name, out Sprite? sprite))
            renderer.Sprite = sprite;
    }

    private SpriteRenderer MakeEgg(int index)
    {
        var eggObject = new SceneObject("Egg in nest " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
        SpriteRenderer egg = eggObject.Add<SpriteRenderer>();
        egg.Sprite = m_eggSprites.GetValueOrDefault("egg_common_lying");
        egg.SortingLayerName = "DuckNormal";
        return egg;
    }
}
