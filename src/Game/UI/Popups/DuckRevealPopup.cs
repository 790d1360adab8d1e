using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using SmartText = Tarnwick.UI.SmartText.SmartText;

namespace KIV;

/// <summary>
/// The popup in which eggs become ducks. For each egg it is given it shows the egg stage (taps
/// crack the egg until it breaks, a rarity upgrade may be bought, the parents are shown), then the
/// duck stage (name, description, parts, collection label, favourite, family tree, rename, and the
/// hole the duck can be dragged into). After the last duck it hands over to the set popups or
/// closes and raises <see cref="OnClose"/>. The colony is paused while it is open.
/// </summary>
internal sealed class DuckRevealPopup : KIVPopup
{
    public const string RevealTrigger = "GoToDuckRevealPopup";
    public const string PopupViewName = "DuckRevealPopup";
    public const string SetCollectionTrigger = DuckSetCollectionPopup.OpenTrigger;
    public const string CHAR_BLACKLIST = "#|+";
    public const string FAVORITE_STRING = Localisation.ViewKeys.Button.Favourite;
    public const string FAVORITED_STRING = Localisation.ViewKeys.Button.Favourited;
    public const string BreakTrigger = "Break";
    public const string UpgradeTrigger = "Upgrade";
    public const string BirthTrigger = "Birth";
    public const string DuckIdleState = "DuckIdleHatch";
    public const string EggIdleState = "Idle";

    internal sealed class EnterParams : ViewEnterParams
    {
        public BaseEgg? Egg { get; set; }
        public List<BaseEgg>? EggList { get; set; }
        public bool AllowClose { get; set; }
    }

    /// <summary>Raised when the popup closes itself after the last duck.</summary>
    public static event Action? OnClose;

    public KIVButton? m_upgradeButton;
    public SceneObject? m_eggPanel;
    public Image? m_eggImage;
    public Animator? m_eggAnimator;
    public EggSpriteSwapController? m_eggSpriteSwap;
    public LocaliseText? m_rarityText;
    public SceneObject? m_eggCloseButton;
    public LocaliseText? m_tipText;
    public SceneObject? m_duckNamePanel;
    public SmartText? m_duckName;
    public SmartTextInputField? m_renameField;
    public Text? m_duckDescription;
    public SceneObject? m_duckPanel;
    public DraggableUIDuck? m_duck;
    public Animator? m_duckAnimator;
    public RevealPartsRow? m_duckTraitsUI;
    public RectTransform? m_regularSpotLight;
    public RectTransform? m_SOTWSpotLight;
    public DuckRevealUIParticleEffect? m_duckRevealUIParticleEffect;
    public DuckRevealDuckLabel? m_duckLabel;
    public Toggle? m_favouriteToggle;
    public LocaliseText? m_favouriteText;
    public SceneObject? m_favouritePedestal;
    public DuckRevealSacrificeButton? m_sacrificeButton;
    public string m_currencyFlyUpSource = "DuckReveal";
    public JiggleTween m_favouriteJiggle = new();
    public SceneObject? m_parentsPanel;
    public GachaDuckUI? m_duckMother;
    public GachaDuckUI? m_duckFather;
    public SmartText? m_duckName2;
    public SmartText? m_duckNameMother;
    public SmartText? m_duckNameFather;
    public SceneObject? m_duckMotherEmpty;
    public SceneObject? m_duckFatherEmpty;
    public SceneObject? m_rivalText;
    public RevealPartsRow? m_duckTraitsUIParents;
    public float m_openSpeed = 0.3f;
    public Vector2 m_spotlightClosed = new(520f, 520f);
    public Vector2 m_spotlightOpen = new(1400f, 1400f);
    public SceneObject? m_closeButton;
    public SceneObject? m_shareButton;
    public ShareLogic? m_shareLogic;
    public string m_crackEvent = "event:/Eggs/Crack";
    public string m_openEvent = "event:/Eggs/Hatch";

