using System.Globalization;

namespace KIV;

/// <summary>
/// A currency item: a count paid into the wallet with the analytics source the item carries. The
/// count is written compressed (as the wallet writes a balance) and the source only when set.
/// </summary>
internal abstract class ACurrencyRewardData : RewardData
{
    public const string SourceKey = "PRAT";

    public const string s_iapSource = "IAP~{0}";
    public const string s_inboxSource = "Inbox";
    public const string s_achievmentSource = "Achievement~{0}";
    public const string s_grimoireSource = "Grimoire~{0}";
    public const string s_leaderboardSource = "Leaderboard~{0}";
    public const string s_pvpSource = "pvp~{0}~{1}";
    public const string s_dailyLoginSource = "daily_login~{0}";

    protected long m_count;
    protected string m_anxSource = string.Empty;

    protected ACurrencyRewardData(long count) => m_count = count;

    /// <summary>The source the claim passes to the wallet.</summary>
    public string AnxSource => m_anxSource;

    protected abstract CurrencyTypes Currency { get; }

    protected abstract string CountKey { get; }

    /// <summary>The source becomes <paramref name="typeBase"/>, filled with <paramref name="parts"/> when there are any.</summary>
    public void SetANXString(string typeBase, params object[] parts)
    {
        ArgumentNullException.ThrowIfNull(typeBase);
        m_anxSource = parts is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, typeBase, parts) : typeBase;
    }

    public void SetIAP_ANX(string iapPackID) => SetANXString(s_iapSource, iapPackID);

    public void SetInbox_ANX() => SetANXString(s_inboxSource);

    public void SetAchievment_ANX(string rewardId) => SetANXString(s_achievmentSource, rewardId);

    public void SetGrimoire_ANX(string rewardId) => SetANXString(s_grimoireSource, rewardId);

    public void SetLeaderboard_ANX(int tier) => SetANXString(s_leaderboardSource, Decimal(tier));

    public void SetPVP_ANX(PVPEggTypes eggType, int roundsWon) => SetANXString(s_pvpSource, eggType.ToString(), Decimal(roundsWon));

    public void SetDailyLogin_ANX(int day) => SetANXString(s_dailyLoginSource, Decimal(day + 1L));

    public override void ClaimRewardData() => KIVWallet.Instance.AddCurrencyValue(m_count, Currency, m_anxSource);

    /// <summary>Absorbs another item of exactly this kind: the counts add (held at the largest value), this source stays.</summary>
    public override bool TryCombineRewards(RewardData other)
    {
        if (!IsSameKind(other))
            return false;
        AddCount(((ACurrencyRewardData)other).m_count);
        return true;
    }

    protected void AddCount(long delta) => m_count = KIVCurrency.WouldOverflow(m_count, delta) ? long.MaxValue : m_count + delta;

    public override void SaveData(IDictionary<string, string> map)
    {
        map[CountKey] = Utils.EncodeBase64(Decimal(m_count));
        if (!string.IsNullOrEmpty(m_anxSource))
            map[SourceKey] = m_anxSource;
    }

    /// <exception cref="RewardRecordException">The count is present but not compressed decimal text.</exception>
    public override void Load(IReadOnlyDictionary<string, object?> map)
    {
        if (map.TryGetValue(CountKey, out object? encoded) && encoded is string cv)
        {
            m_count = long.TryParse(KIVCurrency.TryDecode(cv), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long count)
                ? count
                : throw new RewardRecordException(CountKey, cv);
        }
        if (map.TryGetValue(SourceKey, out object? source))
            m_anxSource = source as string ?? string.Empty;
    }
}

/// <summary>Premium currency as a reward item.</summary>
internal sealed class PCRewardData(long pcCount) : ACurrencyRewardData(pcCount)
{
    public const string SaveKey = "RPC";

    public long PCCount => m_count;

    public void AddPCCount(long delta) => AddCount(delta);

    protected override CurrencyTypes Currency => CurrencyTypes.PREMIUM;

    protected override string CountKey => "PC";

    public override string GetSaveKey() => SaveKey;

    public override REWARD_TYPE GetRewardType() => REWARD_TYPE.PC;
}

/// <summary>Soft currency as a reward item.</summary>
internal sealed class SCRewardData(long scCount) : ACurrencyRewardData(scCount)
{
    public const string SaveKey = "SPC";
    public const string s_sacrificeSource = "sacrifice~{0}";

    public long SCCount => m_count;

    public void AddSCCount(long delta) => AddCount(delta);

    /// <summary>The sacrifice hole's source: the number of ducks fed.</summary>
    public void SetSacrifice_ANX(int count) => SetANXString(s_sacrificeSource, Decimal(count));

    protected override CurrencyTypes Currency => CurrencyTypes.SOFT;

    protected override string CountKey => "SCU";

    public override string GetSaveKey() => SaveKey;

    public override REWARD_TYPE GetRewardType() => REWARD_TYPE.SC;
}
