using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Traffic;

/// <summary>
/// A traffic vehicle's place on its lane: the road, the lane, its direction, the current target point and the one
/// after it. The spawner puts it on the lane; the driver (<see cref="CarAIController"/>) moves it on.
/// </summary>
public sealed class MovePath : Behaviour, IRecyclableComponent
{
    /// <summary>Lane index on the road.</summary>
    public int w;

    /// <summary>True when the lane is driven toward higher point indices.</summary>
    public bool forward;

    public TrafficManager? trafficManager;

    /// <summary>The current target point.</summary>
    public Vector3 finishPos;

    /// <summary>The lane point after the target; zero until the driver first moves the target on.</summary>
    public Vector3 nextFinishPos;

    /// <summary>Index of the target in the lane row.</summary>
    public int targetPoint;

    /// <summary>The last real point index of the lane (the road's waypoint count).</summary>
    public int targetPointsTotal;

    /// <summary>The road is closed.</summary>
    public bool loop;

    /// <summary>Every field as a new cursor has it: the pool hands stripped cursors out again (see <see cref="VELT.ObjectPooler"/>).</summary>
    public void ResetForReuse()
    {
        w = 0;
        forward = false;
        trafficManager = null;
        finishPos = nextFinishPos = Vector3.Zero;
        targetPoint = targetPointsTotal = 0;
        loop = false;
    }

    /// <summary>
    /// Puts the cursor on lane <paramref name="_w"/> at spawn index <paramref name="_i"/>. A forward vehicle heads
    /// for the next point and a backward one for its own spawn point, except on a closed road spawned at either
    /// end, where the target is the lane's first point in its direction (1 forward, the last backward).
    /// </summary>
    public void InitStartPosition(int _w, int _i, bool _loop, bool _forward)
    {
        w = _w;
        forward = _forward;
        targetPointsTotal = trafficManager!.getPointsTotal(0) - 2;
        loop = _loop;
        int last = targetPointsTotal;
        if (!loop || (_i > 0 && _i < last)) targetPoint = forward ? _i + 1 : _i;
        else targetPoint = forward ? 1 : last;
        finishPos = trafficManager.getNextPoint(w, targetPoint);
    }
}
