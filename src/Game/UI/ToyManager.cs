using Engine.Scenes;
using KIV;
using Tarnwick.Logging;

namespace KIV
{
    /// <summary>
    /// The main game manager. Least form until the colony's own work replaces it: the colony
    /// limit, the breeding parameters, removing every egg and duck, and the start of the colony
    /// that commits a first profile or loads the saved one.
    /// </summary>
    internal sealed class ToyManager : Component
    {
        /// <summary>The breeding rules the catch-up draws its intervals from.</summary>
        public ToyParameters ToyParameters { get; } = new();

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.ToyManager = this;
        }

        /// <summary>The colony limit: the balancing setting (owned products add nothing yet).</summary>
        public static int GetMaxDuckLimit() => GeneticsRun.Current.MaxDuckLimit;

        /// <summary>Removes all eggs and all ducks and clears all nests.</summary>
        public void DeleteAllObjects()
        {
            Game.GameContext? context = Game.GameContext.For(Host);
            context?.EggManager?.DeleteAllEggs();
            context?.DuckManager?.DeleteAllDucks();
            context?.NestManager?.ClearAllNests();
        }

        /// <summary>
        /// The boot's game start: a first profile gets one ready egg without parents in an
        /// available nest and the initial customisation, then is committed; any other profile is
        /// loaded from the store unless a cloud copy was already loaded in this run.
        /// </summary>
        public void OnGameStart()
        {
            Game.GameContext? context = Game.GameContext.For(Host);
            PlayerProfile? profile = context?.PlayerProfile;
            if (profile == null)
            {
                Log.Error(LogID.KIV_CORE, "The colony started without a player profile");
                return;
            }
            Log.Info(LogID.KIV_CORE, "Is first time: {0}", profile.FirstTime);
            if (profile.FirstTime)
            {
                Nest? nest = context!.NestManager?.GetAvailableNest();
                if (nest != null && context.EggManager is { } eggs)
                    nest.AddEgg(eggs.SpawnRegularEgg(nest.LayingPosition, null, null, true));
                else
                    Log.Warning(LogID.KIV_CORE, "Tried to ad first egg to profile but no valid nest could be found");
                context.CustomisationManager?.GiveInitialCustomisation();
                profile.CommitDefaultProfile();
            }
            else if (!profile.CloudSaveLoad)
            {
                profile.LocalLoad();
            }
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public ToyManager? ToyManager { get => GetEntry<ToyManager>(); set => SetEntry(value); }
    }
}
