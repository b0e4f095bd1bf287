/*
 * Tests a ray against a box by cutting the ray with the pair of planes on each axis. The interval
 * from tMin to tMax is what remains inside every pair so far; the ray misses once it is empty.
 */
namespace Gomoku.Engine;

/// <summary>An axis-aligned box in its object's space (rotation is not applied).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }

    public Vector3 size { get; set; } = Vector3.one;

    internal override bool Intersect(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Transform t = transform;
        Vector3 c = t.TransformPoint(center);
        Vector3 s = Vector3.Scale(t.lossyScale, size);
        // A negative scale would swap min and max, so the extents are made positive.
        Vector3 half = new(MathF.Abs(s.x) / 2f, MathF.Abs(s.y) / 2f, MathF.Abs(s.z) / 2f);
        Vector3 min = c - half;
        Vector3 max = c + half;
        // Starting at 0 rules out boxes behind the origin. A ray that starts inside the box keeps
        // tMin at 0 and reports a zero normal.
        float tMin = 0f;
        float tMax = maxDistance;
        Vector3 o = ray.origin;
        Vector3 d = ray.direction;
        Vector3 normal = Vector3.zero;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.x : axis == 1 ? o.y : o.z;
            float da = axis == 0 ? d.x : axis == 1 ? d.y : d.z;
            float mn = axis == 0 ? min.x : axis == 1 ? min.y : min.z;
            float mx = axis == 0 ? max.x : axis == 1 ? max.y : max.z;
            // A ray parallel to these planes never crosses them, so it only has to start between
            // them; dividing by da would give infinity or NaN.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx)
                {
                    return false;
                }

                continue;
            }

            float t1 = (mn - oa) / da;
            float t2 = (mx - oa) / da;
            // The normal faces against the ray: travelling towards +z from z = -10 into a box from
            // -0.5 to 0.5 enters at 9.5 with normal (0, 0, -1).
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > tMin)
            {
                tMin = t1;
                normal = axis == 0 ? new Vector3(sign, 0f, 0f) : axis == 1 ? new Vector3(0f, sign, 0f) : new Vector3(0f, 0f, sign);
            }

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        hit = new RaycastHit { point = ray.GetPoint(tMin), distance = tMin, normal = normal, collider = this };
        return true;
    }
}
