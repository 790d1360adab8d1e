using KIV;
using Engine.Animation;
using Engine.Scenes;
using Game;

namespace KIV
{
    /// <summary>
    /// The colony's lamp house: shown once a lamp is owned or the trial is offered, with the trial's
    /// or the bought look, and its two reactions to a dropped duck ("DuckDrop", "DuckDropFull").
    /// </summary>
    internal sealed class DuckStorageLogic : Component
    {
        public const string DuckDropTrigger = "DuckDrop";
        public const string DuckDropFullTrigger = "DuckDropFull";

        /// <summary>The lamp object standing in the colony.</summary>
        public SceneObject? m_duckStorageObject;

        public LampTrialLogic? m_lampTrialLogic;

        /// <summary>The lamp house's animator (its drop reactions); none draws no reaction.</summary>
        public Animator? m_houseAnimator;

        protected override void Awake()
        {
            if (GameContext.For(Host) is { } context)
                context.DuckStorageLogic = this;
        }

        protected override void Start()
        {
            if (!m_lampTrialLogic.IsAlive() && m_duckStorageObject.IsAlive())
                m_lampTrialLogic = m_duckStorageObject.Get<LampTrialLogic>();
        }

        public void RefreshLampVisual()
        {
            bool shown = StorageCapacity.IsOpenToPlayer(Host);
            if (m_duckStorageObject.IsAlive())
                m_duckStorageObject.SetActive(shown);
            m_lampTrialLogic.OrNull()?.RefreshLampTrialSprite();
            GameContext.For(Host)?.HeadsUpDisplay?.Refresh();
        }

        /// <summary>The lamp object's own active flag.</summary>
        public bool IsEnableLamp() => m_duckStorageObject.IsAlive() && m_duckStorageObject.ActiveSelf;

        /// <summary>The house's reaction to a duck stored (or refused when full).</summary>
        public void PlayDuckDrop(bool full)
        {
            if (m_houseAnimator.IsAlive() && m_houseAnimator.SceneObject.ActiveInHierarchy)
                m_houseAnimator.SetTrigger(full ? DuckDropFullTrigger : DuckDropTrigger);
            LastReaction = full ? DuckDropFullTrigger : DuckDropTrigger;
        }

        /// <summary>The last reaction played, for whoever watches the house.</summary>
        internal string? LastReaction { get; private set; }
    }

    /// <summary>The lamp house's trial look (while the trial is offered and nothing is bought) and bought look.</summary>
    internal sealed class LampTrialLogic : Component
    {
        public SceneObject? m_lampTrialSprite;
        public SceneObject? m_lampPurchase;

        public void RefreshLampTrialSprite()
        {
            bool ownsLamp = StorageCapacity.OwnedLamps() > 0;
            bool ownsFto = StorageCapacity.Owns(nameof(KIVPurchasing.PurchasesType.FTO_Lamp));
            bool offered = GameContext.For(Host)?.ToyManager.OrNull()?.IsLampTrial ?? false;
            if (m_lampTrialSprite.IsAlive())
                m_lampTrialSprite.SetActive(!ownsLamp && !ownsFto && offered);
            if (m_lampPurchase.IsAlive())
                m_lampPurchase.SetActive(ownsLamp || ownsFto);
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public DuckStorageLogic? DuckStorageLogic { get => GetEntry<DuckStorageLogic>(); set => SetEntry(value); }
    }
}
