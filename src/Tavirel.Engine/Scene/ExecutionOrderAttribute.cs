namespace Tavirel.Engine;

/// <summary>
/// Fixes where a component type runs among the others: creations, first frames and
/// per-frame steps go in ascending order, then in tree order. The default is 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
