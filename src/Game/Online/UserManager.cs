using System.Globalization;
using Game.Online;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The player's account: the id counters handed to new ducks, hybrids and duplicates, the custom
/// alias, the battle AI difficulty, the pending customer-support purchases and the corruption
/// check, saved under "User". It signs the player in to the backend (UserManager.Login.cs);
/// without a backend no one is signed in and online calls answer locally.
/// </summary>
internal sealed partial class UserManager : SceneSingleton<UserManager>, ISavable, ISegmentationProvider
{
    private static readonly string[] s_keys =
    [
        ProfileConstants.DuckIDCounter, ProfileConstants.HybridIDCounter, ProfileConstants.DupeIDCounter,
        ProfileConstants.HasCustomUserAlias, ProfileConstants.CustomUserAlias, ProfileConstants.PVPDifficulty,
        ProfileConstants.CSIAPList, ProfileConstants.SaveCheckedForCorruption,
    ];

    private readonly SavedRecord m_record = new(ProfileConstants.User, s_keys);

    /// <summary>The id the next created duck receives.</summary>
    public int m_duckIDCounter = 1;
    public int m_hybridIDCounter = 1;
    public int m_dupeIDCounter = 1;
    public bool m_hasCustomUserAlias;
    public string m_customUserAlias = "";
    private float m_pvpDifficulty;
    /// <summary>Pending customer-support purchases ("CSPL"), kept until the store grants them.</summary>
    public List<string> m_csiapList = [];
    public bool m_saveCheckedForCorruption;

    /// <summary>Raised after every successful backend login.</summary>
    public event Action? OnUserLoggedIn;

    /// <summary>Raised when the account's saved state changed, for the profile to save it.</summary>
    public event Action? OnProfileDirty;

    /// <summary>The account's saved state changed since the profile last saved it.</summary>
    public bool ProfileDirty { get; set; }

    /// <summary>A backend user is signed in (never without a backend).</summary>
    public bool LoggedIn { get; private set; }

    /// <summary>The stored AI difficulty of battles, 0..1.</summary>
    public float PVPDifficulty => m_pvpDifficulty;

    public int GetIncrementedIDCounter() => Take(ref m_duckIDCounter);

    public int GetIncrementedHybridIDCounter() => Take(ref m_hybridIDCounter);

    public int GetIncrementedDupeIDCounter() => Take(ref m_dupeIDCounter);

    private int Take(ref int counter)
    {
        int value = counter;
        counter = value + 1;
        MarkDirty();
        return value;
    }

    /// <summary>Adds the delta to the AI difficulty, clamped to 0..1.</summary>
    public void ChangeAIDifficulty(float delta)
    {
        float next = m_pvpDifficulty + delta;
        m_pvpDifficulty = float.IsNaN(next) ? m_pvpDifficulty : Math.Clamp(next, 0f, 1f);
        MarkDirty();
    }

    private void MarkDirty()
    {
        ProfileDirty = true;
        Game.GameContext.Instance?.PlayerProfile?.MarkAsDirty();
        OnProfileDirty?.Invoke();
    }


    internal void RaiseUserLoggedIn() => OnUserLoggedIn?.Invoke();

    protected override void Awake()
    {
        base.Awake();
        Analytics.RegisterSegmentationProvider(this, Host);
    }

    protected override void OnDestroy()
    {
        Analytics.UnregisterSegmentationProvider(this, Host);
        StopWatchingConnection();
        base.OnDestroy();
    }

    /// <summary>
    /// Marks the profile as checked for corruption, also in the stored "User" text. Only the first
    /// mark asks for a save: every cloud synchronisation checks, and a save after each would ask
    /// for the next upload without end.
    /// </summary>
    public void MarkCorruptionCheck()
    {
        bool first = !m_saveCheckedForCorruption;
        m_saveCheckedForCorruption = true;
        if (first)
            MarkDirty();
        var store = StoreValues.Store;
        string stored = StoreValues.GetString(ProfileConstants.User);
        if (store == null || stored.Length == 0)
            return;
        Dictionary<string, object?>? map = SavedRecord.ParseAs<Dictionary<string, object?>>(stored);
        if (map == null)
        {
            Log.Warning(LogID.PLAYER_PROFILE, "The stored 'User' record is not JSON; the corruption check is not written into it");
            return;
        }
        map[ProfileConstants.SaveCheckedForCorruption] = SavedRecord.Text(true);
        ProfileStore.SetText(store, ProfileConstants.User, JSON.Serialise(map));
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        values[ProfileConstants.DuckIDCounter] = SavedRecord.Text(m_duckIDCounter);
        values[ProfileConstants.HybridIDCounter] = SavedRecord.Text(m_hybridIDCounter);
        values[ProfileConstants.DupeIDCounter] = SavedRecord.Text(m_dupeIDCounter);
        values[ProfileConstants.HasCustomUserAlias] = SavedRecord.Text(m_hasCustomUserAlias);
        values[ProfileConstants.CustomUserAlias] = m_customUserAlias;
        values[ProfileConstants.PVPDifficulty] = m_pvpDifficulty.ToString("R", CultureInfo.InvariantCulture);
        values[ProfileConstants.CSIAPList] = Utils.SaveListToJSON(m_csiapList);
        values[ProfileConstants.SaveCheckedForCorruption] = SavedRecord.Text(m_saveCheckedForCorruption);
        m_record.WriteKept(values);
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_record.Keep(values);
        int storeCounter = StoreValues.GetInt(ProfileConstants.DuckIDCounter, 1);
        m_duckIDCounter = m_record.ReadInt(values, ProfileConstants.DuckIDCounter, storeCounter);
        m_hybridIDCounter = m_record.ReadInt(values, ProfileConstants.HybridIDCounter, 1);
        m_dupeIDCounter = m_record.ReadInt(values, ProfileConstants.DupeIDCounter, 1);
        m_hasCustomUserAlias = m_record.ReadBool(values, ProfileConstants.HasCustomUserAlias, false);
        m_customUserAlias = m_record.ReadString(values, ProfileConstants.CustomUserAlias, "");
        m_pvpDifficulty = ReadDifficulty(values);
        m_csiapList = m_record.ReadTextList(values, ProfileConstants.CSIAPList) ?? [];
        m_saveCheckedForCorruption = m_record.ReadBool(values, ProfileConstants.SaveCheckedForCorruption, false);
    }

    private float ReadDifficulty(IReadOnlyDictionary<string, object?> values)
    {
        float value = m_record.ReadFloat(values, ProfileConstants.PVPDifficulty);
        if (float.IsNaN(value))
        {
            if (values.ContainsKey(ProfileConstants.PVPDifficulty))
                Log.Warning(LogID.PLAYER_PROFILE, "Saved AI difficulty is not a number; 0 is used");
            return 0f;
        }
        if (value is < 0f or > 1f)
        {
            Log.Warning(LogID.PLAYER_PROFILE, "Saved AI difficulty {0} is outside 0..1; clamped", value.ToString("R", CultureInfo.InvariantCulture));
            return Math.Clamp(value, 0f, 1f);
        }
        return value;
    }
}
