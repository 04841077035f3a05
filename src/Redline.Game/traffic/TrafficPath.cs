using Redline.Engine;

namespace Redline.Game.Traffic;

/// <summary>Marks an object that groups roads while a scene is authored; it does nothing at run time.</summary>
public sealed class TrafficPath : Behaviour
{
}
