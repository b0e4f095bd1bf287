/*
 * Keeps every attached collider in a shared list for Physics.Raycast, while subclasses supply the
 * shape test.
 */
namespace Gomoku.Engine;

public abstract class Collider : Component
{
    internal static readonly List<Collider> All = new();

    /// <summary>
    /// Checked by Physics.Raycast, not by Intersect.
    /// </summary>
    public bool enabled { get; set; } = true;

    internal abstract bool Intersect(Ray ray, float maxDistance, out RaycastHit hit);

    internal override void OnEngineAttached() => All.Add(this);

    internal override void OnEngineDestroy() => All.Remove(this);
}
