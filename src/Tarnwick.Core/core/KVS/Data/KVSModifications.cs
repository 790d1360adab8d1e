using System.Runtime.InteropServices;

namespace Tarnwick.Core.KVS.Data;

/// <summary>
/// The recursive walks behind <see cref="IKVSTrackModifications.IsModified"/>. They stop with a clear
/// error on trees nested far deeper than anything the serializer accepts (or on a container that
/// holds itself) instead of running the thread out of stack.
/// </summary>
internal static class KVSModifications
{
    internal const int MaxContainerDepth = 1000;

    // The walks below run over every value of every unchanged chunk at each save, so they touch
    // nothing but the containers: a scalar is passed over after one type test.

    internal static bool AnyModified(Dictionary<string, IKVSValue?> values, int depth)
    {
        foreach (IKVSValue? value in values.Values)
        {
            if (value is KVSDictionary dictionary)
            {
                if (dictionary.ReadModified(depth + 1))
                    return true;
            }
            else if (value is KVSList list && list.ReadModified(depth + 1))
            {
                return true;
            }
        }
        return false;
    }

    internal static bool AnyModified(List<IKVSValue?> values, int depth)
    {
        foreach (IKVSValue? value in CollectionsMarshal.AsSpan(values))
        {
            if (value is KVSDictionary dictionary)
            {
                if (dictionary.ReadModified(depth + 1))
                    return true;
            }
            else if (value is KVSList list && list.ReadModified(depth + 1))
            {
                return true;
            }
        }
        return false;
    }

    internal static void SetAll(Dictionary<string, IKVSValue?> values, bool modified, int depth)
    {
        foreach (IKVSValue? value in values.Values)
            Set(value, modified, depth);
    }

    internal static void SetAll(List<IKVSValue?> values, bool modified, int depth)
    {
        foreach (IKVSValue? value in CollectionsMarshal.AsSpan(values))
            Set(value, modified, depth);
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
