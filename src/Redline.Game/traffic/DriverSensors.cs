using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Traffic;

/// <summary>
/// The drivers' sensor rays of a frame, cast in one batch. The first driver to look in a frame casts the rays of every
/// driver that looked in the frame before, shared out with the physics worker threads; each driver then reads its own
/// three answers. A driver the batch left out (new this frame), or whose rays have changed since, casts its own.
/// </summary>
public sealed class DriverSensors
{
    public const int RaysPerDriver = 3;

    [ThreadStatic] private static DriverSensors? current;
    private GameEngine? owner;
    private readonly List<CarAIController> lookers = new();
    private RayRequest[] rays = new RayRequest[RaysPerDriver * 64];
    private RaycastHit[] hits = new RaycastHit[RaysPerDriver * 64];
    private readonly RaycastHit[] ownHits = new RaycastHit[RaysPerDriver];
    private int frame = -1;

    /// <summary>The sensors of the current engine.</summary>
    public static DriverSensors Current
    {
        get
        {
            if (current == null || current.owner != GameEngine.Current) current = new DriverSensors { owner = GameEngine.Current };
            return current;
        }
    }

    /// <summary>What <paramref name="driver"/>'s rays <paramref name="wanted"/> (centre, left, right) hit this frame; Collider null for a miss.</summary>
    public ReadOnlySpan<RaycastHit> Look(CarAIController driver, ReadOnlySpan<RayRequest> wanted)
    {
        if (Time.frameCount != frame) CastForLastLookers();
        lookers.Add(driver);
        int first = driver.sensorSlot * RaysPerDriver;
        if (driver.sensorFrame == frame && Same(rays.AsSpan(first, RaysPerDriver), wanted)) return hits.AsSpan(first, RaysPerDriver);
        for (int i = 0; i < RaysPerDriver; i++) Physics.Raycast(wanted[i].Origin, wanted[i].Direction, out ownHits[i], wanted[i].MaxDistance);
        return ownHits;
    }

    /// <summary>The batch: the rays of the drivers that looked last frame and still drive, as they stand now.</summary>
    private void CastForLastLookers()
    {
        frame = Time.frameCount;
        int count = 0;
        foreach (var driver in lookers)
        {
            if (driver.HandedBack || !driver.IsActiveAndEnabled || driver.sensorFrame == frame) continue;
            if ((count + 1) * RaysPerDriver > rays.Length)
            {
                Array.Resize(ref rays, rays.Length * 2);
                Array.Resize(ref hits, hits.Length * 2);
            }
            driver.SensorRays(rays.AsSpan(count * RaysPerDriver, RaysPerDriver));
            driver.sensorSlot = count++;
            driver.sensorFrame = frame;
        }
        lookers.Clear();
        Physics.RaycastBatch(rays, hits, count * RaysPerDriver);
    }

    private static bool Same(ReadOnlySpan<RayRequest> a, ReadOnlySpan<RayRequest> b)
    {
        for (int i = 0; i < a.Length; i++)
            if (a[i].Origin != b[i].Origin || a[i].Direction != b[i].Direction || a[i].MaxDistance != b[i].MaxDistance) return false;
        return true;
    }
}
