using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Keeps, per battle side and round, what the AI saw and drew: both hands, the stat the other side chose
/// and the seeds of its rolls, with a text form of a round's record and a gzip + Base64 codec. Recording
/// and playback are not switched on: the AI's hooks below do nothing, playback is never active and the
/// seed handed to the AI is 0.
/// </summary>
internal sealed class AIReplaySystem : Singleton<AIReplaySystem>
{
    public const string AI_DIFFICULTY = "AI_D";

    private readonly Dictionary<int, Decision> m_opponentDecisionList = [];
    private readonly Dictionary<int, Decision> m_localDecisionList = [];
    private readonly Dictionary<int, Decision> m_replayList = [];

    public Dictionary<int, Decision> ReplayList => m_replayList;

    public bool ReplayActive => false;

    public void CreateNewDecisionList(PVPPlayer.PlayerType type) => _ = type;

    /// <summary>The last record of the side as text: none is recorded, so the empty text.</summary>
    public string GetLastDecisionListJSON(PVPPlayer.PlayerType type)
    {
        _ = GetDecisionList(type);
        return string.Empty;
    }

    /// <summary>The side's records by round; an unknown side logs an error and has none.</summary>
    public Dictionary<int, Decision>? GetDecisionList(PVPPlayer.PlayerType type)
    {
        switch (type)
        {
            case PVPPlayer.PlayerType.LOCAL:
                return m_localDecisionList;
            case PVPPlayer.PlayerType.OTHER:
                return m_opponentDecisionList;
            default:
                Log.Error(LogID.AI_REPLAY, "TYPE NOT SPECIFIED FOR DECISIONLIST OUTCOME");
                return null;
        }
    }

    public void LoadDecisionList(string json) => _ = json;

    public void SetCurrentHandInfo(List<PVPDuckInfo> aiHand, List<PVPDuckInfo> opponentHand, PVPPlayer.PlayerType type)
    {
        _ = aiHand;
        _ = opponentHand;
        _ = type;
    }

    public int GetRandomSeedInfo(PVPPlayer.PlayerType type)
    {
        _ = type;
        return 0;
    }

    public void SetPlayerStatChoice(PVPStatType stat, PVPPlayer.PlayerType type)
    {
        _ = stat;
        _ = type;
    }

    public void SetAIDifficulty(float difficulty, PVPPlayer.PlayerType type)
    {
        _ = difficulty;
        _ = type;
    }

    public float GetAIDifficulty(PVPPlayer.PlayerType type)
    {
        _ = type;
        return 0f;
    }

    public void SetReplayActive(bool value) => _ = value;

    public void SetCurrentDecision(Decision decision) => _ = decision;

    /// <summary>
    /// The side's record of the round (playback, which would answer the played record, is never on),
    /// made empty on first ask. An unknown side has none.
    /// </summary>
    public Decision? GetCurrentDecision(PVPPlayer.PlayerType type, int round)
    {
        if (GetDecisionList(type) is not { } list)
            return null;
        if (!list.TryGetValue(round, out Decision? decision))
        {
            decision = new Decision();
            list[round] = decision;
        }
        return decision;
    }

    /// <summary>Base64 text of the gzip compression of the text's UTF-8 bytes.</summary>
    public static string ZipData(string text) => Utils.EncodeBase64(text);

    /// <summary>The text back from <see cref="ZipData"/>; the decoder's exception on text that is not Base64 or not gzip.</summary>
    public static string DecompressGZippedString(string text) => Utils.DecodeBase64(text);

    /// <summary>One side's record of one round.</summary>
    internal sealed class Decision
    {
        public const string AI_HAND = "AI_H";
        public const string OP_HAND = "O_H";
        public const string SEED = "_S";
        public const string SELECTED_STAT = "S_S";

        private bool m_writeDecision = true;
        private readonly Queue<int> m_seedList = new();
        private PVPStatType m_chosenStat = PVPStatType.Unknown;
        private List<PVPDuckInfo> m_aiHand = [];
        private List<PVPDuckInfo> m_opponentHand = [];

