namespace Tarnwick.Core.KVS.Data;

/// <summary>
/// The recursive walks behind <see cref="IKVSTrackModifications.IsModified"/>. They stop with a clear
/// error on trees nested far deeper than anything the serializer accepts (or on a container that
/// holds itself) instead of running the thread out of stack.
/// </summary>
internal static class KVSModifications
{
    internal const int MaxContainerDepth = 1000;

    internal static bool AnyModified(Dictionary<string, IKVSValue?> values, int depth)
    {
        foreach (IKVSValue? value in values.Values)
        {
            if (IsModified(value, depth))
                return true;
        }
        return false;
    }

    internal static bool AnyModified(List<IKVSValue?> values, int depth)
    {
        for (int i = 0; i < values.Count; i++)
        {
            if (IsModified(values[i], depth))
                return true;
        }
        return false;
    }

    private static bool IsModified(IKVSValue? value, int depth) => value switch
    {
        KVSDictionary dictionary => dictionary.ReadModified(depth + 1),
        KVSList list => list.ReadModified(depth + 1),
        _ => false,
    };

    internal static void SetAll(Dictionary<string, IKVSValue?> values, bool modified, int depth)
    {
        foreach (IKVSValue? value in values.Values)
            Set(value, modified, depth);
    }

    internal static void SetAll(List<IKVSValue?> values, bool modified, int depth)
    {
        for (int i = 0; i < values.Count; i++)
            Set(values[i], modified, depth);
    }

    private static void Set(IKVSValue? value, bool modified, int depth)
    {
        switch (value)
        {
            case KVSDictionary dictionary:
                dictionary.WriteModified(modified, depth + 1);
                break;
            case KVSList list:
                list.WriteModified(modified, depth + 1);
                break;
        }
    }

    internal static void CheckDepth(int depth)
    {
        if (depth > MaxContainerDepth)
            throw new InvalidOperationException(
                "KVS data is nested more than " + MaxContainerDepth.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " containers deep, or a container holds itself.");
    }
}
