namespace KIV;

/// <summary>One held timed boost: its kind, when it ends (trusted Unix seconds), its effect and its extensions.</summary>
internal abstract class LimitedTimeBoostData
{
    public LimitedTimeBoostsBalancingData.BoostIDs ID { get; set; }

    /// <summary>Trusted Unix seconds at which the boost ends.</summary>
    public long EndTime { get; set; }

    /// <summary>The effect value (for the egg-time boost: seconds taken off each egg).</summary>
    public float Data { get; set; }

    /// <summary>Seconds one extension adds.</summary>
    public int ExtensionSecs { get; set; }

    public int TimesExtended { get; set; }

    public virtual string GetDescForBoost() => string.Empty;

    public virtual float GetBoostEffect() => Data;

    /// <summary>Moves the end later by <paramref name="extraTime"/> seconds and counts one extension.</summary>
    public void AddLength(long extraTime)
    {
        EndTime += extraTime;
        TimesExtended++;
    }
}

/// <summary>The egg-time boost: its effect is a flat number of seconds skipped per egg.</summary>
internal sealed class LimitedTimeBoostEggMultiplier : LimitedTimeBoostData
{
    public override string GetDescForBoost() => string.Empty;

    public override float GetBoostEffect() => Data;
}
