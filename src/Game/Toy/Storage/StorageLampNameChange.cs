using Engine.Scenes;
using Game;
using Tarnwick.UI.Flow;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// The lamp name popup: the current lamp's name in an input field, cut to the character limit as
/// it is typed; confirm renames the lamp (1 to the limit characters, not all blank) and marks the
/// profile to save; the back key closes it without renaming.
/// </summary>
internal sealed class StorageLampNameChange : KIVPopup
{
    public const string ViewName = "StorageLampNameChange";

    public SmartTextInputField? m_inputField;
    public SmartText? m_visibleSmartText;
    public KIVButton? m_confirmButton;

    private string m_inputValue = string.Empty;
    private int m_currentIndex;

    /// <summary>The balancing profile-name character limit.</summary>
    public int CharacterLimit => StorageRun.For(Host).NameCharacterLimit;

    /// <summary>The name as cached (cut to the limit).</summary>
    public string InputValue => m_inputValue;

    public int CurrentIndex => m_currentIndex;

    protected override void Awake()
    {
        base.Awake();
        m_inputField.OrNull()?.onValueChanged.AddListener(OnInputFieldUpdated);
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        StorageScreen? screen = GameContext.For(Host)?.StorageScreen;
        m_currentIndex = screen?.CurrentLampIndex ?? 0;
        string name = screen?.LampAt(m_currentIndex)?.LampName ?? string.Empty;
        m_inputValue = name;
        m_inputField.OrNull()?.SetTextWithoutNotify(name);
        if (m_visibleSmartText.IsAlive())
            m_visibleSmartText.text = SmartTextEscape.Escape(name);
        RefreshInteractableState();
    }

    public void OnInputFieldUpdated(string? text) => CacheInputString(text);

    public void CacheInputString(string? text)
    {
        m_inputValue = text ?? m_inputField.OrNull()?.text ?? m_inputValue;
        int limit = CharacterLimit;
        if (m_inputValue.Length > limit)
        {
            m_inputValue = CutToLimit(m_inputValue, limit);
            m_inputField.OrNull()?.SetTextWithoutNotify(m_inputValue);
        }
        if (m_visibleSmartText.IsAlive())
            m_visibleSmartText.text = SmartTextEscape.Escape(m_inputValue);
        RefreshInteractableState();
    }

    public void RefreshInteractableState()
    {
        if (m_confirmButton.IsAlive())
            m_confirmButton.Interactable = CanConfirm(CurrentText, CharacterLimit);
    }

    public void OnConfirm()
    {
        CacheInputString(null);
        if (!CanConfirm(m_inputValue, CharacterLimit))
            return;
        GameContext? context = GameContext.For(Host);
        context?.StorageScreen?.LampAt(m_currentIndex)?.UpdateLampName(m_inputValue);
        // the name is in no other save: without this it waits for some other change to be written
        context?.PlayerProfile.OrNull()?.MarkAsDirty();
        ClosePopup();
    }

    public override void PerformCustomBackBehaviour()
    {
        base.PerformCustomBackBehaviour();
        ClosePopup();
    }

    /// <summary>A name can be confirmed when it has 1 to <paramref name="limit"/> characters and not only white space.</summary>
    public static bool CanConfirm(string? text, int limit)
    {
        int n = text?.Length ?? 0;
        return n >= 1 && n <= limit && text!.Trim().Length > 0;
    }

    /// <summary>The first <paramref name="limit"/> characters, one fewer where the cut would split a surrogate pair.</summary>
    public static string CutToLimit(string text, int limit)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (limit <= 0)
            return string.Empty;
        if (text.Length <= limit)
            return text;
        int end = limit;
        if (char.IsHighSurrogate(text[end - 1]) && char.IsLowSurrogate(text[end]))
            end--;
        return text[..end];
    }

    private string CurrentText => m_inputField.IsAlive() ? m_inputField.text : m_inputValue;
}
