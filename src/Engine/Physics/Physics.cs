/*
 * Finds the closest collider along a ray by testing the whole Collider.All list, with no spatial
 * index.
 */
namespace Gomoku.Engine;

public static class Physics
{
    /// <summary>The nearest enabled, active collider the ray hits.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo) => Raycast(ray, out hitInfo, float.PositiveInfinity);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        bool found = false;
        // Intersect must not attach or destroy colliders, since changing the list would break this
        // enumeration.
        foreach (Collider c in Collider.All)
        {
            if (!c.enabled || c.IsDestroyed || c.OwnerOrNull is not { activeInHierarchy: true })
            {
                continue;
            }

            // The strict comparison lets the collider attached earlier win a tie.
            if (c.Intersect(ray, maxDistance, out RaycastHit hit) && (!found || hit.distance < hitInfo.distance))
            {
                hitInfo = hit;
                found = true;
            }
        }

        return found;
    }

    public static bool Raycast(Ray ray) => Raycast(ray, out _);
}
