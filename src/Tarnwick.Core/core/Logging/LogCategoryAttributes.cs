namespace Tarnwick.Core;

/// <summary>Marks a class that holds log category ids (a <c>LogID</c> class).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LogCategoryHolderAttribute : Attribute
{
}

/// <summary>Marks a static field that holds a log category id.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class LogCategoryAttribute : Attribute
{
}
