using System.Collections;
using Engine.Assets;
using Game;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Logging;

namespace KIV;

internal sealed partial class PlayerProfile
{
    /// <summary>What the catch-up logs when the stored time is not a 64-bit number.</summary>
    public const string TimeProcessedTypeError =
        "Tried to read in KVS value at ProfileConstants.TimeProcessed unsuccessfully. Presumably because it was an int saved from an earlier version of KIV - overwriting with 0 (long).";

    /// <summary>
    /// The offline catch-up: lays the eggs the colony would have laid in its free nests since the
    /// last save ("TimeProcessed"), each advanced by the part of the time away that remained after
    /// it was laid, then sets "TimeProcessed" to 0. A stored time of 0 or below lays nothing.
    /// </summary>
    public IEnumerator ProcessTime()
    {
        if (Context?.DuckManager == null || Context?.EggManager == null || !KIVTimeKeeper.Exists)
            yield return null;
        GameContext? context = Context;
        DuckManager? ducks = context?.DuckManager;
        EggManager? eggs = context?.EggManager;
        if (ducks == null || eggs == null || !KIVTimeKeeper.Exists)
        {
            Log.Warning(LogID.PLAYER_PROFILE, "The offline time was not caught up: the duck manager, the egg manager or the trusted clock is missing");
            yield break;
        }
        KeyValueSave store = Store;
        long time = ReadTimeProcessed(store);
        int laid = time > 0 ? LayOfflineEggs(ducks, eggs, context!.NestManager, context.ToyManager, time) : 0;
        ProfileStore.SetLong(store, ProfileConstants.TimeProcessed, 0);
        // The store now says the time away is caught up; the eggs it was caught up with are saved at
        // the next tick, before any other writer of the store (a flag, the remote configuration, the
        // cloud copy) can save that zero without them.
        if (laid > 0)
            MarkAsDirty();
    }

    private long ReadTimeProcessed(KeyValueSave store)
    {
        try
        {
            return store.GetLong(ProfileConstants.TimeProcessed, 0);
        }
        catch (KVSTypeException ex)
        {
            store.RemoveKey(ProfileConstants.TimeProcessed);
            store.SetLong(ProfileConstants.TimeProcessed, 0);
            Log.Error(LogID.PLAYER_PROFILE, TimeProcessedTypeError);
            Reporter.Log(TimeProcessedTypeError);
            Reporter.RecordNonFatal(ex.ToString());
            return 0;
        }
    }

    /// <summary>Lays the eggs of the time away; how many were laid.</summary>
    private static int LayOfflineEggs(DuckManager ducks, EggManager eggs, NestManager? nests, ToyManager? toys, long time)
    {
        long now = KIVTimeKeeper.Instance.GetReliableTime();
        float away = now - time;
        if (ducks.DuckCount < 1)
            return 0;
        if (nests == null)
        {
            Log.Warning(LogID.PLAYER_PROFILE, "No nest manager: no eggs were laid for the time away");
            return 0;
        }
        ToyParameters parameters = toys?.ToyParameters ?? new ToyParameters();
        IRandomSource random = ducks.Random;
        float sum = 0f;
        int laid = 0;
        foreach (Nest? nest in nests.Nests)
        {
            if (nest == null || !nest.IsAvailable || !eggs.CanSpawnEgg())
                continue;
            sum += parameters.GetReproductionTimer(ducks.DuckCount);
            if (sum >= away)
                continue;
            DuckV2 mother = ducks.DuckList[random.Range(0, ducks.DuckCount)];
            DuckV2? partner = ducks.GetRandomPartnerDuck(mother);
            RegularEgg egg = eggs.SpawnRegularEgg(nest.LayingPosition, mother.DNA, partner?.DNA, false);
            nest.AddEgg(egg);
            egg.SkipTime(away - sum);
            egg.AdvanceAnimator(2f * random.Value);
            laid++;
        }
        return laid;
    }
}
