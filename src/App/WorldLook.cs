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
        PlaceholderArt.Ground();
        new SceneObject("Nest look").Add<NestLook>();
    }
}

/// <summary>Keeps a nest sprite at each nest and an egg sprite in each nest that holds an egg.</summary>
internal sealed class NestLook : Component
{
    private readonly List<(SpriteRenderer Nest, SpriteRenderer Egg)> m_nests = [];
    private Sprite? m_nestSprite;
    private Dictionary<string, Sprite> m_eggs = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        m_nestSprite = PlaceholderArt.HubSprites().GetValueOrDefault("NestBase");
        m_eggs = PlaceholderArt.EggSprites();
    }

    protected override void Update()
    {
        if (GameContext.For(Host)?.NestManager is not { } manager)
            return;
        for (int i = 0; i < manager.Nests.Count; i++)
        {
            Nest? nest = manager.Nests[i];
            if (i >= m_nests.Count)
                m_nests.Add(Make(i));
            (SpriteRenderer nestRenderer, SpriteRenderer eggRenderer) = m_nests[i];
            bool shown = nest is { Active: true };
            nestRenderer.SceneObject.SetActive(shown);
            if (nest == null)
                continue;
            nestRenderer.Transform.Position = nest.LayingPosition;
            // an egg with visuals of its own draws itself
            bool hasEgg = shown && nest.Egg != null && nest.Egg.Visuals == null;
            eggRenderer.SceneObject.SetActive(hasEgg);
            if (hasEgg)
                eggRenderer.Transform.Position = nest.LayingPosition + new Vector3(0f, 0.35f, 0f);
        }
    }

    private (SpriteRenderer, SpriteRenderer) Make(int index)
    {
        var nestObject = new SceneObject("Nest " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
        SpriteRenderer nest = nestObject.Add<SpriteRenderer>();
        nest.Sprite = m_nestSprite;
        nest.SortingOrder = -2;
        var eggObject = new SceneObject("Egg in nest " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
        SpriteRenderer egg = eggObject.Add<SpriteRenderer>();
        egg.Sprite = m_eggs.GetValueOrDefault("egg_common_lying");
        egg.SortingLayerName = "DuckNormal";
        return (nest, egg);
    }
}
