using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Tarnwick.Core;

namespace Bench;

/// <summary>
/// What the JSON reader's tree costs on its own: the <see cref="Dictionary{TKey, TValue}"/> and
/// <see cref="List{T}"/> objects of the 1 MB reply's tree, built at their exact sizes from keys and
/// leaf values made beforehand (no bytes read, no texts or numbers made), beside JsonNode.Parse and
/// our reader on the same reply. Each result is held until the next one replaces it, as a caller
/// holds a reply it reads.
/// dotnet run -c Release --project bench -- --filter '*JsonTreeFloor*' --job short
/// </summary>
[MemoryDiagnoser]
public class JsonTreeFloorBenchmarks
{
    private byte[] m_reply = [];
    private TreePlan m_plan = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_reply = Encoding.UTF8.GetBytes(JsonBenchmarks.BackendReply(1 << 20));
        object? tree = JSON.Deserialise(m_reply);
        m_plan = TreePlan.Of(tree);
        if (JSON.Serialise(m_plan.Build()) != JSON.Serialise(tree))
        {
            throw new InvalidOperationException("The containers built do not make the reply's tree.");
        }
    }

    [Benchmark(Baseline = true, Description = "JsonNode.Parse")]
    public JsonNode? ReadJsonNode() => JsonNode.Parse(m_reply);

    [Benchmark(Description = "JSON.Deserialise")]
    public object? ReadJson() => JSON.Deserialise(m_reply);

    [Benchmark(Description = "the tree's containers alone")]
    public object? BuildContainers() => m_plan.Build();

    /// <summary>A tree's containers in the order a reader finishes them (children first), with their keys and leaves.</summary>
    private sealed class TreePlan
    {
        private static readonly object s_child = new();

        // per container: its member count, whether it is a map, how many of its members are containers
        private readonly List<(int Count, bool IsMap, int Children)> m_containers = [];
        private readonly List<string> m_keys = [];
        private readonly List<object?> m_members = [];
        private object?[] m_built = [];

        public static TreePlan Of(object? tree)
        {
            var plan = new TreePlan();
            plan.Add(tree);
            plan.m_built = new object?[plan.m_containers.Count];
            return plan;
        }

        private bool Add(object? value)
        {
            switch (value)
            {
                case Dictionary<string, object?> map:
                    int mapChildren = 0;
                    var mapMembers = new List<object?>(map.Count);
                    foreach (KeyValuePair<string, object?> member in map)
                    {
                        bool child = Add(member.Value);
                        mapChildren += child ? 1 : 0;
                        mapMembers.Add(child ? s_child : member.Value);
                    }
                    m_keys.AddRange(map.Keys);
                    m_members.AddRange(mapMembers);
                    m_containers.Add((map.Count, true, mapChildren));
                    return true;
                case List<object?> list:
                    int listChildren = 0;
                    var listMembers = new List<object?>(list.Count);
                    foreach (object? item in list)
                    {
                        bool child = Add(item);
                        listChildren += child ? 1 : 0;
                        listMembers.Add(child ? s_child : item);
                    }
                    m_members.AddRange(listMembers);
                    m_containers.Add((list.Count, false, listChildren));
                    return true;
                default:
                    return false;
            }
        }

        public object? Build()
        {
            object?[] built = m_built;
            int top = 0;
            int member = 0;
            int key = 0;
            foreach ((int count, bool isMap, int children) in m_containers)
            {
                // this container's children are the last ones finished, in their order
                int child = top - children;
                object? container;
                if (isMap)
                {
                    var map = new Dictionary<string, object?>(count);
                    for (int i = 0; i < count; i++)
                    {
                        object? value = m_members[member++];
                        map[m_keys[key++]] = ReferenceEquals(value, s_child) ? built[child++] : value;
                    }
                    container = map;
                }
                else
                {
                    var list = new List<object?>(count);
                    for (int i = 0; i < count; i++)
                    {
                        object? value = m_members[member++];
                        list.Add(ReferenceEquals(value, s_child) ? built[child++] : value);
                    }
                    container = list;
                }
                top -= children;
                Array.Clear(built, top, children);
                built[top++] = container;
            }
            object? tree = built[0];
            built[0] = null;
            return tree;
        }
    }
}
