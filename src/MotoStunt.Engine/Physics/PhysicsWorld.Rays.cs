/*
 * Finds the nearest solid collider along a ray, using Jitter's tree. CastRay checks its input,
 * places waiting colliders, and leaves the layer mask and the body to ignore in _rayMask and
 * _rayIgnore, where RayPreFilter reads them for each candidate. Since these fields are shared, two
 * casts must not overlap.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MotoStunt.Engine;

// Ray casts against the world's colliders.
public sealed partial class PhysicsWorld
{

    private bool CastRay(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, BodyState? ignore)
    {
        hit = default;
        if (_disposed || !MathX.IsFinite(origin) || !MathX.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }
        float len = direction.Length();
        if (len < 1e-9f)
        {
            return false;
        }
        // Colliders changed since the last step are placed first, so the ray meets them where they
        // now belong.
        if (_pending.Count > 0 || _reresolveAll)
        {
            ResolvePending();
        }
        // With unit length, lambda is the distance in world units whatever length the caller's
        // direction had.
        var dir = direction / len;
        _rayMask = layerMask;
        _rayIgnore = ignore;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = _world.DynamicTree.RayCast(PhysicsConvert.ToJ(origin), PhysicsConvert.ToJ(dir), _rayPre, null, out proxy, out normal, out lambda);
        }
        else
        {
            found = _world.DynamicTree.RayCast(PhysicsConvert.ToJ(origin), PhysicsConvert.ToJ(dir), maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        }
        // Dropped at once so the next cast does not inherit it.
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwner.TryGetValue(shape, out var collider))
        {
            return false;
        }
        var n = PhysicsConvert.ToV(normal);
        hit.Point = origin + dir * lambda;
        // A missing normal, which cannot be normalized, is replaced by one facing back along the
        // ray.
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        hit.Distance = lambda;
        hit.Collider = collider;
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_shapeOwner.TryGetValue(shape, out var c))
        {
            return false;
        }
        if (c.IsTrigger)
        {
            return false;
        }
        // Layer 3 tests bit 8 of the mask; & 31 keeps the shift within the mask's 32 bits.
        if ((_rayMask & (1 << (c.Owner.Layer & 31))) == 0)
        {
            return false;
        }
        return _rayIgnore == null || c.Holder == null || c.Holder.State != _rayIgnore;
    }
}
