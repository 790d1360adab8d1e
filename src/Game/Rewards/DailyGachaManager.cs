using System.Globalization;
using Engine.Scenes;
using KIV;
using Tarnwick.Logging;

namespace KIV
{
    /// <summary>
    /// The free gacha of the day: one pull per UTC day (days begin at 00:00 UTC on the trusted
    /// clock). Once today's pull is taken, <see cref="Timer"/> counts down to the start of the next
    /// day. Saved under "dgm" as {"dgd": the day number of the last pull}.
    /// </summary>
    internal sealed class DailyGachaManager : Component, ISavable
    {
        public const long DAY_SECS = 86_400;

        private long m_lastWatchedDay;

        /// <summary>The countdown to the day after the last pull, while that pull is today's (or later).</summary>
        public KIVTimer Timer { get; } = new();

        /// <summary>The day number of the last free pull; 0 when never.</summary>
        public long LastWatchedDay => m_lastWatchedDay;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.DailyGachaManager = this;
        }

        /// <summary>Today's UTC day number on the trusted clock.</summary>
        public static long GetDaysSinceUTC() => KIVTimeKeeper.Instance.GetReliableTime() / DAY_SECS;

        /// <summary>Today's free pull has not been taken.</summary>
        public bool CanWatchIVI() => m_lastWatchedDay < GetDaysSinceUTC();

        /// <summary>Takes today's pull (saved with the profile's next save).</summary>
        public void IVIWatched()
        {
            m_lastWatchedDay = GetDaysSinceUTC();
            UpdateTimer();
        }

        /// <summary>Runs the countdown to the day after the last pull when that pull is today's or later, else stops it.</summary>
        public void UpdateTimer()
        {
            Timer.CancelTimer();
            if (m_lastWatchedDay >= GetDaysSinceUTC())
                Timer.StartTimer(m_lastWatchedDay * DAY_SECS + DAY_SECS - KIVTimeKeeper.Instance.GetReliableTime());
        }

        /// <summary>Forgets the last pull (a reboot into another profile, before it loads).</summary>
        internal void ResetForOtherProfile()
        {
            m_lastWatchedDay = 0;
            Timer.CancelTimer();
        }

        public void Save(IDictionary<string, string> values, bool optimisedSave)
        {
            ArgumentNullException.ThrowIfNull(values);
            values[ProfileConstants.DailyGachaDaystamp] = m_lastWatchedDay.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Reads the day of the last pull (0 when missing, and when it is not a number, warned); a
        /// day ahead of today keeps the pull closed until the day after it, warned.
        /// </summary>
        public void Load(IReadOnlyDictionary<string, object?> values)
        {
            ArgumentNullException.ThrowIfNull(values);
            m_lastWatchedDay = 0;
            if (values.TryGetValue(ProfileConstants.DailyGachaDaystamp, out object? value) && value is not null)
            {
                string text = SavedRecord.TextOf(value);
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long day))
                    m_lastWatchedDay = day;
                else
                    Log.Warning(LogID.GACHA, "The free gacha's saved day \"{0}\" is not a number; it reads 0", text);
            }
            long today = GetDaysSinceUTC();
            if (m_lastWatchedDay > today)
                Log.Warning(LogID.GACHA, "The free gacha's saved day {0} is ahead of today ({1}); the free pull stays closed until the day after it", m_lastWatchedDay.ToString(CultureInfo.InvariantCulture), today.ToString(CultureInfo.InvariantCulture));
            UpdateTimer();
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public DailyGachaManager? DailyGachaManager { get => GetEntry<DailyGachaManager>(); set => SetEntry(value); }
    }
}
