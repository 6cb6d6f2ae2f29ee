using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Quelbrod.Engine.Physics;

/// <summary>A box support map for overlap queries, centred on its own origin (trigger volumes are not in the Jitter world).</summary>
internal readonly struct BoxSupport(Vector3 halfExtents) : ISupportMappable
{
    readonly float x = halfExtents.X, y = halfExtents.Y, z = halfExtents.Z;

    public void SupportMap(in JVector direction, out JVector result) =>
        result = new JVector(direction.X >= 0 ? x : -x, direction.Y >= 0 ? y : -y, direction.Z >= 0 ? z : -z);

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