    private DuckV2? m_duckInFamilyTree;
    private float m_time;
    private int m_currentSpriteIndex;
    private int m_clicksToHatch;
    private Sprite?[] m_preLoadSprites = [];
    private BundleResourceFieldScope? m_spriteScope;
    private EggSpriteSet? m_eggSprite;
    private BaseEgg? m_eggReference;
    private DuckV2? m_duckReference;
    private bool m_canGoBack;
    private bool m_allowClose;
    private RectTransform? m_targetSpotLight;
    private bool m_isOpening;
    private bool m_isSoupMode;
    private DuckV2? m_hatchedDuckInMainScreen;
    private List<BaseEgg> m_eggsToHatch = [];
    private readonly List<string> m_newCompletedDuckIDs = [];

    /// <summary>The children the close after the last duck hid (the dimmer among them), shown again at the next opening.</summary>
    private readonly List<SceneObject> m_hiddenAtClose = [];
    private DuckManager? m_listenedDucks;
    private Action? m_languageHandler;
    private bool m_nameBound;
    private bool m_colonyPaused;

    public BaseEgg? CurrentEgg => m_eggReference;

    public DuckV2? RevealedDuck => m_duckReference;

    public int CurrentSpriteIndex => m_currentSpriteIndex;

    public int ClicksToHatch => m_clicksToHatch;

    public bool CanGoBack => m_canGoBack;

    public bool IsOpening => m_isOpening;

    public IReadOnlyList<string> NewCompletedDuckIDs => m_newCompletedDuckIDs;

    public IReadOnlyList<BaseEgg> EggsToHatch => m_eggsToHatch;

    /// <summary>Crack sounds played on this popup.</summary>
    public int CracksPlayed { get; private set; }

    private GameContext? Context => GameContext.For(Host);

    protected override void Start()
    {
        if (m_renameField is not null)
            m_renameField.onValidateInput = ValidateMethod;
        BindNameField();
    }

    private void BindNameField()
    {
        if (m_nameBound || m_renameField is null)
            return;
        m_renameField.onEndEdit.AddListener(OnSetName);
        m_nameBound = true;
    }

