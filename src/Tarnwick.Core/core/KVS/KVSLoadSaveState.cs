namespace Tarnwick.Core.KVS;

/// <summary>What a store is busy with; only the asynchronous load and save leave <see cref="None"/>.</summary>
public enum KVSLoadSaveState
{
    None = 0,
    Loading = 1,
    Saving = 2,
}
