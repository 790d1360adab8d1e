using System.Numerics;
using Engine.Animation;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// The hub's four nest slots, order 0 to 3: the first built, the next two under rubble, the fourth
/// the premium nest. Each is authored active, registers with the nest manager when enabled, and then
/// hides as its state says. The looks (rubble, curse, decoration and badge sprites) are set by the
/// world's look by the child names below; the skin comes from the customisation bundle.
/// </summary>
internal static class HubNests
{
    public const string RubbleName = "Rubble";
    public const string BuiltName = "Built";
    public const string SkinName = "Skin";
    public const string CurseName = "Curse";
    public const string DecorationName = "Decoration";
    public const string FreeBadgeName = "FreeBadge";
    public const string UpgradeBadgeName = "UpgradeBadge";

    // beside the pond and below it; the premium nest at the lower right
    private static readonly Vector3[] s_places = [new(-3.2f, -4.6f, 0f), new(3.2f, -4.6f, 0f), new(0f, -7.6f, 0f), new(2.9f, -7.3f, 0f)];

    /// <summary>The order numbers of the hub's nests.</summary>
    public static IReadOnlyList<int> Orders => [.. Enumerable.Range(0, s_places.Length)];

    /// <summary>Builds the nests under <paramref name="parent"/>; the nest manager must already exist.</summary>
    public static IReadOnlyList<Nest> Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // world taps reach the nests through the touch router
        _ = InputSorter.Instance;
        var root = new SceneObject("Nests", parent);
        ActiveInventoryData slots = ActiveInventoryData.NestSlots();
        var nests = new List<Nest>();
        for (int i = 0; i < s_places.Length; i++)
        {
            bool premium = i == s_places.Length - 1;
            nests.Add(BuildNest(root.Transform, i, s_places[i], built: i == 0 || premium, premium, slots.m_inventoryDatas[i]));
        }
        return nests;
    }

    private static Nest BuildNest(Transform parent, int order, Vector3 place, bool built, bool premium, ActiveInventoryDataItem slot)
    {
        var o = new SceneObject((premium ? "PremiumNest " : "Nest ") + (order + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        // filled in before the components wake
        o.SetActive(false);
        o.Transform.Position = place;
        o.Add<BoxCollider2D>().Size = new Vector2(1.6f, 1.0f);

        var laying = new SceneObject("LayingPosition", o.Transform);
        laying.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);

        SceneObject rubble = Sprite(o.Transform, RubbleName, -2);
        SceneObject curse = Sprite(o.Transform, CurseName, -1);
        curse.SetActive(false);

        var builtObject = new SceneObject(BuiltName, o.Transform);
        builtObject.SetActive(false);
        SceneObject skin = Sprite(builtObject.Transform, SkinName, -2);
        skin.Add<NestSpriteCustomisationInformationView>().m_nestSpriteRenderer = skin.Get<SpriteRenderer>();
        NestCustomisationComposite composite = builtObject.Add<NestCustomisationComposite>();
        Animator animator = builtObject.Add<Animator>();
        animator.ControllerName = "Controllers/Nest";
        NestAnimationController reveal = builtObject.Add<NestAnimationController>();
        reveal.m_animator = animator;
        NestCustomisationItem item = builtObject.Add<NestCustomisationItem>();
        item.m_inventoryData = slot;
        item.m_animationController = reveal;
        item.SetRenderer(composite);

        var badges = new SceneObject("Badges", o.Transform);
        badges.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        SceneObject free = Sprite(badges.Transform, FreeBadgeName, 2);
        SceneObject upgrade = Sprite(badges.Transform, UpgradeBadgeName, 2);
        free.SetActive(false);
        upgrade.SetActive(false);
        NestbadgingController badging = badges.Add<NestbadgingController>();
        badging.m_free = free;
        badging.m_upgrade = upgrade;

        Nest nest;
        if (premium)
        {
            PremiumNest premiumNest = o.Add<PremiumNest>();
            SceneObject decoration = Sprite(o.Transform, DecorationName, -3);
            decoration.SetActive(false);
            premiumNest.m_visuals = decoration;
            nest = premiumNest;
        }
        else
        {
            nest = o.Add<Nest>();
        }
        nest.m_nestOrder = order;
        nest.m_nestLayingPosition = laying;
        nest.m_rubble = rubble;
        nest.m_nest = builtObject;
        nest.m_cursedParent = curse;
        nest.m_nestbadging = badging;
        nest.m_nestCustomisation = item;
        nest.m_nestIsAvailable = true;
        nest.m_isBuilt = built;
        o.SetActive(true);
        return nest;
    }

    private static SceneObject Sprite(Transform parent, string name, int order)
    {
        var o = new SceneObject(name, parent);
        o.Add<SpriteRenderer>().SortingOrder = order;
        return o;
    }
}
