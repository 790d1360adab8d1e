using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// Moves ducks between the world areas. Least form until the colony's own work replaces it:
    /// a duck moved into storage leaves the colony's duck list and is kept in the stored list.
    /// Areas are numbered as the world areas are (main 0, storage 1, none 7).
    /// </summary>
    internal sealed partial class DuckMoveManager : Component
    {
        public const int MainArea = 0;
        public const int StorageArea = 1;
        public const int NoArea = 7;

        private readonly List<DuckV2> m_stored = [];

        /// <summary>The ducks moved into storage, in order.</summary>
        public IReadOnlyList<DuckV2> StoredDucks => m_stored;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.DuckMoveManager = this;
        }

        /// <summary>Moves <paramref name="duck"/> into <paramref name="targetArea"/>; false when that area is not one this form keeps.</summary>
        public bool MoveDuckToArea(DuckV2 duck, int targetArea, int originArea, int lampIndex, bool allowOverflow)
        {
            ArgumentNullException.ThrowIfNull(duck);
            if (targetArea != StorageArea && targetArea != MainArea)
                return false;
            if (targetArea == StorageArea)
            {
                if (!MoveDuckToStorage(duck, (AreaTags)originArea, lampIndex))
                    return false;
                m_stored.Add(duck);
                return true;
            }
            if (duck.Area == StorageArea || originArea == StorageArea)
            {
                if (!MoveDuckFromStorage(duck, allowOverflow))
                    return false;
                m_stored.Remove(duck);
                return true;
            }
            duck.Area = targetArea;
            return true;
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public DuckMoveManager? DuckMoveManager { get => GetEntry<DuckMoveManager>(); set => SetEntry(value); }
    }
}
