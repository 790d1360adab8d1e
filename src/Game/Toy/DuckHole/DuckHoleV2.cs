using Engine.Scenes;
using Game;

namespace KIV
{
    /// <summary>
    /// The sacrifice hole: its least form, the sacrifice the reveal popup and the colony list ask
    /// for. The duck leaves the colony for the pit and the hole's bookkeeping counts and pays it.
    /// The hole's world object (mouth, kill boxes, drops, bubbles) comes with its own work.
    /// </summary>
    internal sealed class DuckHoleV2 : Component
    {
        protected override void Awake()
        {
            if (GameContext.For(Host) is { } context)
                context.DuckHole = this;
        }

        /// <summary>Ducks sent so far by <see cref="ForceSacrifice"/>.</summary>
        public int ForcedSacrifices { get; private set; }

        /// <summary>The fly-up source of the last sacrifice.</summary>
        public string? LastFlyUpSource { get; private set; }

        /// <summary>Moves the duck from the colony to the pit and has the hole count and pay it.</summary>
        public void ForceSacrifice(DuckV2 duck, string? flyUpSource)
        {
            ArgumentNullException.ThrowIfNull(duck);
            GameContext? context = GameContext.For(Host);
            if (AreaDataController.Exists)
            {
                AreaDataController.Instance.RemoveDuckFromArea(AreaTags.MainArea, duck, 0);
                AreaDataController.Instance.AddDuckToArea(AreaTags.PitArea, duck, 0);
            }
            context?.DuckManager.OrNull()?.RemoveDuck(duck);
            ForcedSacrifices++;
            LastFlyUpSource = flyUpSource;
            context?.HoleEventManager.OrNull()?.RegisterSacrifice(duck, flyUpSource);
            if (duck.IsAlive())
                duck.SceneObject.SetActive(false);
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public KIV.DuckHoleV2? DuckHole { get => GetEntry<KIV.DuckHoleV2>(); set => SetEntry(value); }
    }
}
