using System.Collections;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// A bundle of typed items the backend grants, optionally tied to a band of ranks on a leaderboard
/// partition and named by a GUID. Its data tree leaves the GUID out, so a reward read back from
/// its own tree has none.
/// </summary>
public class Reward
{
    private readonly List<Item> m_items = [];

    /// <summary>One granted thing; the game gives the type and data their meaning.</summary>
    public class Item
    {
        public long Type { get; set; }

        public long Quantity { get; set; }

        public string? Data { get; set; }

        /// <exception cref="OverflowException">A number does not fit 64 bits.</exception>
        public static Item CreateFromDataTree(IDictionary<string, object?>? dataTree)
        {
            Helpers.TryGetTypedValue(dataTree, "type", 0L, out long type);
            Helpers.TryGetTypedValue(dataTree, "amount", 0L, out long quantity);
            Helpers.TryGetTypedValue(dataTree, "data", out string? data);
            return new Item { Type = type, Quantity = quantity, Data = data };
        }

        public Dictionary<string, object?> ToDataTree() => new(StringComparer.Ordinal)
        {
            ["type"] = Type,
            ["amount"] = Quantity,
            ["data"] = Data,
        };
    }

    public IReadOnlyList<Item> Items => m_items;

    public int? MinRank { get; set; }

    public int? MaxRank { get; set; }

    public int? Partition { get; set; }

    public string? GUID { get; set; }

    public void AddItem(IDictionary<string, object?>? dataTree) => m_items.Add(Item.CreateFromDataTree(dataTree));

    /// <summary>A reward from its data tree; none for none. Elements of "items" that are not objects are skipped.</summary>
    /// <exception cref="OverflowException">A number does not fit its field.</exception>
    public static Reward? CreateFromDataTree(IDictionary<string, object?>? dataTree)
    {
        if (dataTree is null)
            return null;
        var reward = new Reward();
        if (Helpers.TryGetTypedValue(dataTree, "items", out IList? items) && items is not null)
        {
            foreach (object? element in items)
            {
                if (element is IDictionary<string, object?> item)
                    reward.AddItem(item);
            }
        }
        if (Helpers.TryGetTypedValue(dataTree, "lb_min_rank", 0, out int min))
            reward.MinRank = min;
        if (Helpers.TryGetTypedValue(dataTree, "lb_max_rank", 0, out int max))
            reward.MaxRank = max;
        if (Helpers.TryGetTypedValue(dataTree, "lb_partition", 0, out int partition))
            reward.Partition = partition;
        if (Helpers.TryGetTypedValue(dataTree, "guid", out string? guid))
            reward.GUID = guid;
        return reward;
    }

    /// <summary>The rank band (each only when set), then "items"; never the GUID.</summary>
    public Dictionary<string, object?> ToDataTree()
    {
        var tree = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (MinRank is { } min)
            tree["lb_min_rank"] = min;
        if (MaxRank is { } max)
            tree["lb_max_rank"] = max;
        if (Partition is { } partition)
            tree["lb_partition"] = partition;
        tree["items"] = m_items.Select(i => (object?)i.ToDataTree()).ToList();
        return tree;
    }
}
