using System.Runtime.CompilerServices;
using Tarnwick.Core;

namespace Tarnwick.UI.Tests.Markup;

internal static class LogCategoriesFirst
{
    /// <summary>
    /// The log registry is main-thread only, but test classes run in parallel and each first use of a
    /// category holder registers its categories: two at once could lose one (a whole category's lines
    /// then vanish for the run). Every holder of the libraries under test registers here, before any test.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterEveryCategory()
    {
        foreach (Type holder in new[] { typeof(LogID).Assembly, typeof(Tarnwick.Logging.Log).Assembly }
                     .SelectMany(a => a.GetTypes())
                     .Where(t => t.IsDefined(typeof(LogCategoryHolderAttribute), inherit: false)))
            RuntimeHelpers.RunClassConstructor(holder.TypeHandle);
    }
}
