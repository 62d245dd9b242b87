using System.Numerics;

namespace Driftwater.Engine.Physics;

/// <summary>Up to four contact points in world space, copied out of a Jitter2 arbiter.</summary>
internal struct ContactPoints
{
    public int Count;
    public Vector3 P0;
    public Vector3 P1;
    public Vector3 P2;
    public Vector3 P3;

    public void Add(Vector3 point)
    {
        switch (Count)
        {
            case 0: P0 = point; break;
            case 1: P1 = point; break;
            case 2: P2 = point; break;
            case 3: P3 = point; break;
            default: return;
        }

        Count++;
    }
}
