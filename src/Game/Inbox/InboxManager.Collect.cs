using Engine.Tasks;
using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Collecting a gift or a repair: it acts once, when the player collects it. Everything is checked
/// before anything changes; then the message is marked read, the gift granted (source "Inbox") and
/// both saved in one save of the profile, after which the read mark goes to the backend.
/// </summary>
internal sealed partial class InboxManager
{
    public const string GiftSource = "Inbox";

    private RewardsBalancingData? m_rewardsTable;

    /// <summary>Raised after a message was collected and saved.</summary>
    public event Action<InboxMessage>? OnMessageCollected;

    /// <summary>The rewards table: the run's balancing table unless a test gives its own.</summary>
    internal RewardsBalancingData? RewardsTable
    {
        get => m_rewardsTable ?? Context?.BalancingManager?.Get<RewardsBalancingData>();
        set => m_rewardsTable = value;
    }

    private GameContext? Context => GameContext.For(OnlineServices.RunOf(this));

    /// <summary>
    /// Collects a listed gift or repair message. Nothing happens (false) for another kind, for data
    /// that does not read or names what the game lacks (logged with the message id), or for a
    /// message already read here or on the backend.
    /// </summary>
    public bool CollectMessage(InboxMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!message.IsCollectable)
        {
            Log.Warning(LogID.GAME_INBOX, "{0}; it cannot be collected", message.Describe());
            return false;
        }
        if (IsRead(message))
        {
            Log.Info(LogID.GAME_INBOX, "Inbox message {0} was collected already (here or on another device); nothing is granted", message.Guid);
            return false;
        }
        GameContext? context = Context;
        if (Grant(context, message, out Action? grant) is { } problem)
        {
            message.Refuse(problem);
            Log.Warning(LogID.GAME_INBOX, "{0}; nothing is granted", message.Describe());
            return false;
        }

        StoreRead(message);
        grant!();
        if (context?.PlayerProfile is { } profile && profile.IsAlive())
            profile.SaveSafely();
        else
            StoreValues.Store?.SaveIfChanged();
        Log.Info(LogID.GAME_INBOX, "Collected inbox message {0}", message.Guid);
        OnMessageCollected?.Invoke(message);
        OnMessagesChanged?.Invoke();
        Send(message.Message.MarkMessageRead(), message, "read").Forget();
        return true;
    }

    /// <summary>
    /// Marks a message read here at once (saved with the next store save) and on the backend; the
    /// leagues close their reward messages with it once a claim has ended.
    /// </summary>
    public void MarkMessageRead(InboxMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (IsRead(message))
            return;
        StoreRead(message);
        RaiseUnseen();
        OnMessagesChanged?.Invoke();
        Send(message.Message.MarkMessageRead(), message, "read").Forget();
    }

    private void StoreRead(InboxMessage message)
    {
        List<string> read = ReadMessages.ToList();
        read.Add(message.Guid);
        StoreMarks(null, read);
    }

    /// <summary>Checks a collectable message against what the game has (the catalogue, the rewards table) and marks one that names what it lacks.</summary>
    private void CheckCollectable(InboxMessage message)
    {
        // before the colony's scene is there (the boot's refresh) only its collection can tell
        GameContext? context = Context;
        bool colonyThere = context?.CollectionManager != null && context.DuckPartPoolManager != null && context.DuckManager != null;
        if (colonyThere && message.IsCollectable && Grant(context, message, out _) is { } problem)
            message.Refuse(problem);
    }

    /// <summary>What the message would grant, or why it grants nothing; changes nothing.</summary>
    private string? Grant(GameContext? context, InboxMessage message, out Action? grant)
    {
        grant = null;
        if (message.Kind == InboxMessageKind.Repair)
        {
            if (context?.CollectionManager is not { } book)
                return "needs the collection book, which is not there";
            grant = () =>
            {
                book.RectifyDuckCollection();
                book.MigrateDataToSetCollections();
            };
            return null;
        }
        if (message.IsDuckGift)
        {
            if (context?.DuckPartPoolManager is not { } pools || context.DuckManager is not { } ducks)
                return "needs the part catalogue and the colony, which are not there";
            foreach ((PartType slot, string partKey, string _) in InboxMessage.DuckKeys)
            {
                string id = message.PartId(partKey);
                if (pools.GetPoolForType(slot)?.GetTrait(id) == null)
                    return "names the " + partKey + " part \"" + id + "\", which the catalogue lacks";
            }
            string data = JSON.Serialise(message.Message.Data);
            grant = () => ducks.SpawnDuckInArea(DuckDNA.GetGiftDuckDNA(data), AreaTags.MainArea);
            return null;
        }
        if (RewardsTable?.GetRewardData(message.RewardId) is not { } row)
            return "names the reward \"" + message.RewardId + "\", which the rewards table lacks";
        if (row.Data.FirstOrDefault(p => p.Type is not (REWARD_TYPE.SC or REWARD_TYPE.PC)) is { } other)
            return "names the reward \"" + message.RewardId + "\" holding a " + other.Type + " prize, which the inbox cannot pay";
        KIVWallet wallet = KIVWallet.For(OnlineServices.RunOf(this)!);
        grant = () =>
        {
            foreach (RewardsBalancingData.SingleRewardBalancingData prize in row.Data)
                wallet.AddCurrencyValue(prize.Quantity, prize.Type == REWARD_TYPE.PC ? CurrencyTypes.PREMIUM : CurrencyTypes.SOFT, GiftSource);
        };
        return null;
    }
}
