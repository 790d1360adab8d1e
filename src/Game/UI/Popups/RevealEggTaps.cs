using System.Numerics;
using Engine.Physics2D;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// Makes the colony's eggs tappable: a tap on a ready one opens the duck reveal with it, closing
/// allowed; on an incubating one, the egg timer popup. Stands in for the egg's own tap until the egg component brings it (delete this file and
/// its line in the world's builder then).
/// </summary>
internal static class RevealEggTaps
{
    /// <summary>Adds the watcher to the world being built.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        new SceneObject("Reveal egg taps").Add<RevealEggTapWatcher>();
    }
}

/// <summary>Keeps one tap area on each egg lying in a nest, and the world's touch router running.</summary>
internal sealed class RevealEggTapWatcher : Component
{
    private readonly Dictionary<BaseEgg, RevealEggTapArea> m_areas = [];
    private readonly List<BaseEgg> m_gone = [];

    protected override void Start()
    {
        // the world's touch router and the input switch it asks, unless the world has them already
        _ = InputSorter.Instance;
        if (!InputManager.Exists)
            SceneObject.Add<InputManager>().m_eventSystem = Engine.UI.EventSystem.Current;
    }

    protected override void Update()
    {
        if (GameContext.For(Host)?.NestManager is not { } nests)
            return;
        foreach (Nest? nest in nests.Nests)
        {
            if (nest?.Egg is not { } egg || !egg.IsAlive() || m_areas.ContainsKey(egg))
                continue;
            var area = new SceneObject("Egg tap", Transform);
            area.SetActive(false);
            area.Transform.Position = nest.LayingPosition + new Vector3(0f, 0.8f, 0f);
            area.Add<BoxCollider2D>().Size = new Vector2(1.1f, 1.4f);
            RevealEggTapArea tap = area.Add<RevealEggTapArea>();
            area.SetActive(true);
            tap.Egg = egg;
            m_areas[egg] = tap;
        }
        m_gone.Clear();
        foreach (BaseEgg egg in m_areas.Keys)
        {
            if (!egg.IsAlive())
                m_gone.Add(egg);
        }
        foreach (BaseEgg gone in m_gone)
        {
            if (m_areas[gone].IsAlive())
                Destroy(m_areas[gone].SceneObject);
            m_areas.Remove(gone);
        }
    }
}

/// <summary>The tap area over one egg: a ready egg opens the reveal, an incubating one the egg timer popup.</summary>
internal sealed class RevealEggTapArea : InteractableWorldObject
{
    public BaseEgg? Egg { get; set; }

    protected override void OnPressed()
    {
        if (Egg is not { } egg || !egg.IsAlive() || Tarnwick.UI.Flow.FlowManager.For(Host) is not { } flow)
            return;
        if (egg.EggReadyToHatch())
            flow.Trigger(DuckRevealPopup.RevealTrigger, new DuckRevealPopup.EnterParams { Egg = egg, AllowClose = true });
        else
            flow.Trigger(EggHatchInfoPopup.OpenTrigger, new EggHatchInfoPopup.EnterParams { Egg = egg, TotalTime = egg.IncubationSeconds });
    }
}
