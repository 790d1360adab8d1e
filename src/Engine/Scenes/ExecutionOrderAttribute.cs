namespace Engine.Scenes;

/// <summary>
/// The order in which the engine wakes, starts and updates components of a class: lower first,
/// then in creation order. The nearest declaration in the class chain applies; the default is 0.
/// Known orders: -32000 frame timing, -31999 the log initialiser, -31998 singletons, 10 scroll grids.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;

    public int Order { get; }
}
