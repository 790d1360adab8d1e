namespace Tarnwick.UI;

/// <summary>The interface library's log category, registered when this class is first used.</summary>
internal static class LogID
{
    public static readonly int UI = Tarnwick.Core.ConsoleLog.CreateCategory("UI");
}
