using Redline.Engine;
using Redline.Game.Bike;

namespace Redline.Game.Cameras;

/// <summary>A motorbike's view preferences for the ride camera: the rider's eye point and the follow distance and height.</summary>
public sealed class VehicleView : Behaviour
{
    /// <summary>The name of the eye-point object that <see cref="Generate"/> looks for.</summary>
    public const string ViewObjectName = "View";

    /// <summary>Kept for the content; the camera does not read it.</summary>
    public int carID;

    /// <summary>The rider's eye point (the driver view sits on it).</summary>
    public Transform? driverView;

    /// <summary>Horizontal distance of the follow and orbit views.</summary>
    public float viewDistance = 10f;

    /// <summary>Height of the follow view above the motorbike.</summary>
    public float viewHeight = 3.5f;

    /// <summary>Authoring: takes the object named "View" in this motorbike's tree as the eye point, when there is one.</summary>
    public void Generate()
    {
        var view = BikeParts.FindInTree(Transform, ViewObjectName);
        if (view is not null) driverView = view;
    }
}
