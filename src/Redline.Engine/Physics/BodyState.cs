using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Engine.Physics;

/// <summary>
/// The world's record of one rigid body, kept by the <see cref="BodyTable"/>: its Jitter2 body, the colliders and
/// wheels that make it up, how its shapes were built, and what each fixed step needs from the last. The component
/// holds only its settings and the game's requests; this is everything the simulation keeps about it.
/// </summary>
internal sealed class BodyState
{
    public JBody? Body;          // in the world while the component is enabled on an active object
    public JBody? ParkedBody;    // kept out of the world while it is not, for the next enable
    public readonly List<Collider> Colliders = new(2);
    public Vehicle? Vehicle;     // from its first wheel on

    // How the shapes were built: again before the next step when dirty.
    public bool ShapesDirty = true;
    public Vector3 ComputedCenterOfMass;     // the colliders' volume-weighted centroid
    public Vector3 AppliedCenterOfMass;      // the centre of mass the Jitter2 body is built around
    public Matrix4x4 InverseInertiaLocal;    // 3×3 in the upper left, body frame, locks applied

    public int SeenVersion = int.MinValue;   // the transform chain's version when the body last wrote or read it
    public DragPerSubstep SubstepDrag, SubstepAngularDrag;
    public Vector3 StepStartVelocity;        // for the relative velocity of contacts found in a step
    public int ApproachSteps;                // steps StepStartVelocity is held after a contact ahead slowed the body
    public bool KinematicMoved;

    /// <summary>Whether the body has wheels now: it is then stepped as a vehicle.</summary>
    public bool HasWheels => Vehicle is { Wheels.Count: > 0 };

    // The last two simulated poses, for drawing in between.
    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;
}
