/*
 * Runs the choice of a round's stat, from the prompt to the confirmed pick. Init builds the
 * buttons; Show then sets the prompt and decides whether they can be pressed, and PlayAnim reveals
 * them in turn. A press goes to the input object and on to ShowSelected, and the confirm button
 * hands the final choice to the same input object. Nearly every step depends on LocalTurn, which
 * compares the controller's main player with the input's player. CloseStatDisplay plays the row
 * backwards and takes the hidden buttons off screen.
 */
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// The stat choice panel above the arena: one button per slot, where the local player picks the
/// round's stat and confirms it and where the opponent's pick is shown. The prompt names the
/// choosing player; a rival's alias is shown as plain text, never read as markup.
/// </summary>
internal sealed class StatDisplay : Component
{
    public const string PLAYER_TURN = Localisation.ArenaKeys.ChooseStat;
    public const string OPPONENT_TURN = Localisation.ArenaKeys.OpponentChosenStat;

    /// <summary>Makes one slot's button under the content (the button template).</summary>
    public Func<Transform, StatButton>? m_statButtonTemplate;
    public Transform? m_statContent;
    /// <summary>
    /// Timing of the row's reveal and closing. ShowSelected swaps m_fadeValues into the buttons,
    /// and a local cascade puts these back before it plays them.
    /// </summary>
    public StatRevelAnimationValues? m_tweenValues;
    public StatRevelAnimationValues? m_fadeValues;
    public KIVButton? m_confirmButton;
    public SmartText? m_textComponent;
    public string m_categorySelectSFX = string.Empty;
    public Color m_localColor = new(0.12f, 0.16f, 0.3f);
    public Color m_opponentColor = new(0.65f, 0.2f, 0.2f);
    public List<StatButton> m_statButtons = [];
    public PVPInputManual? m_playerRefrence;
    public PVPToyController? m_toyController;
    /// <summary>
    /// Lives as long as the panel and is cancelled in OnDestroy alone, so a new cascade does not
    /// cancel one that is still running.
    /// </summary>
    private readonly CancellationTokenSource cancellationTokenSource = new();

    public IReadOnlyList<StatButton> Buttons => m_statButtons;

    /// <summary>The prompt's key shown last.</summary>
    public string PromptKey { get; private set; } = string.Empty;

    /// <summary>
    /// True when both sides are the same object, not merely equal. A missing controller, input or
    /// player counts as not being the local turn.
    /// </summary>
    private bool LocalTurn => m_toyController?.MainPlayer is { } main && m_playerRefrence?.Player is { } side && ReferenceEquals(main, side);

    public void Init(PVPInputManual input)
    {
        // Existing buttons mark a finished setup, so a repeated call neither builds a second row
        // nor adds the confirm listener again.
        if (m_statButtons.Count > 0)
            return;
        m_playerRefrence = input;
        m_toyController = GameContext.For(Host)?.PVP_Toy;
        m_confirmButton?.OnClick.AddListener(OnConfirmButtonPressed);
        if (m_statButtonTemplate == null)
            return;
        foreach (PVPStatType slot in EnumExtensions.GetStatList())
        {
            PVPStatType s = slot;
            StatButton button = m_statButtonTemplate(m_statContent ?? Transform);
            button.SceneObject.SetActive(true);
            button.Init(() => OnStatPressed(s), s);
            button.SetTweenValues(m_tweenValues);
            m_statButtons.Add(button);
            button.Hide();
        }
    }

    public void Show()
    {
        // Confirming needs a pick first: OnStatPressed brings this button back.
        EngineUtils.SetActiveSafe(m_confirmButton?.SceneObject, false);
        bool local = LocalTurn;
        PromptKey = local ? PLAYER_TURN : OPPONENT_TURN;
        if (m_textComponent != null)
        {
            // the prompt shows with the buttons (and closes with them)
            m_textComponent.SceneObject.SetActive(true);
            // The name goes into a text that reads markup, so it is escaped before it becomes a
            // parameter of the translation.
            string name = SmartTextEscape.Escape(m_toyController?.MainPlayer?.GetName() ?? string.Empty);
            m_textComponent.text = local ? LocalisedTexts.Translate(PLAYER_TURN) : LocalisedTexts.TranslateWithParameter(OPPONENT_TURN, [name]);
            m_textComponent.Color = local ? m_localColor : m_opponentColor;
        }
        SetButtonHighlights(MainType);
        foreach (StatButton button in m_statButtons)
        {
            if (button.Button != null)
                button.Button.Interactable = local;
        }
    }

    /// <summary>
    /// Falls back to LOCAL when there is no controller or main player, so the outlines still have a
    /// side to show.
    /// </summary>
    private PVPPlayer.PlayerType MainType => m_toyController?.MainPlayer?.MyPlayerType ?? PVPPlayer.PlayerType.LOCAL;

