using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>The soup (least form: the choice of its outcome rule set by id).</summary>
    internal sealed partial class SoupManager : Component
    {
        public const string Classic = "CLASSIC";

        private static readonly string[] s_ruleSets = ["SIMPLE", "NO_MUTATION", "BLESSINGS_ONLY"];

        /// <summary>The id of the rule set in force.</summary>
        public string SoupOutcomeId { get; private set; } = Classic;

        /// <summary>The id kept in the save, used when an empty id is asked for.</summary>
        public string SavedOutcomeId { get; set; } = Classic;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.SoupManager = this;
        }

        /// <summary>Picks the outcome rule set by id; an unknown id is the classic one, an empty one the saved one.</summary>
        public void CreateSoupOutcomeController(string? id)
        {
            if (string.IsNullOrEmpty(id))
                id = SavedOutcomeId;
            string chosen = Array.IndexOf(s_ruleSets, id) >= 0 ? id : Classic;
            if (chosen == SoupOutcomeId)
                return;
            SoupOutcomeId = chosen;
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public SoupManager? SoupManager { get => GetEntry<SoupManager>(); set => SetEntry(value); }
    }
}