    // ---- entry and exit ----

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        // a popup kept loaded between openings must not hand earlier openings' ducks to the set popup
        m_newCompletedDuckIDs.Clear();
        // a popup kept loaded comes back as it was before the last close hid its children; the egg's
        // set-up then picks the stage
        foreach (SceneObject hidden in m_hiddenAtClose)
        {
            if (hidden.IsAlive())
                hidden.SetActive(true);
        }
        m_hiddenAtClose.Clear();
        // the hole hidden before the first-time hole step was done shows once it is
        m_sacrificeButton.OrNull()?.RefreshShown();
        EnterParams? enter = viewEnterParams as EnterParams;
        SetCloseButtonPreHatch(enter?.AllowClose == true);
        m_isSoupMode = Context?.SoupManager.OrNull()?.SoupEventActive == true;
        PauseColony(true);
        AttachListeners();
        BindNameField();
        m_eggsToHatch = enter?.Egg is { } egg ? [egg] : enter?.EggList ?? [];
        m_eggsToHatch.RemoveAll(e => !e.IsAlive());
        if (m_eggsToHatch.Count == 0)
        {
            Log.Warning(LogID.KIV_CORE, "The duck reveal opened without an egg; closing");
            m_eggReference = null;
            m_duckReference = null;
            CloseAfterLastDuck();
            return;
        }
        BaseEgg first = m_eggsToHatch[0];
        SetUpEgg(first);
        Context?.AnalyticsManagerInstance?.SendEggFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory.DuckReveal, first);
        m_eggsToHatch.RemoveAt(0);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        PauseColony(false);
        DetachListeners();
        if (m_hatchedDuckInMainScreen.IsAlive() && m_eggReference is PVPEgg)
            m_hatchedDuckInMainScreen!.SceneObject.SetActive(true);
        m_hatchedDuckInMainScreen = null;
        DetachEgg();
    }

    private void PauseColony(bool pause)
    {
        if (m_colonyPaused == pause)
            return;
        m_colonyPaused = pause;
        Context?.ToyManager.OrNull()?.Pause(pause);
        Context?.AudioManager.OrNull()?.MuteTimers(pause);
    }

    private void AttachListeners()
    {
        DetachListeners();
        m_listenedDucks = Context?.DuckManager.OrNull();
        if (m_listenedDucks is not null)
            m_listenedDucks.OnNewDuckSpawned += HatchUI;
        LocalisedTexts.FollowLanguage(this, ref m_languageHandler, OnLanguageChanged);
    }

    private void DetachListeners()
    {
        if (m_listenedDucks is not null)
            m_listenedDucks.OnNewDuckSpawned -= HatchUI;
        m_listenedDucks = null;
        LocalisedTexts.StopFollowing(this, m_languageHandler);
        m_languageHandler = null;
    }

    private void DetachEgg()
    {
        if (m_eggReference is not null)
            m_eggReference.OnRarityUpgraded -= OnEggUpgraded;
    }

    public void SetCloseButtonPreHatch(bool allowClose)
    {
        m_allowClose = allowClose;
        m_eggCloseButton.OrNull()?.SetActive(allowClose);
    }

    // ---- the egg stage ----

    private void SetUpEgg(BaseEgg egg)
    {
        DetachEgg();
        m_eggReference = egg;
        m_currentSpriteIndex = 0;
        // the egg's animator keeps its state while the popup is closed: a new egg starts from idle,
        // or the break clip (left at its end by the last egg) would not play again to hatch it
        if (m_eggAnimator.OrNull() is { Controller: not null } eggAnimator)
            eggAnimator.Play(EggIdleState, 0, 0f);
        // and with its idle glow, whatever the last egg's break left
        m_eggSpriteSwap.OrNull()?.ResetAnims();
        // an egg kind without a look of its own shows none and hatches on the first tap
        m_eggSprite = egg.GetEggSprite() ?? new EggSpriteSet();
        m_clicksToHatch = m_eggSprite.TapSprites.Count;
        LoadEggSprites(m_eggSprite);
        SwapEggSprites(m_eggSprite);
        if (m_rarityText is not null)
            m_rarityText.Key = egg.GetNameKey();
        m_rivalText.OrNull()?.SetActive(egg is PVPEgg);
        m_duckPanel.OrNull()?.SetActive(false);
        m_duckNamePanel.OrNull()?.SetActive(false);
        m_eggPanel.OrNull()?.SetActive(true);
        m_duckAnimator.OrNull()?.SceneObject.SetActive(false);
        m_parentsPanel.OrNull()?.SetActive(false);
        if (m_tipText is not null && Context?.TipManager.OrNull() is { } tips)
            ShowTip(tips.GetNextHighestTipKey());
        m_canGoBack = false;
        egg.OnRarityUpgraded += OnEggUpgraded;
        TryDisplayEggParents();
        RefreshUpgradeButton();
    }

    private void LoadEggSprites(EggSpriteSet set)
    {
        m_spriteScope?.Dispose();
        var scope = new BundleResourceFieldScope();
        m_spriteScope = scope;
        var sprites = new Sprite?[set.TapSprites.Count];
        m_preLoadSprites = sprites;
        for (int i = 0; i < set.TapSprites.Count; i++)
        {
            int index = i;
            scope.AddBundleResourceField(set.TapSprites[i],
                loaded => sprites[index] = ((SpriteResourceField)loaded).Resource);
        }
        LoadScope(scope).Forget();
        UpdateEggSprite().Forget();
    }

    private async Task LoadScope(BundleResourceFieldScope scope)
    {
        try
        {
            await scope.LoadPendingBundleResourceFields().ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning(LogID.KIV_CORE, "The egg's tap sprites did not load: {0}", e.Message);
        }
    }

    /// <summary>Shows the tap sprite of the current index once it has loaded.</summary>
    private async Task UpdateEggSprite()
    {
        try
        {
            await FrameTask.WaitUntil(() => m_currentSpriteIndex < m_preLoadSprites.Length && m_preLoadSprites[m_currentSpriteIndex] is not null, LifeToken).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (m_eggImage is not null && m_currentSpriteIndex < m_preLoadSprites.Length)
            m_eggImage.Sprite = m_preLoadSprites[m_currentSpriteIndex];
    }

    private void SwapEggSprites(EggSpriteSet set) => m_eggSpriteSwap.OrNull()?.SwapEggSprites(set);

    public void ShakeEgg()
    {
        if (m_eggReference is null || m_canGoBack)
            return;
        m_currentSpriteIndex++;
        if (m_currentSpriteIndex >= m_clicksToHatch)
        {
            if (m_upgradeButton is not null)
                m_upgradeButton.Interactable = false;
            // the break clip ends by calling LaunchHatch; without an egg animator the egg breaks at once
            if (m_eggAnimator.OrNull() is { } animator)
            {
                m_eggSpriteSwap.OrNull()?.PlayBreakAnims();
                animator.SetTrigger(BreakTrigger);
            }
            else
                LaunchHatch();
            return;
        }
        UpdateEggSprite().Forget();
        CracksPlayed++;
        Context?.AudioManager.OrNull()?.PlayOneShot(m_crackEvent, Vector3.Zero);
    }

    /// <summary>The end of the break animation.</summary>
    public void LaunchHatch()
    {
        m_eggSpriteSwap.OrNull()?.ResetAnims();
        SkipOptionsPopup.CloseIfTopMostPopup();
        Hatch();
    }

    public void SkipHatch()
    {
        m_eggAnimator.OrNull()?.SetTrigger(BreakTrigger);
        SkipOptionsPopup.CloseIfTopMostPopup();
        Hatch();
    }

    private void Hatch()
    {
        if (m_eggReference is null)
        {
            m_hatchedDuckInMainScreen = null;
            return;
        }
        m_hatchedDuckInMainScreen = m_eggReference.Hatch();
        if (m_duckReference is { } duck && ReferenceEquals(duck, m_hatchedDuckInMainScreen))
        {
            m_favouriteToggle?.SetIsOnWithoutNotify(duck.IsFavourite);
            m_favouritePedestal.OrNull()?.SetActive(duck.IsFavourite);
            if (m_favouriteText is not null)
                m_favouriteText.Key = duck.IsFavourite ? FAVORITED_STRING : FAVORITE_STRING;
            m_sacrificeButton.OrNull()?.SetCanSacrifice(HoleAccepts(duck));
        }
        Context?.PlayerProfile.OrNull()?.MarkAsDirty();
    }

    private bool HoleAccepts(DuckV2 duck) => !duck.IsFavourite && DuckRevealSacrificeButton.ColonyCount(Host) > 1;

    // ---- the duck stage ----

    /// <summary>The new-duck event: reveals the duck when it came from the current egg.</summary>
    public void HatchUI(DuckV2 duck, BaseEgg? egg)
    {
        if (m_eggReference is null || !ReferenceEquals(egg, m_eggReference) || duck is null)
            return;
        m_duckReference = duck;
        OnLanguageChanged();
        if (duck.DNA is { } dna)
            m_duck.OrNull()?.Init(dna);
        m_shareLogic.OrNull()?.SetCtaParams("Spotlight", duck.ID.ToString(CultureInfo.InvariantCulture), string.Empty);
        m_eggPanel.OrNull()?.SetActive(false);
        m_duckPanel.OrNull()?.SetActive(true);
        m_duckNamePanel.OrNull()?.SetActive(true);
        if (m_duckAnimator.OrNull() is { } animator)
        {
            animator.SceneObject.SetActive(true);
            animator.Play(DuckIdleState);
        }
        AudioManager? audio = Context?.AudioManager.OrNull();
        audio?.PlayOneShot(m_openEvent, Vector3.Zero);
        if (duck.DNA is { } quack)
            audio?.PlayQuack(quack);
        m_eggReference.HatchInUI();
        m_duckTraitsUI.OrNull()?.Populate(duck, showMutation: true, showButton: true, GetNewParts(duck));
        if (m_duckLabel.OrNull() is { } label)
        {
            label.DisplayDuckProgress(duck);
            if (label.IsNewCompletedDuck() && label.DuckDefinition is { } definition)
                m_newCompletedDuckIDs.Add(definition.Id);
        }
        m_canGoBack = true;
        // a duck with a part of the running set of the week stands in that week's spotlight
        bool isSotw = Context?.SOTWManager.OrNull() is { } sotw && duck.DNA is { } sotwDna && sotw.DuckHasSOTWPart(sotwDna, true);
        m_targetSpotLight = isSotw ? m_SOTWSpotLight : m_regularSpotLight;
        m_regularSpotLight?.SceneObject.SetActive(!isSotw);
        m_SOTWSpotLight?.SceneObject.SetActive(isSotw);
        m_duckRevealUIParticleEffect.OrNull()?.SetColour(isSotw);
        if (m_renameField is not null)
        {
            m_renameField.SceneObject.SetActive(false);
            m_renameField.SetTextWithoutNotify(duck.DuckName);
        }
        m_sacrificeButton.OrNull()?.UpdateSacrificeValue(duck.PartsCurrencyValue);
    }

    /// <summary>The parts seen for the first time by this duck, head, body, wing.</summary>
    public List<PartType> GetNewParts(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        var parts = new List<PartType>();
        if (duck.DNA is not { } dna || Context?.CollectionManager is not { } book)
            return parts;
        if (book.GetPartCount(dna.HeadTrait?.m_stringID ?? string.Empty) == 1)
            parts.Add(PartType.Head);
        if (book.GetPartCount(dna.BodyTrait?.m_stringID ?? string.Empty) == 1)
            parts.Add(PartType.Body);
        if (book.GetPartCount(dna.WingTrait?.m_stringID ?? string.Empty) == 1)
            parts.Add(PartType.Wing);
        return parts;
    }

    public void ToggleFavourite(bool isFavourite)
    {
        if (m_duckReference is not { } duck)
            return;
        duck.ToggleFavourite(isFavourite);
        m_favouritePedestal.OrNull()?.SetActive(isFavourite);
        m_favouriteJiggle.DoJiggle();
        m_sacrificeButton.OrNull()?.SetCanSacrifice(HoleAccepts(duck));
        if (m_favouriteText is not null)
            m_favouriteText.Key = isFavourite ? FAVORITED_STRING : FAVORITE_STRING;
    }

    /// <summary>The hole took the dragged duck.</summary>
    public void OnSacrificeConfirmed()
    {
        if (!m_isSoupMode)
        {
            if (m_duckReference is { } duck)
                Context?.DuckHole.OrNull()?.ForceSacrifice(duck, null); // the hole pays from its own fly-up source
        }
        else if (m_duckReference is { } soupDuck)
            Context?.SoupManager.OrNull()?.TryCacheSoupDuck(soupDuck, instantAnimation: true);
        if (m_duckReference?.DNA is { } dna)
            Context?.AudioManager.OrNull()?.PlayHoleQuack(dna);
        NextOrClose();
    }

    /// <summary>Continue: the next egg, the multi egg's next duck, the set popups or the close.</summary>
    public void NextOrClose()
    {
        // an egg that went while it waited its turn (sold, sacrificed, a reset) is skipped
        m_eggsToHatch.RemoveAll(e => !e.IsAlive());
        if (m_eggsToHatch.Count > 0)
        {
            m_favouritePedestal.OrNull()?.SetActive(false);
            BaseEgg next = m_eggsToHatch[0];
            SetUpEgg(next);
            m_eggsToHatch.RemoveAt(0);
            m_eggAnimator.OrNull()?.SetTrigger(BirthTrigger);
            return;
        }
        // a multi egg hatches its next duck; it goes with its last one, and a gone egg hatches nothing more
        if (m_eggReference is { IsMultiEgg: true } multi && multi.IsAlive())
        {
            Hatch();
            if (m_hatchedDuckInMainScreen is not null)
                return;
        }
        PauseColony(false);
        if (CheckForSetCollection())
            return;
        CloseAfterLastDuck();
    }

    private void CloseAfterLastDuck()
    {
        foreach (Transform child in Transform.Children.ToList())
        {
            if (!child.SceneObject.ActiveSelf)
                continue;
            m_hiddenAtClose.Add(child.SceneObject);
            child.SceneObject.SetActive(false);
        }
        ClosePopup();
        OnClose?.Invoke();
    }

    private bool CheckForSetCollection()
    {
        if (m_duckReference is not { } duck || Context?.CollectionManager is not { } book)
            return false;
        (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? definition) = book.GetDuckSetInfo(duck);
        if (set is null || definition is null)
            return false;
        FlowManager? flow = FlowManager.For(Host);
        if (m_newCompletedDuckIDs.Count > 0)
            return HandOver(flow, SetCollectionTrigger, new DuckSetCollectionPopup.EnterParams { Set = set, NewDuckIDs = [.. m_newCompletedDuckIDs] });
        if (book.RecentlyUnlockedSets.Count > 0 && book.IsUsingGrimoireProgression)
            return HandOver(flow, CollectionManager.SetFoundTrigger, new DuckSetFoundPopup.EnterParams { SetIDs = book.RecentlyUnlockedSets });
        return false;
    }

    // the set popups close the reveal when their chain ends; a flow without them would leave it open for good
    private static bool HandOver(FlowManager? flow, string trigger, ViewEnterParams record)
    {
        if (flow is null)
            return false;
        bool handled = false;
        void Heard(string name, bool accepted)
        {
            if (string.Equals(name, trigger, StringComparison.Ordinal))
                handled = accepted;
        }
        flow.OnTrigger += Heard;
        try
        {
            flow.Trigger(trigger, record);
        }
        finally
        {
            flow.OnTrigger -= Heard;
        }
        if (!handled)
            Log.Warning(LogID.KIV_CORE, "No view took \"{0}\"; the duck reveal closes instead", trigger);
        return handled;
    }

    public override void PerformCustomBackBehaviour()
    {
        if (m_canGoBack && m_eggsToHatch.Count == 0)
            NextOrClose();
        else if (m_allowClose)
            ClosePopup();
    }

    // ---- parents and the family tree ----

    private void TryDisplayEggParents()
    {
        BaseEgg? egg = m_eggReference;
        ShowParent(egg?.Mother, m_duckMother, m_duckMotherEmpty, m_duckNameMother);
        ShowParent(egg?.Father, m_duckFather, m_duckFatherEmpty, m_duckNameFather);
    }

    private void ShowParent(DuckDNA? dna, GachaDuckUI? portrait, SceneObject? empty, SmartText? name)
    {
        if (dna is not null)
        {
            portrait.OrNull()?.SceneObject.SetActive(true);
            portrait.OrNull()?.Init(dna);
            empty.OrNull()?.SetActive(false);
            SetText(name, ParentName(dna.DuckIndex));
        }
        else
        {
            SetText(name, string.Empty);
            portrait.OrNull()?.SceneObject.SetActive(false);
            empty.OrNull()?.SetActive(true);
        }
    }

    /// <summary>Empty below index 1; else the living duck's name (in the colony or stored in a lamp), or its
    /// number when it lives no more.</summary>
    public string ParentName(int duckIndex)
    {
        if (duckIndex < 1)
            return string.Empty;
        if (Context?.DuckManager.OrNull()?.GetDuckById(duckIndex) is { } parent)
            return parent.DuckNameForDisplay;
        return StoredDuckName(duckIndex) ?? DuckNumber(duckIndex);
    }

    /// <summary>The name of a duck kept in a lamp: its object in the storage area when it has one, else
    /// its stored record (after a restart the lamps' ducks are records until the storage is shown).</summary>
    private string? StoredDuckName(int duckIndex)
    {
        if (Context?.AreaManager?.GetArea(AreaTags.StorageArea)?.GetDuckObjectsInArea()
                .FirstOrDefault(d => d.IsAlive() && d.ID == duckIndex) is { } shown)
            return shown.DuckNameForDisplay;
        if (!AreaDataController.Exists
            || !AreaDataController.Instance.GetActiveDucks(AreaTags.StorageArea).TryGetValue(duckIndex, out string? record)
            || DuckManager.ParseRecord(record, duckIndex) is not Dictionary<string, string> values)
            return null;
        // read through a duck object of its own, as the colony list lists stored records, and let go at once
        DuckV2 reader = new SceneObject("Stored duck " + duckIndex.ToString(CultureInfo.InvariantCulture)).Add<DuckV2>();
        try
        {
            reader.Load(values);
            return reader.DuckNameForDisplay;
        }
        finally
        {
            reader.SceneObject.SetActive(false);
            EngineObject.Destroy(reader.SceneObject);
        }
    }

    private static string DuckNumber(int index)
        => LocalisedTexts.TranslateWithParameter(Localisation.DuckKeys.DuckNumber, [index.ToString("N0", CultureInfo.InvariantCulture)]);

    public void OpenParentPopup()
    {
        if (m_isOpening)
            return;
        m_isOpening = true;
        m_closeButton.OrNull()?.SetActive(false);
        m_shareButton.OrNull()?.SetActive(false);
        m_time = 0f;
        Spotlight(m_spotlightClosed, m_spotlightOpen, opened: true).Forget();
    }

    public void CloseParentPopup()
    {
        if (m_isOpening)
            return;
        if (m_duckReference?.DNA is { } dna)
            m_duck.OrNull()?.Init(dna);
        m_time = 0f;
        m_isOpening = true;
        Spotlight(m_spotlightOpen, m_spotlightClosed, opened: false).Forget();
    }

    private async Task Spotlight(Vector2 from, Vector2 to, bool opened)
    {
        try
        {
            while (m_time < m_openSpeed)
            {
                float t = m_openSpeed > 0f ? Math.Clamp(m_time / m_openSpeed, 0f, 1f) : 1f;
                SetSpotlightSize(Vector2.Lerp(from, to, t));
                m_time += Host.Time.Delta;
                await FrameTask.NextFrame(LifeToken).ConfigureAwait(true);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (opened)
        {
            TryOpenParent(m_duckReference);
            m_isOpening = false;
            m_closeButton.OrNull()?.SetActive(true);
            m_shareButton.OrNull()?.SetActive(ShareLogic.CanShare());
            SetSpotlightSize(m_spotlightClosed);
            m_duck.OrNull()?.SetMoveable(false);
        }
        else
        {
            SetSpotlightSize(m_spotlightClosed);
            m_isOpening = false;
            m_duck.OrNull()?.SetMoveable(true);
        }
    }

    public Vector2 SpotlightSize => m_targetSpotLight?.SizeDelta ?? Vector2.Zero;

    private void SetSpotlightSize(Vector2 size)
    {
        if (m_targetSpotLight is not null)
            m_targetSpotLight.SizeDelta = size;
    }

    private void TryOpenParent(DuckV2? duck)
    {
        if (duck?.DNA is not { } dna)
        {
            SetText(m_duckNameMother, string.Empty);
            SetText(m_duckNameFather, string.Empty);
            m_duckMother.OrNull()?.SceneObject.SetActive(false);
            m_duckFather.OrNull()?.SceneObject.SetActive(false);
            return;
        }
        bool mother = dna.MotherBodyTrait is not null;
        bool father = mother && dna.FatherBodyTrait is not null;
        ShowParent(mother ? new DuckDNA(dna.MotherHeadTrait, dna.MotherBodyTrait, dna.MotherWingTrait, dna.MotherTiers) : null, m_duckMother, m_duckMotherEmpty, m_duckNameMother);
        ShowParent(father ? new DuckDNA(dna.FatherHeadTrait, dna.FatherBodyTrait, dna.FatherWingTrait, dna.FatherTiers) : null, m_duckFather, m_duckFatherEmpty, m_duckNameFather);
        if (mother)
            SetText(m_duckNameMother, ParentName(dna.MotherIndex));
        if (father)
            SetText(m_duckNameFather, ParentName(dna.FatherIndex));
        m_duckInFamilyTree = duck;
        SetText(m_duckName2, DuckNumber(dna.DuckIndex));
        m_duckTraitsUIParents.OrNull()?.Populate(duck, showMutation: true, showButton: false, GetNewParts(m_duckReference ?? duck));
        m_parentsPanel.OrNull()?.SetActive(true);
    }

    public DuckV2? DuckInFamilyTree => m_duckInFamilyTree;

    // ---- the rarity upgrade ----

    private void RefreshUpgradeButton()
    {
        if (m_upgradeButton is null)
            return;
        m_upgradeButton.Interactable = true;
        m_upgradeButton.SceneObject.SetActive(UpgradeAllowed());
    }

    /// <summary>The egg can be upgraded and no scripted duck is due next.</summary>
    public bool UpgradeAllowed()
    {
        if (m_eggReference?.CanUpgradeEgg() != true)
            return false;
        int next = UserManager.Exists ? UserManager.Instance.m_duckIDCounter : 1;
        return Context?.ForcedEggManager.OrNull()?.CheckForForcedDNA(next) is null;
    }

    public void UpgradeRarityButtonClicked()
    {
        if (m_eggReference is not { } egg)
            return;
        var completion = new TaskCompletionSource<bool>();
        SkipComplete(completion, egg).Forget();
        SkipOptionsPopup.EvaluateSkip(new SkipOptionsPopup.SkipOptionEnterParams
        {
            SkipTitleKey = Localisation.RevealKeys.UpgradeTitle,
            IVIPlacement = "egg_upgrade",
            IVILocation = "duck_reveal",
            IVIName = "upgrade_egg",
            IVISubCategory = "egg_rarity",
            CostType = CurrencyTypes.PREMIUM,
            CostAmount = egg.GetUpgradeEggPCCost(),
            OnSkipComplete = completion,
        });
    }

    private async Task SkipComplete(TaskCompletionSource<bool> completion, BaseEgg egg)
    {
        bool upgrade = await completion.Task.ConfigureAwait(true);
        if (upgrade && ReferenceEquals(egg, m_eggReference) && egg.IsAlive())
        {
            egg.PerformEggUpgrade();
            // a video pays for it without the wallet, which would have asked for the save
            Context?.PlayerProfile.OrNull()?.MarkAsDirty();
        }
    }

    private void OnEggUpgraded()
    {
        if (m_eggReference is not { } egg)
            return;
        egg.OnRarityUpgraded -= OnEggUpgraded;
        RefreshUpgradeButton();
        // an egg kind without a look of its own shows none and hatches on the first tap
        m_eggSprite = egg.GetEggSprite() ?? new EggSpriteSet();
        SwapEggSprites(m_eggSprite);
        // the upgrade clip ends by calling EggUpgradeAnimComplete; without an egg animator it ends at once
        if (m_eggAnimator.OrNull() is { } animator)
            animator.SetTrigger(UpgradeTrigger);
        else
            EggUpgradeAnimComplete();
    }

    /// <summary>The end of the upgrade animation: the new look, its taps counted from the start.</summary>
    public void EggUpgradeAnimComplete()
    {
        if (m_eggReference is not { } egg)
            return;
        // an egg kind without a look of its own shows none and hatches on the first tap
        m_eggSprite = egg.GetEggSprite() ?? new EggSpriteSet();
        m_currentSpriteIndex = 0;
        m_clicksToHatch = m_eggSprite.TapSprites.Count;
        LoadEggSprites(m_eggSprite);
        if (m_rarityText is not null)
            m_rarityText.Key = egg.GetNameKey();
    }

    // ---- names, language and tips ----

    public void OnRename()
    {
        if (m_duckReference is not { } duck || m_renameField is null)
            return;
        m_renameField.SetTextWithoutNotify(duck.DuckName);
        m_renameField.SceneObject.SetActive(true);
        m_renameField.ActivateInputField();
    }

    /// <summary>The rename field's end of editing. Refused characters are dropped here too: pasted text skips the field's filter.</summary>
    public void OnSetName(string newName)
    {
        m_renameField.OrNull()?.SceneObject.SetActive(false);
        if (m_duckReference is not { } duck)
            return;
        string clean = new((newName ?? string.Empty).Where(c => !CHAR_BLACKLIST.Contains(c, StringComparison.Ordinal)).ToArray());
        duck.SetDuckName(clean);
        SetText(m_duckName, duck.DuckNameForDisplay);
    }

    /// <summary>The rename field's character filter: '#', '|' and '+' are refused.</summary>
    public static char ValidateMethod(string input, int charIndex, char addedChar)
    {
        _ = input;
        _ = charIndex;
        return CHAR_BLACKLIST.Contains(addedChar, StringComparison.Ordinal) ? '\0' : addedChar;
    }

    public void OnLanguageChanged()
    {
        if (m_duckReference is not { } duck)
            return;
        SetText(m_duckName, duck.DuckNameForDisplay);
        if (m_duckDescription is not null && duck.DNA is { } dna)
            m_duckDescription.text = dna.GetLocalisedDescription();
    }

    public void CycleTips()
    {
        if (m_tipText is not null && Context?.TipManager.OrNull() is { } tips)
            ShowTip(tips.CycleTipKeys());
    }

    /// <summary>The tip line shows the tip, or hides while no tip is unlocked.</summary>
    private void ShowTip(string key)
    {
        if (m_tipText is null)
            return;
        if (key.Length > 0)
            m_tipText.Key = key;
        if (m_tipText.SceneObject.ActiveSelf != (key.Length > 0))
            m_tipText.SceneObject.SetActive(key.Length > 0);
    }

    private static void SetText(SmartText? text, string value)
    {
        if (text is not null)
            text.text = value;
    }

    protected override void OnDestroy()
    {
        DetachListeners();
        DetachEgg();
        PauseColony(false);
        m_spriteScope?.Dispose();
        m_spriteScope = null;
        base.OnDestroy();
    }
}
