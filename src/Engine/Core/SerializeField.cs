namespace Gomoku.Engine;

/// <summary>
/// Marks a private field as part of a component's saved state: it is copied when the object is
/// instantiated and can be set from a prefab, as public fields are.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
