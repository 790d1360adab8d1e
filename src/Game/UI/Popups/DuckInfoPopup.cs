using System.Globalization;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Localisation;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;
using Tarnwick.UI;
using static KIV.DuckBase;

namespace KIV;

/// <summary>
/// The duck's information card, opened by "GoToDuckInfoPopup" with the duck: portrait, name
/// (renamable), number, weight, the three parts, the favourite switch with its pedestal, the set
/// banner and the clone button, with arrows stepping through the active area's ducks (the lamps'
/// ducks while storage is shown). An open card handed a new record shows the new duck.
/// </summary>
internal class DuckInfoPopup : KIVPopup
{
    public const string OpenTrigger = "GoToDuckInfoPopup";
    public const string PopupViewName = "DuckInfoPopup";
    public const string ShareTrigger = "GoToDuckShare";

    public const string CHAR_BLACKLIST = "#|+";
    public const string SET_KEY = Localisation.DuckKeys.SetBanner;
    public const string CANNOT_CLONE_DUCK_IN_STORAGE = Localisation.DuckKeys.CannotCloneInStorage;
    public const string CANNOT_CLONE_CURSED_HEAD = Localisation.DuckKeys.CannotCloneCursedHead;
    public const string CANNOT_CLONE_NO_SPACE = Localisation.DuckKeys.CannotCloneNoSpace;
    public const string CANNOT_CLONE_DUCK_BUSY = Localisation.DuckKeys.CannotCloneBusy;
    public const string CANNOT_CLONE_DUCK_PENDING_CLONE = Localisation.DuckKeys.ClonePending;
    public const string PART_COLLECTED_KEY = Localisation.DuckKeys.PartCollected;
    public const string NUMBER_KEY = Localisation.DuckKeys.DuckNumber;
    public const string WEIGHT_KEY = Localisation.DuckKeys.Weight;
    public const string CLONE_TITLE_KEY = Localisation.DuckKeys.Clone;

