using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// One paged help: its header key (or where to take it from), whether the close button shows on
/// every page, and its pages as lazy references into the how-to-play bundle. The loaded pages live
/// in the definition from the popup's preparation until the popup goes; every opening shares them.
/// </summary>
internal sealed class PagedInfoDefinition
{
    public string m_name = string.Empty;
    public string m_headerKey = string.Empty;
    public PagedInfoHeaderHelper.Helpers m_headerHelper = PagedInfoHeaderHelper.Helpers.None;
    public bool m_closeAlwaysEnabled;
    public List<TemplateResourceField> m_pageTemplates = [];
    public List<SceneObject> m_pages = [];
    public AssetBundlePreloadScope? m_bundleScope;

    // the header key as authored: a key taken from the set of the week is taken again at each load
    private string? m_authoredHeaderKey;

    public string Name => m_name;

    public int PageCount => m_pageTemplates.Count;

    public string HeaderKey => m_headerKey;

    /// <summary>Pages loaded so far.</summary>
    public int LoadedPageCount => m_pages.Count;

    public bool ShouldShowCloseButton() => m_closeAlwaysEnabled;

    /// <summary>The loaded page at that place, none when it is not loaded.</summary>
    public SceneObject? GetPageTemplate(int index) => (uint)index < (uint)m_pages.Count && m_pages[index].IsAlive() ? m_pages[index] : null;

    /// <summary>
    /// Takes a use of the how-to-play bundle and waits, with input blocked, until it is loaded; then
    /// loads every page in order and sets the header key. A cancelled token ends it quietly.
    /// </summary>
    public async Task Load(CancellationToken token)
    {
        m_bundleScope = SpriteAssetLoader.Exists ? SpriteAssetLoader.Instance.RegisterAssetBundle(SpriteAssetLoader.KIVBundles.HOW_TO_PLAY) : null;
        if (m_bundleScope != null)
        {
            AssetBundlePreloadScope scope = m_bundleScope;
            using (new EnableInputScope(false, "PagedInfoDefinition, loading the help bundle", false))
            {
                while (scope.ScopeState != AssetBundlePreloadScope.State.Loaded)
                {
                    await FrameTask.NextFrame(token);
                }
            }
        }
        var loads = new List<Task>();
        foreach (TemplateResourceField field in m_pageTemplates)
        {
            if (token.IsCancellationRequested)
                break;
            loads.Add(LoadPage(field, token));
        }
        if (token.IsCancellationRequested)
            return;
        await Task.WhenAll(loads);
        if (token.IsCancellationRequested)
            return;
        SetHeaderKey();
    }

    /// <summary>Loads one page template through a scope of its own; a loaded page joins the pages.</summary>
    public async Task LoadPage(TemplateResourceField field, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(field);
        using var scope = new BundleResourceFieldScope();
        scope.AddBundleResourceField(field, loaded =>
        {
            if (((TemplateResourceField)loaded).Resource is TextAsset text && PagedInfoPageTemplate.Build(text, field.ToString()) is SceneObject page)
                m_pages.Add(page);
        });
        if (!token.IsCancellationRequested)
            await scope.LoadPendingBundleResourceFields();
    }

    /// <summary>Gives back the bundle use and lets the loaded pages go.</summary>
    public void Unload()
    {
        if (m_bundleScope != null && SpriteAssetLoader.Exists)
            SpriteAssetLoader.Instance.UnRegisterAssetBundle(SpriteAssetLoader.KIVBundles.HOW_TO_PLAY);
        m_bundleScope = null;
        foreach (SceneObject page in m_pages)
        {
            if (page.IsAlive())
                SceneObject.Destroy(page);
        }
        m_pages.Clear();
    }

    /// <summary>An empty header key takes the set of the week's key when the helper says so.</summary>
    public void SetHeaderKey()
    {
        m_authoredHeaderKey ??= m_headerKey;
        if (string.IsNullOrEmpty(m_authoredHeaderKey) && m_headerHelper == PagedInfoHeaderHelper.Helpers.SOTWEventHelper)
            m_headerKey = PagedInfoHeaderHelper.TryGetHeaderKey(m_headerHelper) ?? string.Empty;
    }
}

