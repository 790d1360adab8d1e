using Engine.Assets;
using Engine.Rendering;

namespace KIV
{
    /// <summary>The five colours of the charm previews as the balancing data carries them (nothing reads them yet).</summary>
    internal sealed class PVPAbilityPreviewColours
    {
        public Color m_defaultTextColour = Color.White;
        public Color m_defaultHighlightColour = Color.White;
        public Color m_textOnHighlightColour = Color.White;
        public Color m_abilityAffectedTextColour = Color.White;
        public Color m_abilityAffectedHighlightColour = Color.White;

        public Color DefaultTextColour => m_defaultTextColour;
        public Color DefaultHighlightColour => m_defaultHighlightColour;
        public Color TextOnHighlightColour => m_textOnHighlightColour;
        public Color AbilityAffectedTextColour => m_abilityAffectedTextColour;
        public Color AbilityAffectedHighlightColour => m_abilityAffectedHighlightColour;
    }

    /// <summary>The icon and the sound of each charm kind.</summary>
    internal sealed class AbilityResourcesMap
    {
        /// <summary>One kind's icon (a sprite name) and sound (an audio event).</summary>
        internal sealed class AbilityMap
        {
            public AbilityBase.AbilityType AbilityType { get; init; }

            public string SpriteResource { get; init; } = string.Empty;

            public string SoundString { get; init; } = string.Empty;
        }

        public List<AbilityMap> m_abilitySprites = [];

        // one sound per kind, in the kinds' order
        private static readonly string[] s_charmSounds =
        [
            "event:/Battle/Charms/Charm1", "event:/Battle/Charms/Charm2", "event:/Battle/Charms/Charm3", "event:/Battle/Charms/Charm4", "event:/Battle/Charms/Charm5",
            "event:/Battle/Charms/Charm6", "event:/Battle/Charms/Charm7", "event:/Battle/Charms/Charm8", "event:/Battle/Charms/Charm9", "event:/Battle/Charms/Charm10",
            "event:/Battle/Charms/Charm11", "event:/Battle/Charms/Charm12", "event:/Battle/Charms/Charm13", "event:/Battle/Charms/Charm14", "event:/Battle/Charms/Charm15",
        ];

        /// <summary>Ours: every kind's icon of the battle sheet ("Charm" and the kind's words) and its own sound.</summary>
        public static AbilityResourcesMap Shipped()
        {
            var map = new AbilityResourcesMap();
            foreach (AbilityBase.AbilityType type in Enum.GetValues<AbilityBase.AbilityType>())
            {
                if (type == AbilityBase.AbilityType.UNKNOWN)
                    continue;
                string words = string.Concat(type.ToString().Split('_').Select(w => w[..1] + w[1..].ToLowerInvariant()));
                map.m_abilitySprites.Add(new AbilityMap
                {
                    AbilityType = type,
                    SpriteResource = "Charm" + words,
                    SoundString = (int)type <= s_charmSounds.Length ? s_charmSounds[(int)type - 1] : string.Empty,
                });
            }
            return map;
        }

        /// <summary>The first entry's sprite of the kind; none without one.</summary>
        public string? GetAbilitySprite(AbilityBase.AbilityType type) => m_abilitySprites.Find(m => m.AbilityType == type)?.SpriteResource;

        /// <summary>The first entry's sound of the kind; none without one.</summary>
        public string? GetAbilitySound(AbilityBase.AbilityType type) => m_abilitySprites.Find(m => m.AbilityType == type)?.SoundString;
    }

    /// <summary>A developer's list of charm kinds and the charm ids standing for them.</summary>
    internal sealed class DebugPlayerAbilities
    {
        public List<AbilityBase.AbilityType> PlayerAbilities { get; set; } = [];

        public bool Randomize { get; set; }

        public List<int> m_abilityInfo = [];

        /// <summary>
        /// The ids of every row of a listed kind, in table order; with <see cref="Randomize"/> one distinct
        /// random id from 1 to (rows - 1) per listed kind.
        /// </summary>
        public void InitAbilityInfo(PVPAbilityBalancing table)
        {
            ArgumentNullException.ThrowIfNull(table);
            m_abilityInfo.Clear();
            if (!Randomize)
            {
                foreach (PVPAbilityBalancing.PVPCharmData row in table.Data)
                {
                    if (PlayerAbilities.Contains(row.AbilityType))
                        m_abilityInfo.Add(row.AbilityID);
                }
                return;
            }
            List<int> ids = [.. Enumerable.Range(1, Math.Max(table.Data.Count - 1, 0))];
            for (int i = 0; i < PlayerAbilities.Count && ids.Count > 0; i++)
            {
                int at = EngineRandom.Range(0, ids.Count);
                m_abilityInfo.Add(ids[at]);
                ids.RemoveAt(at);
            }
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        /// <summary>The icon and sound of each charm kind (none: charms show no icon and play no sound).</summary>
        public KIV.AbilityResourcesMap? AbilityResourcesMap { get => GetEntry<KIV.AbilityResourcesMap>(); set => SetEntry(value); }
    }
}