    private void OnStatPressed(PVPStatType slot)
    {
        // Presses are checked here as well as through Interactable, so one that arrives outside
        // the local turn changes nothing.
        if (!LocalTurn || m_playerRefrence == null)
            return;
        m_playerRefrence.OnStatButtonPressed(slot);
        EngineUtils.SetActiveSafe(m_confirmButton?.SceneObject, true);
        ShowSelected(slot, m_playerRefrence.Player?.MyPlayerType ?? PVPPlayer.PlayerType.LOCAL);
    }

    public void ShowSelected(PVPStatType selectedStat, PVPPlayer.PlayerType playerType)
    {
        SetButtonHighlights(playerType);
        bool local = LocalTurn;
        foreach (StatButton button in m_statButtons)
        {
            bool chosen = button.TargetStat == selectedStat;
            // On the opponent's turn the buttons that were not picked vanish at once and the pick
            // alone is animated. On the local turn the others stay on screen and play their hide
            // animation, so the player can still change the choice.
            if (!local && !chosen)
            {
                button.SceneObject.SetActive(false);
                button.SetActiveNoAnim(false);
                continue;
            }
            // a button closed with the panel comes back for the choice it shows
            button.SceneObject.SetActive(true);
            button.SetTweenValues(m_fadeValues);
            button.PlayAnim(chosen, false);
        }
    }

    public void OnConfirmButtonPressed() => m_playerRefrence?.ConfirmAbility();

    public void PlayAnim(bool value)
    {
        SetButtonHighlights(MainType);
        Cascade(value, cancellationTokenSource.Token).Forget();
    }

    private async Task Cascade(bool value, CancellationToken token)
    {
        // Taken once before the first wait, so the whole cascade follows one branch even if the
        // turn changes meanwhile.
        bool local = LocalTurn;
        if (local)
        {
            foreach (StatButton button in m_statButtons)
                button.SceneObject.SetActive(true);
        }
        List<StatButton> row = Engine.Pooling.ListPool<StatButton>.Get();
        try
        {
            // A copy is reversed, not m_statButtons, whose order DebugChangeStat relies on when it
            // pairs stats with buttons.
            row.AddRange(m_statButtons);
            if (!value)
                row.Reverse();
            int wait = StatCascade.OffsetMilliseconds(m_tweenValues == null ? 0f : value ? m_tweenValues.ShowStatTimeOffset : m_tweenValues.HideStatTimeOffset);
            foreach (StatButton button in row)
            {
                if (token.IsCancellationRequested)
                    return;
                if (local)
                {
                    button.SetTweenValues(m_tweenValues);
                    button.PlayAnim(value, !value);
                    // Unlike TryDelay, this wait signals cancellation by an exception; the empty
                    // catch below turns that into a quiet end, and the finally block still returns
                    // the borrowed list.
                    await FrameTask.Delay(wait / 1000.0, false, token);
                }
                else
                {
                    // Outside the local turn there is no animation and no wait, so the row is
                    // passed in a single run.
                    button.SetActiveNoAnim(false);
                }
                if (value && !token.IsCancellationRequested && m_categorySelectSFX.Length > 0)
                    GameContext.For(Host)?.AudioManager?.PlayOneShot(m_categorySelectSFX, Transform.Position);
            }
            if (!value && local)
            {
                // a hidden button is covered white: once hidden the closed buttons leave the screen
                await FrameTask.Delay(m_tweenValues?.TimeToFadeOut ?? 0f, false, token);
                foreach (StatButton button in m_statButtons)
                {
                    // Read after the wait, so a button that has become active in the meantime
                    // keeps its object on screen.
                    if (!button.Active)
                        button.SceneObject.SetActive(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            Engine.Pooling.ListPool<StatButton>.Release(row);
        }
    }

    public void CloseStatDisplay()
    {
        EngineUtils.SetActiveSafe(m_textComponent?.SceneObject, false);
        // Marks the buttons as active without animating, so the hide cascade that follows starts
        // from the shown state.
        foreach (StatButton button in m_statButtons)
            button.SetActiveNoAnim(true);
        PlayAnim(false);
    }

    public void Hide()
    {
        foreach (StatButton button in m_statButtons)
        {
            button.Hide();
            button.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Touches the confirm button alone; the stat buttons and the prompt stay as they are. Hide is
    /// the one that removes the stat buttons.
    /// </summary>
    public void HideInstant() => EngineUtils.SetActiveSafe(m_confirmButton?.SceneObject, false);

    public void SetButtonHighlights(PVPPlayer.PlayerType type)
    {
        foreach (StatButton button in m_statButtons)
            button.SetChoosingPlayer(type);
    }

    public void DebugChangeStat(PVPStatType[] stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        // Stats and buttons pair by index up to the shorter of the two, so extra stats are ignored
        // and extra buttons keep their slot.
        for (int i = 0; i < stats.Length && i < m_statButtons.Count; i++)
        {
            PVPStatType s = stats[i];
            m_statButtons[i].Init(() => OnStatPressed(s), s);
        }
    }

    protected override void OnDestroy()
    {
        // Cancelling comes before disposing so that a waiting cascade is woken and ends.
        cancellationTokenSource.Cancel();
        cancellationTokenSource.Dispose();
    }
}
