using Engine.Assets;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The colony's breeding queue, owned by the duck registry: main-area ducks take turns to lay. Each
/// time the countdown runs out while a nest is free and the colony has room, the head of the queue
/// goes to lay and rejoins at the end; a duck whose next egg is a clone jumps to the head. The queue
/// and the countdown are never saved: every game start builds and shuffles the queue anew.
/// </summary>
internal sealed class ReproductionManager
{
    private readonly DuckManager m_owner;
    private List<DuckV2>? m_queue;
    private bool m_listening;

    public ReproductionManager(DuckManager owner) => m_owner = owner;

    /// <summary>Seconds until the next duck lays.</summary>
    public float m_reproductionTimer;

    /// <summary>The queue, head first; none before the game start built it.</summary>
    public IReadOnlyList<DuckV2>? GlobalReproductionQueue => m_queue;

    private GameContext? Context => GameContext.For(m_owner.Host);

    /// <summary>Subscribes to new ducks, draws the first interval and builds the shuffled queue, clone ducks first.</summary>
    public void InitReproduction()
    {
        if (!m_listening)
        {
            m_owner.OnNewDuckSpawned += AddDuckToReproductionQueue;
            m_listening = true;
        }
        m_reproductionTimer = NextInterval();
        m_queue = [.. m_owner.DuckList?.Where(d => d.IsAlive()) ?? []];
        Shuffle(m_queue, m_owner.Random);
        // every clone duck met moves to the head: the later ones end up before the earlier ones
        for (int i = 0; i < m_queue.Count; i++)
        {
            DuckV2 duck = m_queue[i];
            if (!duck.NextEggIsClone)
                continue;
            m_queue.RemoveAt(i);
            m_queue.Insert(0, duck);
            m_reproductionTimer = 1f;
        }
    }

    /// <summary>From the back, each item swapped with a uniformly drawn one at or before it.</summary>
    internal static void Shuffle<T>(List<T> list, IRandomSource random)
    {
        for (int n = list.Count; n > 1; n--)
        {
            int k = random.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    private float NextInterval() => Context?.ToyManager.OrNull()?.GetReproductionTimer() ?? 0f;

    /// <summary>
    /// Counts down while a nest is free and the colony has room; at zero the head duck goes to lay
    /// and rejoins the queue. A destroyed head is dropped and the next one goes at the next such tick.
    /// </summary>
    public void UpdateReproduction(float deltaTime)
    {
        if (m_queue is null || m_queue.Count == 0)
            return;
        GameContext? context = Context;
        if (context?.EggManager.OrNull() is not EggManager eggs || !eggs.CanSpawnEgg())
            return;
        if (context.NestManager.OrNull() is not NestManager nests || !nests.IsEmptyNest)
            return;
        m_reproductionTimer -= deltaTime;
        if (m_reproductionTimer > 0f)
            return;
        DuckV2 duck = m_queue[0];
        m_queue.RemoveAt(0);
        if (!duck.IsAlive())
            return;
        duck.StartReproduction();
        m_owner.AddLayingDuck(duck);
        AddDuckToReproductionQueue(duck, null);
        m_reproductionTimer = NextInterval();
    }

    /// <summary>A clone duck goes to the head (from wherever it was); any other is appended once. Ignored before the queue exists.</summary>
    public void AddDuckToReproductionQueue(DuckV2 targetDuck, BaseEgg? baseEgg)
    {
        _ = baseEgg;
        if (m_queue is null || targetDuck is null)
            return;
        if (targetDuck.NextEggIsClone)
        {
            m_queue.Remove(targetDuck);
            m_queue.Insert(0, targetDuck);
        }
        else if (!m_queue.Contains(targetDuck))
        {
            m_queue.Add(targetDuck);
        }
    }

    /// <summary>The duck goes to the head and lays at the next tick whose conditions hold.</summary>
    public void SetDuckLayAsap(DuckV2 duck)
    {
        if (m_queue is null)
            return;
        m_queue.Remove(duck);
        m_queue.Insert(0, duck);
        m_reproductionTimer = 0f;
    }

    /// <summary>A clone waiting at the head lays at the next tick.</summary>
    public void CheckDucksPendingClone()
    {
        if (m_queue is { Count: > 0 } && m_queue[0].NextEggIsClone)
            m_reproductionTimer = 0f;
    }

    /// <summary>
    /// Whether the duck may be cloned, else the first failing message key: in the storage area, a
    /// cursed head, a full colony, a duck busy with anything but idling, walking or finding a nest.
    /// </summary>
    public bool DuckCanClone(DuckV2 duck, out string errorString)
    {
        ArgumentNullException.ThrowIfNull(duck);
        GameContext? context = Context;
        if (context?.AreaManager.OrNull()?.IsInArea(AreaTags.StorageArea) == true)
            errorString = DuckManager.CANNOT_CLONE_DUCK_IN_STORAGE;
        else if (duck.DNA?.m_headTrait?.Rarity == DuckRarity.Cursed)
            errorString = DuckManager.CANNOT_CLONE_CURSED_HEAD;
        else if (context?.ToyManager.OrNull()?.IsColonyFull == true)
            errorString = DuckManager.CANNOT_CLONE_NO_SPACE;
        else if (duck.CurrentState is not (DuckBase.DuckState.Idle or DuckBase.DuckState.Walking or DuckBase.DuckState.FindingNest))
            errorString = DuckManager.CANNOT_CLONE_DUCK_BUSY;
        else
            errorString = "";
        return errorString.Length == 0;
    }

    internal void Remove(DuckV2 duck) => m_queue?.Remove(duck);

    internal void Clear() => m_queue?.Clear();

    internal void Shutdown()
    {
        if (m_listening)
            m_owner.OnNewDuckSpawned -= AddDuckToReproductionQueue;
        m_listening = false;
        if (Context?.MainScreen.OrNull() is MainScreen hub)
            hub.OnScreenOpened -= CheckDucksPendingClone;
    }
}
