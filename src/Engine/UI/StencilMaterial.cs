/*
 * Shares copies of materials between callers that ask for the same base and stencil settings, in a
 * list held by the current host's canvas system. Add searches that list for a match on all seven
 * settings and counts one more use, or copies the base, writes the settings into the copy and
 * stores it with a count of one. Remove finds the entry by the copy, not by its settings, and
 * destroys it when the count reaches zero. Each Add that returned a copy therefore needs one
 * Remove, while ClearAll destroys every copy whatever its count.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The shared stencil materials of the running host: one copy of a base material per
/// (base, stencil id, operation, comparison, write mask, read mask, colour mask), counted by use.
/// <see cref="Remove"/> gives a use back; the last one destroys the copy.
/// </summary>
public static class StencilMaterial
{
    /// <summary>The keyword that makes interface shaders drop transparent pixels (mask writes).</summary>
    public const string AlphaClipKeyword = "UI_ALPHACLIP";

    internal sealed class Entry
    {
        public Material? BaseMaterial;
        public Material CustomMaterial = null!;
        public int Count;
        public int StencilId;
        public StencilOp Operation;
        public CompareFunction Compare;
        public int ReadMask;
        public int WriteMask;
        public ColorWriteMask ColorMask;
        /// <summary>
        /// Derived from Operation and WriteMask, which are both part of the match, so Add's search
        /// has no need to compare it.
        /// </summary>
        public bool UseAlphaClip;
    }

    /// <summary>The cache of one host.</summary>
    internal sealed class Cache
    {
        public readonly List<Entry> Entries = new();
    }

    /// <summary>
    /// Resolved on each access, so it follows the current host; Add and ClearAll read it once and
    /// work on that one list throughout.
    /// </summary>
    private static List<Entry> Entries => CanvasSystem.Current.StencilCache.Entries;

    /// <summary>The number of cached materials (and their uses), for checks.</summary>
    public static int CachedCount => Entries.Count;

    /// <summary>
    /// Searches by reference and gives 0 for a material that is not a cached copy, such as a base
    /// material Add handed straight back.
    /// </summary>
    public static int UseCount(Material material)
    {
        foreach (Entry e in Entries)
        {
            if (ReferenceEquals(e.CustomMaterial, material))
                return e.Count;
        }
        return 0;
    }

    /// <summary>
    /// Masks of 255 select all eight bits for both reading and writing.
    /// </summary>
    public static Material Add(Material baseMat, int stencilId, StencilOp operation, CompareFunction compareFunction, ColorWriteMask colorWriteMask) =>
        Add(baseMat, stencilId, operation, compareFunction, colorWriteMask, 255, 255);

    public static Material Add(Material baseMat, int stencilId, StencilOp operation, CompareFunction compareFunction,
        ColorWriteMask colorWriteMask, int readMask, int writeMask)
    {
        // Id 0 with full colour writes needs no copy, so the base comes back uncounted; id 0 with
        // a narrower colour mask still gets one. A null base is returned as null despite the
        // return type.
        if ((stencilId <= 0 && colorWriteMask == ColorWriteMask.All) || baseMat == null)
            return baseMat!;
        // The base itself is returned without an entry, so a later Remove of it finds nothing and
        // callers can pair the calls without checking which they got.
        if (!HasStencilProperties(baseMat))
            return baseMat;

        List<Entry> entries = Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (ReferenceEquals(e.BaseMaterial, baseMat) && e.StencilId == stencilId && e.Operation == operation
                && e.Compare == compareFunction && e.ReadMask == readMask && e.WriteMask == writeMask && e.ColorMask == colorWriteMask)
            {
                e.Count++;
                return e.CustomMaterial;
            }
        }

        var entry = new Entry
        {
            Count = 1,
            BaseMaterial = baseMat,
            StencilId = stencilId,
            Operation = operation,
            Compare = compareFunction,
            ReadMask = readMask,
            WriteMask = writeMask,
            ColorMask = colorWriteMask,
            UseAlphaClip = operation != StencilOp.Keep && writeMask > 0,
            CustomMaterial = new Material(baseMat),
        };
        Material m = entry.CustomMaterial;
        m.Name = string.Format(CultureInfo.InvariantCulture, "Stencil Id:{0}, Op:{1}, Comp:{2}, WriteMask:{3}, ReadMask:{4}, ColorMask:{5}, AlphaClip:{6} ({7})",
            stencilId, operation, compareFunction, writeMask, readMask, colorWriteMask, entry.UseAlphaClip, baseMat.Name);
        m.SetInt(StencilState.StencilId, stencilId);
        m.SetInt(StencilState.StencilOpId, (int)operation);
        m.SetInt(StencilState.StencilCompId, (int)compareFunction);
        m.SetInt(StencilState.StencilReadMaskId, readMask);
        m.SetInt(StencilState.StencilWriteMaskId, writeMask);
        m.SetInt(StencilState.ColorMaskId, (int)colorWriteMask);
        // On only when the stencil is really written: any operation but Keep with write mask 255
        // turns it on, while Keep or a write mask of 0 turns it off.
        m.SetKeyword(AlphaClipKeyword, entry.UseAlphaClip);
        entries.Add(entry);
        return m;
    }

    /// <summary>Gives back one use of a material <see cref="Add"/> made; others are ignored.</summary>
    public static void Remove(Material? customMat)
    {
        if (customMat == null || EngineHost.CurrentOrNull is not EngineHost host)
            return;
        List<Entry> entries = CanvasSystem.For(host).StencilCache.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (!ReferenceEquals(e.CustomMaterial, customMat))
                continue;
            // After two matching Adds the first Remove leaves 1 and the second destroys the copy.
            // Removing inside the loop is fine because the method returns straight after.
            if (--e.Count == 0)
            {
                e.CustomMaterial.Destroy();
                e.BaseMaterial = null;
                entries.RemoveAt(i);
            }
            return;
        }
    }

    /// <summary>Destroys every cached material.</summary>
    public static void ClearAll()
    {
        // Uses still outstanding are dropped too; a later Remove of such a copy finds no entry and
        // does nothing.
        List<Entry> entries = Entries;
        foreach (Entry e in entries)
        {
            e.CustomMaterial.Destroy();
            e.BaseMaterial = null;
        }
        entries.Clear();
    }

    private static bool HasStencilProperties(Material m)
    {
        (int Id, string Name)[] checks = s_checks;
        // Stops at the first missing property, so the warning names just that one.
        foreach ((int id, string name) in checks)
        {
            if (!m.HasProperty(id))
            {
                EngineLog.Warning("Material " + m.Name + " doesn't have " + name + " property", m);
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// These are the six properties Add writes; one added there belongs here too, or the check
    /// would pass materials that lack it.
    /// </summary>
    private static readonly (int Id, string Name)[] s_checks =
    {
        (StencilState.StencilId, "_Stencil"),
        (StencilState.StencilOpId, "_StencilOp"),
        (StencilState.StencilCompId, "_StencilComp"),
        (StencilState.StencilReadMaskId, "_StencilReadMask"),
        (StencilState.StencilWriteMaskId, "_StencilWriteMask"),
        (StencilState.ColorMaskId, "_ColorMask"),
    };
}