/// <summary>Where a help's header comes from when it names none.</summary>
internal static class PagedInfoHeaderHelper
{
    public enum Helpers
    {
        None = 0,
        SOTWEventHelper = 1,
    }

    public static string? TryGetHeaderKey(Helpers helper) => helper == Helpers.SOTWEventHelper ? GetSOTWString() : null;

    /// <summary>The event key of the week's set, none without a set of the week.</summary>
    public static string? GetSOTWString()
    {
        SOTWManager? week = GameContext.Instance?.SOTWManager ?? (SOTWManager.Exists ? SOTWManager.Instance : null);
        if (week == null || string.IsNullOrEmpty(week.SetOfTheWeekID))
            return null;
        string? key = GameContext.Instance?.CollectionManager?.DuckSetDatabase.GetSetById(week.SetOfTheWeekID)?.SOTWEventKey;
        return string.IsNullOrEmpty(key) ? null : key;
    }
}

/// <summary>
/// A help page as the how-to-play bundle carries it (JSON: "title" and "body" text keys, an optional
/// "art" widget sprite name), built into an inactive page object kept for the run until its help lets it go.
/// </summary>
internal static class PagedInfoPageTemplate
{
    public static readonly Vector2 PageSize = new(860f, 900f);
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);

    /// <summary>The page object, or none (logged) for a page that cannot be read.</summary>
    public static SceneObject? Build(TextAsset asset, string source)
    {
        ArgumentNullException.ThrowIfNull(asset);
        string title, body, art;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(asset.Bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            JsonElement root = doc.RootElement;
            title = Text(root, "title");
            body = Text(root, "body");
            art = Text(root, "art");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error(LogID.KIV_UI, "The help page {0} could not be read: {1}", source, e.Message);
            return null;
        }
        RectTransform page = RectTransform.Create("Page " + asset.Name);
        page.SceneObject.SetActive(false);
        page.SceneObject.KeepAlive();
        page.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), PageSize, Vector2.Zero);
        if (art.Length > 0 && StorageScenes.Sheet("Sprites/Widgets").GetValueOrDefault(art) is Sprite sprite)
        {
            RectTransform artRect = RectTransform.Create("Art", page);
            artRect.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300f, 300f), new Vector2(0f, 220f));
            artRect.SceneObject.Add<Image>().Sprite = sprite;
        }
        Label(page, "Title", title, new Vector2(0f, 20f), new Vector2(820f, 90f), 46);
        Label(page, "Body", body, new Vector2(0f, -150f), new Vector2(780f, 240f), 36);
        return page.SceneObject;
    }

    private static string Text(JsonElement root, string name)
        => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.String ? e.GetString() ?? string.Empty : string.Empty;

    private static void Label(RectTransform parent, string name, string key, Vector2 position, Vector2 size, int fontSize)
    {
        if (key.Length == 0)
            return;
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, position);
        Text text = rt.SceneObject.Add<Text>();
        text.Font = FontService.Current.Get("NotoSans");
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = Engine.UI.HorizontalWrapMode.Wrap;
        text.Color = Ink;
        text.RaycastTarget = false;
        rt.SceneObject.Add<LocaliseText>().SetText(key);
    }
}

/// <summary>The help ids and their definitions, read from the game's content; the first entry of an id wins.</summary>
internal sealed class PagedInfoDatabase
{
    public const string ResourceName = "UI/PagedInfo";

    /// <summary>The help ids in use.</summary>
    public enum Definitions
    {
        HowToPlay = 0,
        LeaderboardRewards = 1,
        SotwPopup = 3,
        SotwPvpEvent = 4,
        FirstLampInfo = 13,
        Soup = 14,
        BlessedSoupWeek = 15,
        DuckOffFrenzy = 16,
        EggcelerationWeek = 17,
        SoupErWeekend = 18,
        BreedingBloomWeekend = 19,
        TheHoleWeek = 20,
        DoublePacks = 21,
    }

    internal sealed class PagedInfoData
    {
        public PagedInfoDefinition Definition = new();
        public int ID;
    }

    public List<PagedInfoData> m_data = [];

    public PagedInfoDefinition? GetPagedInfoDefinition(int id) => m_data.Find(d => d.ID == id)?.Definition;

