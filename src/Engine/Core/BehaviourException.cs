namespace StorageRunner.Engine;

/// <summary>An exception thrown inside a behaviour, with the object and component it came from.</summary>
public sealed class BehaviourException(Component? where, Exception inner)
    : Exception($"{(where is null ? "scene" : $"'{where.name}' {where.GetType().Name}")}: {inner.Message}", inner)
{
    public Component? where { get; } = where;
}
