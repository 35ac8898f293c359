namespace Hoverkin.Engine.Scenes;

/// <summary>
/// Orders a behaviour's steps against others within each phase of a frame: lower runs first,
/// equal orders run in creation order. The default is 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;

    public int Order { get; }
}

/// <summary>Declares that a component needs another on the same object; adding it adds the other first when missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type required) => Required = required;

    public Type Required { get; }
}
