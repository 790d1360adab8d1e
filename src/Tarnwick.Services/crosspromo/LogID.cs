using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.CrossPromotion;

/// <summary>The cross-promotion's log category ("CrossPromo"), registered at first use.</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int CROSS_PROMO;

    static LogID()
    {
        CROSS_PROMO = ConsoleLog.CreateCategory("CrossPromo");
    }
}
