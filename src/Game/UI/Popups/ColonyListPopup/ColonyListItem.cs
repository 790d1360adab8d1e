/*
 * Shows one duck in a colony list row and passes the player's ticks to the popup. The popup reuses
 * rows, so Initialize may run many times on one row and must undo what the previous duck left
 * behind. A tick by the player travels from m_toggle to OnToggled and on to
 * ColonyListPopup.OnColonyListItemChecked, while changes made by code use SetIsOnWithoutNotify and
 * skip that path. DuckFavouriteToggle handles the heart's tint, sounds and wiggle; the row itself
 * writes the favourite state to the duck.
 */
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;

namespace KIV.UI.Popups.Components
{
    /// <summary>
    /// One row of the colony list: the duck's portrait, its name (kept up to date on a rename), its
    /// three parts without badges, its favourite heart and its tick; a favourite's tick is replaced by
    /// the disabled tick, whose press wiggles the heart.
    /// </summary>
    internal sealed class ColonyListItem : Component
    {
        public const string PressSound = "event:/UI/Buttons/ButtonPress01";
        public const string ReleaseSound = "event:/UI/Buttons/ButtonRelease01";

        public Text? m_duckName;
        public UIDuckImage? m_duckImage;
        public DuckTraitsUI? m_traits;
        public Toggle? m_toggle;
        public DuckFavouriteToggle? m_favouriteToggle;
        public SceneObject? m_selectedBackground;
        public SceneObject? m_disabledToggle;

        private DuckV2? m_duck;
        private bool m_isDisabled;
        private ColonyListPopup? m_colonyListPopup;

        public DuckV2? Duck => m_duck;

        public bool IsChecked => m_toggle.IsAlive() && m_toggle.IsOn;

        public bool IsDisabled => m_isDisabled;

        // the row wires its own controls, so every copy of the template listens to its own
        protected override void Awake()
        {
            m_toggle?.OnValueChanged.AddListener(OnToggled);
            // The heart's toggle gets a second listener in DuckFavouriteToggle.Awake: that one
            // plays and tints, this one changes the duck. Both toggles must be assigned before
            // Awake runs, or the null checks skip the wiring without a sign.
            m_favouriteToggle?.m_toggle?.OnValueChanged.AddListener(_ => OnFavouriteToggled());
        }

        protected override void OnDestroy()
        {
            // The duck can outlive the row, and its event would otherwise keep calling a destroyed
            // row.
            if (m_duck != null)
                m_duck.OnDuckRenamed -= OnDuckRenamed;
        }

        public void Initialize(DuckV2 duck, ColonyListPopup popup)
        {
            ArgumentNullException.ThrowIfNull(duck);
            // A reused row lets go of its previous duck first; otherwise a rename of that duck
            // would still reach this row.
            if (m_duck != null)
                m_duck.OnDuckRenamed -= OnDuckRenamed;
            m_duck = duck;
            if (m_duckName.IsAlive())
                m_duckName.text = duck.DuckNameForDisplay;
            m_duckImage.OrNull()?.Initialize(duck);
            if (m_traits.IsAlive())
                m_traits.Populate(duck, false, false, null);
            duck.OnDuckRenamed += OnDuckRenamed;
            // Clears a block left from the row's last use; the popup's RefreshUI sets it again if
            // the soup is full.
            SetDisabledToggleState(false);
            m_favouriteToggle.OrNull()?.SetToggle(duck.IsFavourite);
            // Set silently, so the popup gets no report; that is why the background is switched
            // off by hand below and why the popup clears its own ticked list.
            m_toggle?.SetIsOnWithoutNotify(false);
            if (m_selectedBackground.IsAlive())
                m_selectedBackground.SetActive(false);
            m_colonyListPopup = popup;
            ShowTickForFavourite();
        }

        /// <summary>
        /// Unticks silently and then calls OnToggled itself, so the popup is told exactly once,
        /// even when the toggle was already off.
        /// </summary>
        public void RefreshToggleStates()
        {
            m_toggle?.SetIsOnWithoutNotify(false);
            OnToggled(false);
        }

        public void OnToggled(bool isOn)
        {
            if (m_selectedBackground.IsAlive())
                m_selectedBackground.SetActive(isOn);
            m_colonyListPopup?.OnColonyListItemChecked(isOn, this);
        }

