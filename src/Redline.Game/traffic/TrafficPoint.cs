using Redline.Engine;

namespace Redline.Game.Traffic;

/// <summary>Marks a waypoint of a road. Only its object's world position is used, by the road's <see cref="TrafficManager"/>.</summary>
public sealed class TrafficPoint : Behaviour
{
}
