using Game.Tests.Tutorial;
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Data.Balancing;
using Game.Tests.Genes;
using Game.Tests.Timer;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.Soup;

/// <summary>The swim as the soup drives it, recorded.</summary>
internal sealed class RecordingSwim : ISoupSwim
{
    public List<string> Calls { get; } = [];

    public void PlayAnimation(DuckV2 duck, bool instantAnimation) => Calls.Add("swim " + duck.SceneObject.Name + (instantAnimation ? " at once" : ""));

    public void StopAnimation(DuckV2 duck) => Calls.Add("stop " + duck.SceneObject.Name);
}

/// <summary>The heads-up display's notices, counted.</summary>
internal sealed class NoticeDisplay : IHeadsUpDisplay
{
    public int FavouriteErrors;

    public void Refresh()
    {
    }

    public void ShowFavouriteDuckError() => FavouriteErrors++;
}

/// <summary>
/// The soup on a manual clock: the registry, the soup catalogue, the duck-soup settings (cooldown
/// 600 s, five ducks, first egg 120 s, skip multiplier 2), a soup egg row (900 s, offset 3), the
/// tutorials, the egg and move managers, a main and a storage area with their records, and the
/// soup manager with its cooldown, a recording swim and its triggers caught. Every event the soup
/// raises is written to <see cref="Events"/> in order.
/// </summary>
internal sealed class SoupManagerRig : IDisposable
{
    public SoupManagerRig(int ducks = 5, IEnumerable<int>? ints = null, IEnumerable<float>? rolls = null, bool start = true)
    {
        Clock = new ClockRig();
        // the run's key-value store in memory (the process's default store outlives a test)
        ProfileStore.For(Host).Store = new Tarnwick.Core.KVS.KeyValueSave(new Tarnwick.Core.KVS.IO.KeyValueSaveMemoryStream("soup-test"));
        Context = new SceneObject("Registry").Add<GameContext>();
        Catalogue = new SoupCatalogue(Host, Context, new RecordingRandom(ints, rolls));
        var settings = new BalancingSettings.BalancingSettingsABVersion("default");
        settings.Load(new Dictionary<string, object?>
        {
            ["duck_soup_time"] = 600,
            ["duck_soup_duck_quantity"] = ducks,
            ["duck_soup_first_egg_timer"] = 120,
            ["skip_egg_time_PC_multiplier"] = 2.0,
        });
        Context.BalancingSettings = settings;
        var eggs = new EggBalancingData();
        eggs.ImportFromCSV(Csv.Lines(["EggData,default,1.0.0", "egg_base_type,egg_sub_type,egg_incubation_time,pc_skip_time_offset", "string,string,int,float",
            "SoupEgg,Common,900,3"]), "default", "1.0.0", false);
        GeneticsRun.For(Host).EggTable = eggs;
        Context.HeadsUpDisplay = Display;
        Tutorials = new SceneObject("Tutorials").Add<KIVTutorialManager>();
        Eggs = new SceneObject("Eggs").Add<EggManager>();
        Mover = new SceneObject("Mover").Add<DuckMoveManager>();
        Areas = new SceneObject("Areas").Add<AreaManager>();
        Records = AreaDataController.Instance;
        Records.Init();
        Main = AddArea(AreaTags.MainArea);
        Storage = AddArea(AreaTags.StorageArea);
        Areas.SetArea(Main);

        Soup = new SceneObject("Soup").Add<SoupManager>();
        Soup.m_soupSwimAnimController = Swim;
        Soup.SendTrigger = (trigger, record) =>
        {
            Triggers.Add((trigger, record));
            return true;
        };
        Soup.OnStateChanged += (from, to) => Events.Add($"state {from}>{to}");
        Soup.OnDuckSoupQuantityChanged += () => Events.Add("quantity " + Soup.SoupDucks.Count);
        Soup.OnSoupCancelled += d => Events.Add("cancelled " + d.Count);
        SoupManager.OnSoupEventActive += Active;
        SoupManager.OnStartSoupAnims += Anims;
        SoupManager.OnSoupEnded += Ended;
        SoupManager.OnTransitionToRevealPopup += Transition;
        SoupManager.OnSoupLockedChanged += Unlocked;
        if (start)
            Host.Step();
    }

