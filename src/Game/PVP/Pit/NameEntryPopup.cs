using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Localisation;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// The player's league alias: the current one (or the starter name before the first change) in a
/// one-line field cut to the profile-name limit without splitting a character; confirm sends a
/// changed, non-blank alias and closes on success, or once the error popup of a refusal is gone.
/// The close button and the back key close it only when exit is allowed.
/// </summary>
internal sealed partial class NameEntryPopup : KIVPopup
{
    public const string ViewName = "NameEntryPopup";
    public const string OpenTrigger = "GoToNameEntryPopup";
    public const string StarterNameKey = KIV.Localisation.PitKeys.StarterName;

    public SceneObject? m_darkenator;
    public SmartTextInputField? m_inputField;
    public SmartText? m_visibleSmartText;
    public KIVButton? m_closeButton;
    public KIVButton? m_confirmButton;
    public SceneObject? m_tooltip;
    private string m_inputValue = string.Empty;
    private bool m_isExitAllowed;

    /// <summary>The alias as kept (cut to the limit).</summary>
    public string InputValue => m_inputValue;

    public bool IsExitAllowed => m_isExitAllowed;

    /// <summary>The alias change under way, if any.</summary>
    internal Task ChangeTask { get; private set; } = Task.CompletedTask;

    public int CharacterLimit => StorageRun.For(Host).NameCharacterLimit;

    private static UserManager? Users => UserManager.Exists ? UserManager.Instance : null;

    private string CurrentAlias => Users?.CurrentUserAlias ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        m_inputField.OrNull()?.onValueChanged.AddListener(OnInputFieldUpdated);
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        m_isExitAllowed = false;
        var record = viewEnterParams as EnterParams;
        m_isExitAllowed = record?.IsExitAllowed ?? false;
        bool tooltip = record?.ShowToolTip ?? false;
        bool darkenator = record?.ShowDarkenator ?? true;
        base.OnViewEnter(viewEnterParams);
        EngineUtils.SetActiveSafe(m_closeButton.OrNull()?.SceneObject, m_isExitAllowed);
        EngineUtils.SetActiveSafe(m_tooltip, tooltip);
        EngineUtils.SetActiveSafe(m_darkenator, darkenator);
        string start = Users is { m_hasCustomUserAlias: false }
            ? LocalisationRuntime.For(Host).Manager?.Translate(StarterNameKey) ?? StarterNameKey
            : CurrentAlias;
        m_inputValue = start;
        m_inputField.OrNull()?.SetTextWithoutNotify(start);
        if (m_visibleSmartText.IsAlive())
            m_visibleSmartText.text = SmartTextEscape.Escape(start);
        RefreshConfirmButton();
    }

    public void OnInputFieldUpdated(string? text)
    {
        m_inputValue = text ?? m_inputField.OrNull()?.text ?? m_inputValue;
        int limit = CharacterLimit;
        if (m_inputValue.Length > limit)
        {
            m_inputValue = StorageLampNameChange.CutToLimit(m_inputValue, limit);
            m_inputField.OrNull()?.SetTextWithoutNotify(m_inputValue);
        }
        if (m_visibleSmartText.IsAlive())
            m_visibleSmartText.text = SmartTextEscape.Escape(m_inputValue);
        RefreshConfirmButton();
    }

    /// <summary>Whether <paramref name="text"/> may be sent: 1 to the limit long, not blank, and not the current alias.</summary>
    public static bool CanConfirm(string? text, int limit, string currentAlias)
        => StorageLampNameChange.CanConfirm(text, limit) && !string.Equals(text, currentAlias, StringComparison.Ordinal);

    public void RefreshConfirmButton()
    {
        if (m_confirmButton.IsAlive())
            m_confirmButton.Interactable = CanConfirm(m_inputField.IsAlive() ? m_inputField.text : m_inputValue, CharacterLimit, CurrentAlias) && ChangeTask.IsCompleted;
    }

    public void OnConfirm()
    {
        OnInputFieldUpdated(m_inputField.IsAlive() ? m_inputField.text : null);
        if (!CanConfirm(m_inputValue, CharacterLimit, CurrentAlias) || !ChangeTask.IsCompleted || Users is not { } users)
            return;
        ChangeTask = users.ChangeUserAlias(m_inputValue, OnUserAliasChanged);
        RefreshConfirmButton();
        ChangeTask.Forget();
    }

    public void OnUserAliasChanged(bool success, string currentAlias)
    {
        _ = currentAlias;
        if (success)
            ClosePopup();
        else
            CloseAfterError().Forget();
    }

    private async Task CloseAfterError()
    {
        FlowManager? flow = FlowManager.For(Host);
        await FrameTask.WaitUntil(() => flow?.GetTopmostPopupName() != ErrorPopup.PopupViewName, LifeToken).ConfigureAwait(true);
        if (this.IsAlive() && SceneObject.ActiveInHierarchy)
            ClosePopup();
    }

    /// <summary>The close button: closes only when exit is allowed.</summary>
    public void OnClosePressed()
    {
        if (m_isExitAllowed)
            ClosePopup();
    }

    public override void PerformCustomBackBehaviour() => OnClosePressed();
}
