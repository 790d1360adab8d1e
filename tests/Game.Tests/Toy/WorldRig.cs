using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Genes;
using KIV;

namespace Game.Tests.Toy;

[CollectionDefinition(nameof(WorldCollection), DisableParallelization = true)]
public sealed class WorldCollection;

/// <summary>Dark mode the test switches.</summary>
internal sealed class TestDarkMode : IDarkModeSettings
{
    private bool m_dark;

    public bool IsDarkMode => m_dark;

    public event Action<bool>? OnDarkModeChanged;

    public int Listeners => OnDarkModeChanged?.GetInvocationList().Length ?? 0;

    public void Set(bool dark)
    {
        m_dark = dark;
        OnDarkModeChanged?.Invoke(dark);
    }
}

/// <summary>A heads-up display that counts its refreshes.</summary>
internal sealed class CountingDisplay : IHeadsUpDisplay
{
    public int Refreshes;

    public int DuckCountRefreshes;

    public void Refresh() => Refreshes++;

    public void RefreshDuckCount() => DuckCountRefreshes++;
}

/// <summary>
/// The catalogue rig plus the world: the area manager, the duck registry and the record store,
/// with areas and ducks made on demand. The parts: sets "red" (full ducks red_a = h_common,
/// b_common, w_common and red_b = h_rare, b_rare, w_rare) and "blue" (blue_a = h_zero, b_epic,
/// w_epic); h_cursed is in no set. The record store and the area events are process-wide: these
/// tests run alone.
/// </summary>
internal sealed class WorldRig : IDisposable
{
    private readonly List<Action> m_cleanup = [];

    public WorldRig(RecordingRandom? random = null, string? dataPath = null, Engine.Timing.ManualClock? clock = null)
    {
        Catalogue = new CatalogueRig(random, dataPath, clock);
        Red = Catalogue.AddSet("red", ("red_a", "h_common", "b_common", "w_common"), ("red_b", "h_rare", "b_rare", "w_rare"));
        Blue = Catalogue.AddSet("blue", ("blue_a", "h_zero", "b_epic", "w_epic"));
        Areas = new SceneObject("Areas").Add<AreaManager>();
        Ducks = new SceneObject("Ducks").Add<DuckManager>();
        Records = AreaDataController.Instance;
    }

    public CatalogueRig Catalogue { get; }
    public Engine.Hosting.EngineHost Host => Catalogue.Log.Host;
    public LogRigView Log => new(Catalogue.Log);
    public DuckSetDatabase.DuckSet Red { get; }
    public DuckSetDatabase.DuckSet Blue { get; }
    public AreaManager Areas { get; }
    public DuckManager Ducks { get; }
    public AreaDataController Records { get; }

    /// <summary>An area woken with its tag, sub-area count, bounds (x 0..10, y -5..5 by default) and, when asked, a camera.</summary>
    public Area AddArea(AreaTags tag, int subAreas = 1, bool camera = false, (float x, float y, float w, float h)? bounds = null)
    {
        var sceneObject = new SceneObject(tag.ToString());
        sceneObject.SetActive(false);
        Area area = sceneObject.Add<Area>();
        area.m_areaTag = tag;
        area.SubAreas = subAreas;
        (float x, float y, float w, float h) = bounds ?? (0f, -5f, 10f, 10f);
        RectTransform rect = RectTransform.Create(tag + " bounds", sceneObject.Transform);
        rect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        area.m_boundaries = rect;
        if (camera)
        {
            // a camera object of its own, so its active flag is seen apart from the area's
            area.m_activeCamera = new SceneObject(tag + " camera").Add<Camera>();
            area.m_color = new Color(0.9f, 0.8f, 0.7f, 1f);
            area.m_darkModeColor = new Color(0.1f, 0.1f, 0.2f, 1f);
            area.m_activeColor = area.m_color;
        }
        sceneObject.SetActive(true);
        return area;
    }

    /// <summary>A live duck with that id and parts (ids of the catalogue; none for an empty text).</summary>
    public DuckV2 Duck(int id, string head = "h_common", string body = "b_common", string wing = "w_common")
    {
        DuckV2 duck = new SceneObject("Duck " + id).Add<DuckV2>();
        var dna = new DuckDNA(Part(PartType.Head, head), Part(PartType.Body, body), Part(PartType.Wing, wing), (0, 0, 0));
        dna.SetDuckIndex(id);
        duck.DNA = dna;
        return duck;
    }

    private VisualTrait? Part(PartType type, string id) => id.Length == 0 ? null : Catalogue.Pools.GetTrait(type, id);

    /// <summary>The live duck objects of an area, made and put into its object list.</summary>
    public List<DuckV2> Populate(Area area, params (int id, string head, string body, string wing)[] ducks)
    {
        var made = ducks.Select(d => Duck(d.id, d.head, d.body, d.wing)).ToList();
        area.GetDuckObjectsInArea().AddRange(made);
        return made;
    }

    /// <summary>Every (duck, removed, area) the record store raises until the rig goes.</summary>
    public List<(int id, bool removed, AreaTags area)> RecordMoves()
    {
        var moves = new List<(int, bool, AreaTags)>();
        Action<DuckV2, bool, AreaTags> heard = (d, removed, tag) => moves.Add((d.ID, removed, tag));
        Records.OnDuckMoved += heard;
        m_cleanup.Add(() => Records.OnDuckMoved -= heard);
        return moves;
    }

    /// <summary>Answers the area manager's request for the new area's duck objects until the rig goes.</summary>
    public List<AreaTags> AnswerAreaChanges(Func<AreaTags, List<DuckV2>> answer)
    {
        var asked = new List<AreaTags>();
        Func<AreaTags, List<DuckV2>> handler = tag =>
        {
            asked.Add(tag);
            return answer(tag);
        };
        AreaManager.OnAreaChanged += handler;
        m_cleanup.Add(() => AreaManager.OnAreaChanged -= handler);
        return asked;
    }

    /// <summary>The area manager's other two events, in order ("main", "current:Tag"), until the rig goes.</summary>
    public List<string> RecordAreaEvents()
    {
        var heard = new List<string>();
        Action main = () => heard.Add("main");
        Action<AreaTags> current = tag => heard.Add("current:" + tag);
        AreaManager.OnMainAreaOpened += main;
        AreaManager.OnCurrentAreaChanged += current;
        m_cleanup.Add(() =>
        {
            AreaManager.OnMainAreaOpened -= main;
            AreaManager.OnCurrentAreaChanged -= current;
        });
        return heard;
    }

    public void Dispose()
    {
        foreach (Action undo in m_cleanup)
            undo();
        Catalogue.Dispose();
    }
}

/// <summary>The log of the rig's host.</summary>
internal readonly struct LogRigView(Game.Tests.Data.Balancing.LogRig log)
{
    public string[] Lines => log.Lines;

    public string[] Warnings => log.Host.Log.Messages.Where(m => m.Type == Engine.Hosting.LogType.Warning).Select(m => m.Text).ToArray();

    public string[] Errors => log.Errors;

    public void Expect(string text) => log.Expect(text);
}
