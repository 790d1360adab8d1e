/*
 * Keeps, per thread, a list of stencil variants of base materials, keyed by the base material and
 * its stencil and colour settings. Add returns an existing copy with its count raised, or builds a
 * new one; Remove lowers the count and destroys the copy at zero. Each copy obtained from Add
 * needs one matching Remove on the same thread, because another thread's list does not hold the
 * entry.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// The shared stencil materials of the inverse masks' holes: one copy of a base material per stencil
/// setting, counted by use; the last <see cref="Remove"/> destroys it. Unlike the engine's stencil
/// cache, its copies never clip transparent pixels, so a hole's whole rectangle is marked.
/// </summary>
internal static class InverseStencilMaskMaterial
{
    internal sealed class MatEntry
    {
        public Material? BaseMat;
        public Material? CustomMat;
        /// <summary>
        /// Number of Add calls not yet matched by a Remove; the entry leaves the list when this
        /// reaches 0.
        /// </summary>
        public int Count;
        public int StencilId;
        public int Operation;
        public int CompareFunction = (int)Engine.Rendering.CompareFunction.Always;
        public int ReadMask;
        public int WriteMask;
        public int ColorMask;
    }

    // the cache belongs to the main thread; one per thread keeps hosts on other threads (tests) apart
    [ThreadStatic] private static List<MatEntry>? t_list;

    /// <summary>
    /// Created on first use in each thread, since an initializer on a thread-static field runs for
    /// one thread only.
    /// </summary>
    private static List<MatEntry> List => t_list ??= new List<MatEntry>();

    internal static IReadOnlyList<MatEntry> Entries => List;

    public static Material Add(Material baseMat, int stencilID, StencilOp operation, CompareFunction compareFunction, ColorWriteMask colorWriteMask) =>
        Add(baseMat, stencilID, operation, compareFunction, colorWriteMask, 255, 255);

    /// <summary>
    /// InverseStencilMaskHole at depth 2, for example, passes id 7, read mask 3 and write mask 7:
    /// where the low two bits hold 3, the low three bits become 7, which adds the hole's mark to
    /// those of the masks above.
    /// </summary>
    public static Material Add(Material baseMat, int stencilID, StencilOp operation, CompareFunction compareFunction,
        ColorWriteMask colorWriteMask, int readMask, int writeMask)
    {
        // The base material is returned uncounted here; Remove ignores a material that is not a
        // listed copy, so callers need not tell the two apart.
        if ((stencilID <= 0 && colorWriteMask == ColorWriteMask.All) || baseMat == null)
            return baseMat!;
        // A material lacking one of these properties could not carry the settings, so it is
        // returned unchanged after a warning about the first one missing.
        foreach ((int id, string text) in s_checks)
        {
            if (!baseMat.HasProperty(id))
            {
                EngineLog.Warning("Material " + baseMat.Name + text, baseMat);
                return baseMat;
            }
        }
        List<MatEntry> list = List;
        for (int i = 0; i < list.Count; i++)
        {
            MatEntry e = list[i];
            // The base is compared by reference, not by content, and a match returns the copy as
            // it was built, so later changes to the base material do not reach it.
            if (ReferenceEquals(e.BaseMat, baseMat) && e.StencilId == stencilID && e.Operation == (int)operation
                && e.CompareFunction == (int)compareFunction && e.ReadMask == readMask && e.WriteMask == writeMask
                && e.ColorMask == (int)colorWriteMask)
            {
                e.Count++;
                return e.CustomMat!;
            }
        }
        var custom = new Material(baseMat)
        {
            Name = string.Format(CultureInfo.InvariantCulture, "Stencil Id:{0}, Op:{1}, Comp:{2}, WriteMask:{3}, ReadMask:{4}, ColorMask:{5} ({6})",
                stencilID, operation, compareFunction, writeMask, readMask, colorWriteMask, baseMat.Name),
        };
        custom.SetInt(StencilState.StencilId, stencilID);
        custom.SetInt(StencilState.StencilOpId, (int)operation);
        custom.SetInt(StencilState.StencilCompId, (int)compareFunction);
        custom.SetInt(StencilState.StencilReadMaskId, readMask);
        custom.SetInt(StencilState.StencilWriteMaskId, writeMask);
        custom.SetInt(StencilState.ColorMaskId, (int)colorWriteMask);
        // The copy takes over the base material's keywords, so clipping has to be switched off
        // explicitly.
        custom.DisableKeyword(StencilMaterial.AlphaClipKeyword);
        list.Add(new MatEntry
        {
            BaseMat = baseMat,
            CustomMat = custom,
            Count = 1,
            StencilId = stencilID,
            Operation = (int)operation,
            CompareFunction = (int)compareFunction,
            ReadMask = readMask,
            WriteMask = writeMask,
            ColorMask = (int)colorWriteMask,
        });
        return custom;
    }

    public static void Remove(Material? customMat)
    {
        if (customMat == null)
            return;
        List<MatEntry> list = List;
        for (int i = 0; i < list.Count; i++)
        {
            MatEntry e = list[i];
            if (!ReferenceEquals(e.CustomMat, customMat))
                continue;
            // Other holders may still draw with the shared copy, so it is destroyed only when the
            // last use is given back.
            if (--e.Count == 0)
            {
                e.CustomMat?.Destroy();
                e.BaseMat = null;
                list.RemoveAt(i);
            }
            return;
        }
    }

    /// <summary>
    /// Ignores the counts: copies still in use are destroyed too, and a later Remove for one of
    /// them finds no entry and does nothing.
    /// </summary>
    public static void ClearAll()
    {
        List<MatEntry> list = List;
        foreach (MatEntry e in list)
        {
            e.CustomMat?.Destroy();
            e.BaseMat = null;
        }
        list.Clear();
    }

    private static readonly (int Id, string Text)[] s_checks =
    {
        (StencilState.StencilId, " doesn't have _Stencil property"),
        (StencilState.StencilOpId, " doesn't have _StencilOp property"),
        (StencilState.StencilCompId, " doesn't have _StencilComp property"),
        (StencilState.StencilReadMaskId, " doesn't have _StencilReadMask property"),
        (StencilState.StencilWriteMaskId, " doesn't have _StencilWriteMask property"),
        (StencilState.ColorMaskId, " doesn't have _ColorMask property"),
    };
}