    public ClockRig Clock { get; }
    public EngineHost Host => Clock.Host;
    public GameContext Context { get; }
    public SoupCatalogue Catalogue { get; }
    public NoticeDisplay Display { get; } = new();
    public KIVTutorialManager Tutorials { get; }
    public EggManager Eggs { get; }
    public DuckMoveManager Mover { get; }
    public AreaManager Areas { get; }
    public AreaDataController Records { get; }
    public Area Main { get; }
    public Area Storage { get; }
    public SoupManager Soup { get; }
    public SoupEvent Cooldown => Soup.SoupEvent!;
    public RecordingSwim Swim { get; } = new();
    public List<string> Events { get; } = [];
    public List<(string trigger, ViewEnterParams? record)> Triggers { get; } = [];

    private void Active() => Events.Add("active");

    private void Anims() => Events.Add("anims");

    private void Ended() => Events.Add("ended");

    private void Transition() => Events.Add("transition");

    private void Unlocked() => Events.Add("unlocked");

    public string[] Warnings => Host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToArray();

    public void Expect(string text) => Host.Log.Expect(System.Text.RegularExpressions.Regex.Escape(text));

    public void Unlock() => Tutorials.Finish(SoupManager.SOUP_TUTORIAL_ID);

    /// <summary>An unlocked soup that is ready and started empty, its events forgotten.</summary>
    public void StartSoup()
    {
        Unlock();
        Soup.ChangeSoupState(SoupManager.SoupState.ReadyAndWaiting);
        Cooldown.UpdateSoupOnIVI();
        Events.Clear();
    }

    /// <summary>A colony duck "Duck n" of those parts, recorded in the main area.</summary>
    public DuckV2 Duck(int id, string parts = "h6 b6 w6")
    {
        DuckV2 duck = Catalogue.Duck(parts);
        duck.SceneObject.Name = "Duck " + id;
        duck.DNA!.SetDuckIndex(id);
        Records.AddDuckToArea(AreaTags.MainArea, duck, 0);
        return duck;
    }

    public List<DuckV2> Ducks(int count, int first = 1) => Enumerable.Range(first, count).Select(i => Duck(i)).ToList();

    public bool InMainRecords(DuckV2 duck) => Records.DoesAreaContainDuck(duck.ID, AreaTags.MainArea);

    /// <summary>Fills a started soup with its five ducks one by one.</summary>
    public List<DuckV2> Fill(int count = 5)
    {
        List<DuckV2> ducks = Ducks(count);
        foreach (DuckV2 duck in ducks)
            Soup.TryCacheSoupDuck(duck, false);
        return ducks;
    }

    private Area AddArea(AreaTags tag)
    {
        var sceneObject = new SceneObject(tag.ToString());
        sceneObject.SetActive(false);
        Area area = sceneObject.Add<Area>();
        area.m_areaTag = tag;
        area.SubAreas = 1;
        RectTransform rect = RectTransform.Create(tag + " bounds", sceneObject.Transform);
        rect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f), new Vector2(0f, -5f));
        area.m_boundaries = rect;
        sceneObject.SetActive(true);
        return area;
    }

    public void Dispose()
    {
        SoupManager.OnSoupEventActive -= Active;
        SoupManager.OnStartSoupAnims -= Anims;
        SoupManager.OnSoupEnded -= Ended;
        SoupManager.OnTransitionToRevealPopup -= Transition;
        SoupManager.OnSoupLockedChanged -= Unlocked;
        Clock.Dispose();
    }
}