    /// <summary>The record of "GoToDuckInfoPopup".</summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        public DuckV2? Duck { get; set; }
    }

    /// <summary>What a clone asks the payment popup for: the ducks to clone ride in the video record.</summary>
    internal sealed record CloneSkipRequest(
        string SkipTitleKey, string IVIPlacement, string IVIName, string IVISubCategory, string IVILocation,
        string PCSkipPlacement, IVIPopup.VideoParams Video, CurrencyTypes CostType, int CostAmount, TaskCompletionSource<bool> OnSkipComplete);

    /// <summary>The card's animator: "Hide" plays it out, ending in <see cref="ExitIdleState"/>.</summary>
    public const string HideTrigger = "Hide";
    public const string ExitIdleState = "ExitIdleDuck";
    public const string IntroState = "DuckCardIntro";
    public const string TapTrigger = "Tap";

    /// <summary>How long (real seconds) leaving waits for the card's exit state.</summary>
    public const float ExitWaitLimit = 2f;

    public Animator? m_animator;
    public Animator? m_duckAnimator;
    public AlphaTween? m_darkenatorTween;
    public Text? m_description;
    public JiggleTween m_favouriteTween = new();
    public EventReference m_popupSFX;
    public EventReference m_toggleOnSFX;
    public EventReference m_toggleOffSFX;
    public Text? m_shareResultText;

    public UIDuckImage? m_staticDuck;
    public SceneObject?[] m_arrowButtons = [];
    public Text? m_name;
    public Text? m_count;
    public Text? m_weight;
    public SmartTextInputField? m_renameField;
    public DuckTraitUI? m_headTrait;
    public DuckTraitUI? m_bodyTrait;
    public DuckTraitUI? m_wingTrait;
    public KIVToggle? m_favouriteToggle;
    public SceneObject? m_favouritePedestal;
    public KIVButton? m_cloneButton;
    public Text? m_cannotCloneText;
    public SceneObject? m_banner;
    public List<Image> m_banners = [];
    public SceneObject? m_sotwBG;
    public Text? m_setText;
    public Text? m_tierText;
    public Text? m_partCollectedText;
    public SceneObject? m_debugStarPowerCalculator;

    private bool m_isCloningEnabled;
    private DuckV2? m_duck;
    private DuckDNA? m_dna;
    private bool m_listeningToField;

    /// <summary>The payment popup's entry for a clone: the skip options by default.</summary>
    internal Action<CloneSkipRequest> EvaluateSkip { get; set; } = OfferCloneSkip;

    /// <summary>Offers a clone through the skip options: its title, video placement, names and price.
    /// An owner of the advert removal is answered "paid" at once; the popup answers "paid" after a
    /// watched video or a payment from the wallet, "not paid" when it is closed or the payment refused.</summary>
    internal static void OfferCloneSkip(CloneSkipRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        SkipOptionsPopup.EvaluateSkip(new SkipOptionsPopup.SkipOptionEnterParams
        {
            SkipTitleKey = request.SkipTitleKey,
            IVIPlacement = request.IVIPlacement,
            IVILocation = request.IVILocation,
            IVIName = request.IVIName,
            IVISubCategory = request.IVISubCategory,
            PCSkipPlacement = request.PCSkipPlacement,
            VideoParams = request.Video,
            CostType = request.CostType,
            CostAmount = request.CostAmount,
            OnSkipComplete = request.OnSkipComplete,
        });
    }

    /// <summary>The duck the card shows, or none.</summary>
    public DuckV2? Duck => m_duck;

    public bool IsCloningEnabled => m_isCloningEnabled;

    /// <summary>The tier marks the set banner shows (set, tier).</summary>
    public (int Set, int Tier) TierMarks { get; private set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        LocalisationRuntime.For(Host).LanguageChanged -= OnLanguageChanged;
        LocalisationRuntime.For(Host).LanguageChanged += OnLanguageChanged;
        m_darkenatorTween.OrNull()?.FadeIn();
        // a card left without its exit (every popup closed at once) starts its intro again
        if (m_animator.IsAlive())
            m_animator.Play(IntroState, 0, 0f);
        EngineUtils.SetActiveSafe(m_shareResultText.OrNull()?.SceneObject, false);
        GameContext? context = GameContext.For(Host);
        m_isCloningEnabled = StorageRun.For(Host).IsFtueStepCompleted(FTUE_Step.temple_unlock)
            && (context?.BalancingSettings?.IVISettings.DoCloneIVI ?? false);
        EngineUtils.SetActiveSafe(m_cloneButton.OrNull()?.SceneObject, m_isCloningEnabled);
        EngineUtils.SetActiveSafe(m_cannotCloneText.OrNull()?.SceneObject, m_isCloningEnabled);
        if (viewEnterParams is EnterParams { Duck: { } duck })
            Refresh(duck);
        bool arrows = (context?.DuckManager.OrNull()?.ActiveDuckCount ?? 0) > 1;
        foreach (SceneObject? arrow in m_arrowButtons)
            EngineUtils.SetActiveSafe(arrow, arrows);
        EngineUtils.SetActiveSafe(m_debugStarPowerCalculator, false);
    }

    /// <summary>Fades the darkening out and plays the card out; leaving waits for the exit state,
    /// at most <see cref="ExitWaitLimit"/> real seconds (then with a warning).</summary>
    public override async Task PreExitRoutine()
    {
        m_darkenatorTween.OrNull()?.FadeOut();
        if (m_animator.OrNull() is not { } animator)
            return;
        animator.SetTrigger(HideTrigger);
        double start = Host.Time.RealTimeSinceStartPrecise;
        while (!animator.IsInState(ExitIdleState))
        {
            if (Host.Time.RealTimeSinceStartPrecise - start >= ExitWaitLimit)
            {
                Log.Warning(LogID.KIV_UI, "The duck card did not reach \"{0}\" within {1} s; it closes anyway", ExitIdleState, ExitWaitLimit);
                return;
            }
            try
            {
                await FrameTask.NextFrame(LifeToken).ConfigureAwait(true);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        LocalisationRuntime.For(Host).LanguageChanged -= OnLanguageChanged;
        if (m_duck != null)
            m_duck.OnStateChanged -= OnDuckStateChanged;
    }

    /// <summary>Shows a duck.</summary>
    public void Refresh(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        if (m_duck != null)
            m_duck.OnStateChanged -= OnDuckStateChanged;
        EngineUtils.SetActiveSafe(m_renameField.OrNull()?.SceneObject, false);
        if (!m_listeningToField && m_renameField.IsAlive())
        {
            m_renameField.onEndEdit.AddListener(OnSetName);
            m_renameField.onValidateInput = ValidateMethod;
            m_listeningToField = true;
        }
        m_duck = duck;
        m_dna = duck.DNA;
        m_staticDuck.OrNull()?.Initialize(m_dna);
        if (m_favouriteToggle.IsAlive())
            m_favouriteToggle.SetIsOnWithoutNotify(duck.IsFavourite);
        if (m_count.IsAlive())
            m_count.text = Translate(NUMBER_KEY, m_dna?.DuckIndex ?? 0);
        UISound.PlayOneShot(Host, m_popupSFX, System.Numerics.Vector3.Zero);
        duck.OnStateChanged += OnDuckStateChanged;
        if (m_dna != null)
        {
            ShowPart(m_headTrait, m_dna.HeadTrait);
            ShowPart(m_bodyTrait, m_dna.BodyTrait);
            ShowPart(m_wingTrait, m_dna.WingTrait);
        }
        if (m_weight.IsAlive())
            m_weight.text = Translate(WEIGHT_KEY, WeightText(m_dna?.Weight ?? 0));
        UpdateCloneButton();
        OnLanguageChanged();
        UpdatePedastal();
        UpdateSetBanner();
    }

    /// <summary>A genome weight in tenths as the card shows it (35 shows "3.5").</summary>
    internal static string WeightText(int weight) => (weight / 10.0).ToString("0.0", CultureInfo.InvariantCulture);

    private static void ShowPart(DuckTraitUI? cell, VisualTrait? part)
    {
        if (cell.IsAlive() && part != null)
            cell.ShowPart(part.StringID, false, PartBadgeType.None).Forget();
    }

    /// <summary>The clone button by the duck manager's refusal and a pending clone egg.</summary>
    public void UpdateCloneButton()
    {
        if (!m_isCloningEnabled || m_duck == null)
            return;
        string reason = string.Empty;
        bool canClone = GameContext.For(Host)?.DuckManager.OrNull()?.DuckCanClone(m_duck, out reason) ?? false;
        bool interactive = canClone && !m_duck.NextEggIsClone;
        if (m_cloneButton.IsAlive())
            m_cloneButton.Interactable = interactive;
        if (m_cannotCloneText.IsAlive())
        {
            m_cannotCloneText.SceneObject.SetActive(!interactive);
            CannotCloneKey = interactive ? string.Empty : m_duck.NextEggIsClone ? CANNOT_CLONE_DUCK_PENDING_CLONE : reason;
            m_cannotCloneText.text = CannotCloneKey.Length == 0 ? string.Empty : Translate(CannotCloneKey);
        }
    }

    /// <summary>The key of the cannot-clone text shown last (empty while cloning is allowed).</summary>
    public string CannotCloneKey { get; private set; } = string.Empty;

    public void OnDuckStateChanged(DuckState state)
    {
        _ = state;
        UpdateCloneButton();
    }

    /// <summary>Asks the payment popup for a clone of the shown duck.</summary>
    public void CloneButtonClicked()
    {
        if (!m_isCloningEnabled || m_duck == null || m_dna == null)
            return;
        DuckV2 duck = m_duck;
        var completion = new TaskCompletionSource<bool>();
        WaitForSkipComplete(Host, [duck], completion.Task).Forget();
        int cost = GameContext.For(Host)?.BalancingManager?.Get<DuckRarityBalancingData>()?.GetClonePCCostForDuck(m_dna) ?? 0;
        string placement = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", "clone_duck", ((DuckRarity)m_dna.GetAverageRarity()).ToString());
        EvaluateSkip(new CloneSkipRequest(CLONE_TITLE_KEY, "clone_duck", "clone_duck", "clone", "duck_info", placement,
            new IVIPopup.VideoParams { Duck = duck }, CurrencyTypes.PREMIUM, cost, completion));
    }

    /// <summary>Waits for the payment through the duck registry (a paid clone orders each duck's clone
    /// egg with one "Clone" event for the batch); paid or not, the topmost popup closes.</summary>
    internal static async Task WaitForSkipComplete(Engine.Hosting.EngineHost host, IReadOnlyList<DuckV2> ducks, Task<bool> paid)
    {
        if (GameContext.For(host)?.DuckManager.OrNull() is DuckManager registry)
        {
            await registry.WaitForSkipComplete(ducks, paid);
            return;
        }
        await paid;
        FlowManager.For(host)?.ClosePopup();
    }

    /// <summary>The set banner: hidden without a set; half transparent for two matching parts.</summary>
    public void UpdateSetBanner()
    {
        GameContext? context = GameContext.For(Host);
        (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? definition, int matching) =
            m_duck != null && context?.CollectionManager is { } collection ? collection.GetDuckSetInfoForParts(m_duck) : (null, null, 0);
        if (set == null || definition == null)
        {
            EngineUtils.SetActiveSafe(m_banner, false);
            EngineUtils.SetActiveSafe(m_partCollectedText.OrNull()?.SceneObject, false);
            return;
        }
        EngineUtils.SetActiveSafe(m_banner, true);
        bool weekly = string.Equals(set.Id, context!.SOTWManager.OrNull()?.SetOfTheWeekID, StringComparison.Ordinal);
        EngineUtils.SetActiveSafe(m_sotwBG, weekly);
        TierMarks = weekly ? (-1, -1) : (0, m_dna?.GetMostCommonPartTier() ?? 0);
        if (m_tierText.IsAlive())
            m_tierText.text = TierMarks.Tier < 0 ? "\u2605" : new string('\u2605', TierMarks.Tier + 1);
        if (m_setText.IsAlive())
            m_setText.text = Translate(SET_KEY, Translate(set.SetName), Translate(definition.Name));
        if (m_partCollectedText.IsAlive())
        {
            m_partCollectedText.text = Translate(PART_COLLECTED_KEY, "2", "3");
            m_partCollectedText.SceneObject.SetActive(matching == 2);
        }
        float alpha = matching == 3 ? 1f : 0.5f;
        foreach (Image banner in m_banners)
        {
            if (banner.IsAlive())
                banner.Color = banner.Color with { A = alpha };
        }
    }

    public void ToggleFavourite(bool isFavourite)
    {
        if (m_duck == null)
            return;
        m_duck.ToggleFavourite(isFavourite);
        UISound.PlayOneShot(Host, isFavourite ? m_toggleOnSFX : m_toggleOffSFX, System.Numerics.Vector3.Zero);
        UpdatePedastal();
        m_favouriteTween.DoJiggle();
    }

    public void UpdatePedastal() => EngineUtils.SetActiveSafe(m_favouritePedestal, m_duck?.IsFavourite ?? false);

    /// <summary>Steps to the previous (-1) or next (+1) duck, wrapping at both ends.</summary>
    public void OnNextDuck(int direction)
    {
        if (m_duck == null)
            return;
        IReadOnlyList<DuckV2> list = PagingList();
        if (list.Count == 0)
            return;
        int i = -1;
        for (int k = 0; k < list.Count; k++)
        {
            if (ReferenceEquals(list[k], m_duck))
            {
                i = k;
                break;
            }
        }
        int j = i + direction;
        if (i < 0 || j < 0)
            j = list.Count - 1;
        else if (j >= list.Count)
            j = 0;
        Refresh(list[j]);
    }

    private List<DuckV2> PagingList()
    {
        GameContext? context = GameContext.For(Host);
        if (context?.AreaManager.OrNull()?.IsInArea(AreaTags.StorageArea) == true && context.StorageScreen is { } storage)
        {
            var ducks = new List<DuckV2>();
            for (int i = 0; i < storage.Lamps.Count; i++)
            {
                if (storage.LampAt(i)?.LampDucks is { } lampDucks)
                    ducks.AddRange(lampDucks);
            }
            return ducks;
        }
        return context?.DuckManager.OrNull()?.DuckList ?? [];
    }

    /// <summary>The portrait's tap: its "Tap" animation and the duck's quack.</summary>
    public void OnClickedDuck()
    {
        if (m_duckAnimator.IsAlive())
            m_duckAnimator.SetTrigger(TapTrigger);
        if (m_dna != null)
            GameContext.For(Host)?.AudioManager.OrNull()?.PlayQuack(m_dna);
    }

    /// <summary>Shares the duck: through the share screen when the flow has one, else the desktop's
    /// stand-in, which saves a picture in the data folder and copies a caption; the card then says where.</summary>
    public void OnShare()
    {
        if (m_duck == null)
            return;
        DuckShare.For(Host).Share(m_duck, FlowManager.For(Host), ShowShareResult);
    }

    private void ShowShareResult(string? picture)
    {
        if (!m_shareResultText.IsAlive())
            return;
        m_shareResultText.SceneObject.SetActive(true);
        m_shareResultText.text = picture == null
            ? Translate(Localisation.DuckKeys.ShareFailed)
            : Translate(Localisation.DuckKeys.ShareSaved, Path.GetFileName(picture));
    }

    public void OnRename()
    {
        if (!m_renameField.IsAlive() || m_duck == null)
            return;
        m_renameField.text = m_duck.DuckName;
        m_renameField.SceneObject.SetActive(true);
        m_renameField.ActivateInputField();
    }

    /// <summary>The rename field's end of editing: the refused characters are dropped (a pasted
    /// name passes no validator) and the duck takes the rest.</summary>
    public void OnSetName(string? newName)
    {
        EngineUtils.SetActiveSafe(m_renameField.OrNull()?.SceneObject, false);
        if (m_duck == null)
            return;
        string clean = new((newName ?? string.Empty).Where(c => !CHAR_BLACKLIST.Contains(c, StringComparison.Ordinal)).ToArray());
        m_duck.SetDuckName(clean);
        if (m_name.IsAlive())
            m_name.text = m_duck.DuckNameForDisplay;
    }

    public static char ValidateMethod(string input, int charIndex, char addedChar)
    {
        _ = input;
        _ = charIndex;
        return CHAR_BLACKLIST.Contains(addedChar, StringComparison.Ordinal) ? '\0' : addedChar;
    }

    public void OnLanguageChanged()
    {
        if (m_name.IsAlive() && m_duck != null)
            m_name.text = m_duck.DuckNameForDisplay;
        if (m_description.IsAlive())
            m_description.text = m_dna?.GetLocalisedDescription() ?? string.Empty;
    }

    private string Translate(string key, params object?[] parameters)
    {
        ILocalisationManager? manager = LocalisationRuntime.For(Host).Manager;
        if (manager == null)
            return parameters.Length == 0 ? key : key + " " + string.Join(' ', parameters);
        return parameters.Length == 0 ? manager.Translate(key) : manager.TranslateWithParameter(key, parameters);
    }
}