        public void OnFavouriteToggled()
        {
            if (m_duck == null || !m_favouriteToggle.IsAlive())
                return;
            m_duck.ToggleFavourite(m_favouriteToggle.IsOn);
            // A ticked duck that becomes a favourite loses its tick before the tick is hidden;
            // otherwise it would stay in the popup's ticked list with no visible control to remove
            // it.
            if (m_duck.IsFavourite && IsChecked)
                RefreshToggleStates();
            ShowTickForFavourite();
        }

        public void OnPressedDisabledQueueButton()
        {
            // Wiggles only when being a favourite is what blocks the tick, not when the popup has
            // disabled the row.
            if (m_duck is { IsFavourite: true } && !m_isDisabled)
                m_favouriteToggle.OrNull()?.PlayWiggleAnimation();
        }

        public void OnQueuedForSacrificeToggleDown() => GameContext.For(Host)?.AudioManager.OrNull()?.PlayOneShot(PressSound, System.Numerics.Vector3.Zero);

        public void OnQueuedForSacrificeToggleUp() => GameContext.For(Host)?.AudioManager.OrNull()?.PlayOneShot(ReleaseSound, System.Numerics.Vector3.Zero);

        public void OnDuckRenamed(string name)
        {
            // The duck's display name wins over the event's argument, which serves only when the
            // row has no duck.
            if (m_duckName.IsAlive())
                m_duckName.text = m_duck?.DuckNameForDisplay ?? name;
        }

        /// <summary>
        /// Blocks the normal tick only. The m_disabledToggle object is separate and follows the
        /// favourite state in ShowTickForFavourite.
        /// </summary>
        public void SetDisabledToggleState(bool disabled)
        {
            m_isDisabled = disabled;
            if (m_toggle.IsAlive())
                m_toggle.Interactable = !disabled;
        }

        /// <summary>
        /// Shows one of the two ticks and hides the other; a row without a duck counts as not a
        /// favourite.
        /// </summary>
        private void ShowTickForFavourite()
        {
            bool favourite = m_duck?.IsFavourite ?? false;
            if (m_toggle.IsAlive())
                m_toggle.SceneObject.SetActive(!favourite);
            if (m_disabledToggle.IsAlive())
                m_disabledToggle.SetActive(favourite);
        }
    }

    /// <summary>The favourite heart: tinted by its state, with its press and release sounds and a wiggle.</summary>
    internal sealed class DuckFavouriteToggle : Component
    {
        public const string WiggleTrigger = "Wobble";

        public Color m_activeColor = new(1f, 0.72f, 0.3f, 1f);
        public Color m_inActiveColor = new(1f, 1f, 1f, 1f);
        public Toggle? m_toggle;
        public Animator? m_animator;
        public EventReference m_pressSound;
        public EventReference m_releaseSound;

        public bool IsOn => m_toggle.IsAlive() && m_toggle.IsOn;

        protected override void Awake() => m_toggle?.OnValueChanged.AddListener(_ => ToggleValueChanged());

        /// <summary>
        /// Runs on a notified change of the toggle and plays both sounds one after the other;
        /// SetToggle does not come this way.
        /// </summary>
        public void ToggleValueChanged()
        {
            if (GameContext.For(Host)?.AudioManager.OrNull() is { } audio)
            {
                audio.PlayOneShot(m_pressSound, System.Numerics.Vector3.Zero);
                audio.PlayOneShot(m_releaseSound, System.Numerics.Vector3.Zero);
            }
            Refresh();
        }

        public void Refresh()
        {
            if (m_toggle?.Graphic is { } graphic && graphic.IsAlive())
                graphic.Color = IsOn ? m_activeColor : m_inActiveColor;
        }

        public void SetToggle(bool isOn)
        {
            // Silent, so neither the sounds nor the row's OnFavouriteToggled run while a row is
            // being filled. The tint must therefore be refreshed by hand.
            m_toggle?.SetIsOnWithoutNotify(isOn);
            Refresh();
        }

        public void PlayWiggleAnimation() => m_animator.OrNull()?.SetTrigger(WiggleTrigger);
    }
}
