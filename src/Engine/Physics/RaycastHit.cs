/*
 * Carries the result of a ray test; a default value, as left by a miss, has no collider and
 * therefore a null transform.
 */
namespace Gomoku.Engine;

public struct RaycastHit
{
    public Vector3 point { get; internal set; }

    public Vector3 normal { get; internal set; }

    public float distance { get; internal set; }

    public Collider? collider { get; internal set; }

    public readonly Transform? transform => collider?.transform;
}