        public Decision()
        {
        }

        /// <summary>A record read from its text (in read mode after).</summary>
        public Decision(string text) => LoadDecision(text);

        public bool WriteMode => m_writeDecision;

        public PVPStatType ChosenStat => m_chosenStat;

        public List<PVPDuckInfo> AIHand => m_aiHand;

        public List<PVPDuckInfo> OpponentHand => m_opponentHand;

        public IReadOnlyCollection<int> Seeds => m_seedList;

        public void SetHandInfo(List<PVPDuckInfo> aiHand, List<PVPDuckInfo> opponentHand)
        {
            m_aiHand = aiHand ?? throw new ArgumentNullException(nameof(aiHand));
            m_opponentHand = opponentHand ?? throw new ArgumentNullException(nameof(opponentHand));
        }

        public void SetChosenStat(PVPStatType stat) => m_chosenStat = stat;

        /// <summary>A new seed while writing, the next stored one while reading.</summary>
        public int GetSetRandomSeed() => m_writeDecision ? AddNewSeed() : GetNextSeed();

        /// <summary>Draws a seed over the whole signed 32-bit range (upper end excluded) and keeps it.</summary>
        public int AddNewSeed()
        {
            int seed = Engine.Assets.EngineRandom.Range(int.MinValue, int.MaxValue);
            m_seedList.Enqueue(seed);
            return seed;
        }

        /// <summary>The oldest stored seed; an exception when none is left.</summary>
        public int GetNextSeed() => m_seedList.Dequeue();

        /// <summary>The record as one JSON object.</summary>
        public string SaveDecision()
        {
            var map = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                [AI_HAND] = Hand(m_aiHand),
                [OP_HAND] = Hand(m_opponentHand),
                [SEED] = m_seedList.Select(s => (object?)(long)s).ToList(),
                [SELECTED_STAT] = m_chosenStat.ToString(),
            };
            return JSON.Serialise(map);
        }

        /// <summary>Reads a record: both hands, the seeds in drawing order and the stat; then read mode. A missing or malformed seed list or stat throws (the hands read stay).</summary>
        public void LoadDecision(string text)
        {
            if (JSON.Deserialise(text) is not Dictionary<string, object?> map)
                throw new FormatException("A replay record is not a JSON object.");
            m_aiHand = ReadHand(map.GetValueOrDefault(AI_HAND));
            m_opponentHand = ReadHand(map.GetValueOrDefault(OP_HAND));
            m_seedList.Clear();
            if (map.GetValueOrDefault(SEED) is not List<object?> seeds)
                throw new FormatException("A replay record has no seed list.");
            foreach (object? seed in seeds)
                m_seedList.Enqueue(int.Parse(Convert.ToString(seed, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty, System.Globalization.CultureInfo.InvariantCulture));
            if (map.GetValueOrDefault(SELECTED_STAT) is not string stat || !Enum.TryParse(stat, false, out PVPStatType chosen) || !Enum.IsDefined(chosen) || char.IsAsciiDigit(stat[0]))
                throw new FormatException("A replay record has no stat name.");
            m_chosenStat = chosen;
            m_writeDecision = false;
        }

        private static List<object?> Hand(List<PVPDuckInfo> hand)
        {
            var list = new List<object?>(hand.Count);
            foreach (PVPDuckInfo duck in hand)
            {
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                duck.Save(map);
                list.Add(map);
            }
            return list;
        }

        private static List<PVPDuckInfo> ReadHand(object? value)
        {
            var hand = new List<PVPDuckInfo>();
            if (value is not List<object?> ducks)
                return hand;
            foreach (object? duck in ducks)
            {
                var card = new PVPDuckInfo();
                if (duck is IReadOnlyDictionary<string, object?> map)
                    card.Load(map);
                hand.Add(card);
            }
            return hand;
        }
    }
}
