using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Scenes;
using Game;
using KIV;
using Tarnwick.Logging;

namespace KIV
{
    /// <summary>
    /// The colony's nests, sorted by order number, and the colony's questions about them: free nests
    /// for laying ducks, counts of built owned nests, building, premium visuals and curses. Raising
    /// <see cref="OnBuildNest"/> builds the nest at that list position with the build sound and the
    /// funnel step. An entry is none where the scene's nest is gone, so saved entries keep their places.
    /// </summary>
    internal class NestManager : Component
    {
        /// <summary>The build sound, played straight through the audio layer.</summary>
        public EventReference m_buildSound = EventReference.FromPath(BuildSoundPath);

        public const string BuildSoundPath = "event:/Nests/Build";

        /// <summary>The nests, sorted by order number.</summary>
        public List<Nest?> Nests { get; } = [];

        /// <summary>Raised with the list position of a nest to build; the manager builds it.</summary>
        public event Action<int>? OnBuildNest;

        /// <summary>Random source of the curse pick (the run's genetics source unless a test sets one).</summary>
        internal IRandomSource? Random { get; set; }

        protected override void Awake()
        {
            if (GameContext.For(Host) is { } context)
                context.NestManager = this;
            OnBuildNest += OnBuildNestRaised;
        }

        protected override void OnDestroy() => OnBuildNest -= OnBuildNestRaised;

        /// <summary>Raises <see cref="OnBuildNest"/> (the build popup's spend does).</summary>
        public void RaiseBuildNest(int nestId) => OnBuildNest?.Invoke(nestId);

        private IEnumerable<Nest> Live => Nests.Where(n => n.IsAlive())!;

        public bool IsEmptyNest => GetAvailableNest() != null;

        public bool AnyNestAvailable() => IsEmptyNest;

        /// <summary>The first available nest in order, or none.</summary>
        public Nest? GetAvailableNest() => Live.FirstOrDefault(n => n.IsAvailable);

        /// <summary>The available nest nearest to <paramref name="source"/> (straight line; the first in order on ties), or none.</summary>
        public Nest? GetClosestAvailableNest(Vector3 source)
        {
            Nest? best = null;
            float bestDistance = float.MaxValue;
            foreach (Nest nest in Live)
            {
                if (!nest.IsAvailable)
                    continue;
                float d = Vector3.Distance(nest.LayingPoint, source);
                if (d < bestDistance)
                    (best, bestDistance) = (nest, d);
            }
            return best;
        }

        /// <summary>Adds a nest once and keeps the list sorted by order number (equal numbers keep their order).</summary>
        public void AddNest(Nest? nest)
        {
            if (nest == null || Nests.Contains(nest))
                return;
            Nests.Add(nest);
            List<Nest?> sorted = [.. Nests.OrderBy(n => n?.NestOrder ?? int.MaxValue)];
            Nests.Clear();
            Nests.AddRange(sorted);
        }

        public void RemoveNest(Nest nest)
        {
            int index = Nests.IndexOf(nest);
            if (index >= 0)
                Nests[index] = null;
        }

        private Nest? At(int nestId, string operation)
        {
            if (nestId >= 0 && nestId < Nests.Count && Nests[nestId].IsAlive())
                return Nests[nestId];
            Log.Warning(LogID.KIV_CORE, "{0}: there is no nest at position {1} of {2}; nothing changes", operation, nestId, Nests.Count);
            return null;
        }

        public bool UnlockNestRubble(int nestId)
        {
            Nest? nest = At(nestId, nameof(UnlockNestRubble));
            nest?.UnlockNestRubble();
            return nest != null;
        }

        /// <summary>Builds the nest at list position <paramref name="nestId"/>: the build sound once and the funnel step.</summary>
        public bool BuildNest(int nestId)
        {
            Nest? nest = At(nestId, nameof(BuildNest));
            if (nest == null)
                return false;
            nest.UnlockNest();
            AudioSystem.For(Host).PlayOneShot(m_buildSound, nest.LayingPoint);
            GameContext.For(Host)?.AnalyticsManagerInstance?.SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory.NestPurchased,
                nestId.ToString(CultureInfo.InvariantCulture));
            return true;
        }

        private void OnBuildNestRaised(int nestId) => _ = BuildNest(nestId);

        /// <summary>Whether nest number <paramref name="nestId"/> (counted from 1) is built, available and owned.</summary>
        public bool IsNestAvailable(int nestId)
        {
            if (nestId < 1)
            {
                Log.Warning(LogID.KIV_CORE, "IsNestAvailable counts nests from 1; {0} names none", nestId);
                return false;
            }
            if (nestId > Nests.Count)
                return false;
            return Nests[nestId - 1].OrNull()?.IsUnlocked == true;
        }

        /// <summary>Nests built, available and owned.</summary>
        public int GetAvailableNestCount() => Live.Count(n => n.IsUnlocked);

        public int GetUnlockedNestCount() => GetAvailableNestCount();

        /// <summary>Each premium nest shows its decoration exactly while owned.</summary>
        public void RefreshPremiumNestVisuals()
        {
            foreach (Nest nest in Live)
            {
                if (nest.GetType() == typeof(PremiumNest))
                    ((PremiumNest)nest).m_visuals.OrNull()?.SetActive(nest.IsOwned);
            }
        }

        public void AssignDuckToNest(DuckV2? duck, Nest? nest)
        {
            if (duck != null)
                duck.TargetNest = nest;
            nest?.SetLayingDuck(duck);
        }

        /// <summary>Clears each side that is given; the nest only when that duck is its claimer.</summary>
        public void RemoveDuckFromNest(DuckV2? duck, Nest? nest)
        {
            if (nest.IsAlive() && (duck == null || ReferenceEquals(nest.m_layingDuck, duck)))
                nest.SetLayingDuck(null);
            if (duck != null)
                duck.TargetNest = null;
        }

        /// <summary>Some owned nest is not cursed.</summary>
        public bool CanCurseNest() => Live.Any(n => n.IsOwned && !n.IsCuresed);

        /// <summary>Curses one owned, uncursed nest picked uniformly at random; nothing when there is none.</summary>
        public void CurseRandomNest()
        {
            List<Nest> candidates = [.. Live.Where(n => n.IsOwned && !n.IsCuresed)];
            if (candidates.Count == 0)
                return;
            IRandomSource random = Random ?? GeneticsRun.For(Host).Random;
            candidates[random.Range(0, candidates.Count)].CurseNest();
        }

        /// <summary>Every nest lets its egg go (the colony is torn down before a profile reload).</summary>
        public void ClearNests()
        {
            foreach (Nest nest in Live)
                nest.RemoveEgg();
        }

        public void ClearAllNests() => ClearNests();

        /// <summary>A reboot into another profile: every curse is lifted and every egg let go, so nothing of the last profile stays.</summary>
        internal void ResetForOtherProfile()
        {
            foreach (Nest nest in Live)
            {
                nest.RemoveEgg();
                nest.LiftCurse();
            }
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public NestManager? NestManager { get => GetEntry<NestManager>(); set => SetEntry(value); }
    }
}