    /// <summary>Reads the database; a missing or unreadable file is an error and gives an empty database, a bad entry is skipped with a warning.</summary>
    public static PagedInfoDatabase Load(string? json, string source)
    {
        var database = new PagedInfoDatabase();
        if (json == null)
        {
            Log.Error(LogID.KIV_UI, "The paged help database \"{0}\" is missing; no help can be shown.", source);
            return database;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("definitions", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error(LogID.KIV_UI, "The paged help database \"{0}\" has no list of definitions.", source);
                return database;
            }
            var byName = new Dictionary<string, PagedInfoDefinition>(StringComparer.Ordinal);
            foreach (JsonElement entry in list.EnumerateArray())
            {
                if (Read(entry, byName, source) is { } read)
                    database.m_data.Add(read);
            }
        }
        catch (JsonException e)
        {
            Log.Error(LogID.KIV_UI, "The paged help database \"{0}\" could not be read: {1}", source, e.Message);
        }
        return database;
    }

    // an entry names its definition; a name seen before shares that definition (one help under two ids)
    private static PagedInfoData? Read(JsonElement entry, Dictionary<string, PagedInfoDefinition> byName, string source)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("id", out JsonElement idElement) || !idElement.TryGetInt32(out int id)
            || !entry.TryGetProperty("name", out JsonElement nameElement) || nameElement.GetString() is not string name || name.Length == 0)
        {
            Log.Warning(LogID.KIV_UI, "A paged help entry of \"" + source + "\" has no id or name and is left out.");
            return null;
        }
        if (!byName.TryGetValue(name, out PagedInfoDefinition? definition))
        {
            definition = new PagedInfoDefinition
            {
                m_name = name,
                m_headerKey = entry.TryGetProperty("header", out JsonElement h) ? h.GetString() ?? string.Empty : string.Empty,
                m_closeAlwaysEnabled = entry.TryGetProperty("closeAlwaysEnabled", out JsonElement c) && c.ValueKind == JsonValueKind.True,
                m_headerHelper = entry.TryGetProperty("headerHelper", out JsonElement helper) && Enum.TryParse(helper.GetString(), false, out PagedInfoHeaderHelper.Helpers parsed)
                    ? parsed : PagedInfoHeaderHelper.Helpers.None,
            };
            if (entry.TryGetProperty("pages", out JsonElement pages) && pages.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement page in pages.EnumerateArray())
                {
                    string bundle = page.TryGetProperty("bundle", out JsonElement b) ? b.GetString() ?? string.Empty : string.Empty;
                    string asset = page.TryGetProperty("asset", out JsonElement a) ? a.GetString() ?? string.Empty : string.Empty;
                    definition.m_pageTemplates.Add(new TemplateResourceField(bundle, asset));
                }
            }
            byName[name] = definition;
        }
        return new PagedInfoData { ID = id, Definition = definition };
    }
}

/// <summary>The game scene's holder of the paged help database; it registers itself in the registry when created.</summary>
internal sealed class PagedInfoPopupManager : Component
{
    /// <summary>The ids the popup's buttons open.</summary>
    public enum PagedInfoEnum
    {
        PVPHowToPlay = 0,
        LeaderboardRewards = 1,
        FirstLampInfo = 2,
    }

    public PagedInfoDatabase PagedInfoDatabase { get; set; } = new();

    protected override void Awake()
    {
        GameContext? context = GameContext.For(Host);
        if (context != null)
            context.PagedInfoPopupManager = this;
    }

    /// <summary>Places the manager with the shipped database under the world's managers.</summary>
    public static PagedInfoPopupManager Build(SceneObject managers)
    {
        ArgumentNullException.ThrowIfNull(managers);
        var holder = new SceneObject(nameof(PagedInfoPopupManager), managers.Transform);
        holder.SetActive(false);
        PagedInfoPopupManager manager = holder.Add<PagedInfoPopupManager>();
        manager.PagedInfoDatabase = PagedInfoDatabase.Load(Resources.LoadText(PagedInfoDatabase.ResourceName), PagedInfoDatabase.ResourceName);
        holder.SetActive(true);
        return manager;
    }
}
