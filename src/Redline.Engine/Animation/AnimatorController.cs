using System.Numerics;

namespace Redline.Engine.Animation;

/// <summary>The four limbs an animator can pin by inverse kinematics.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>
/// A pose layer: rotations of some bones (offsets from their authored local rotations) and a shift of the root bone,
/// blended in on top of the layers before it by a weight that the controller works out from the parameters.
/// </summary>
public sealed class PoseLayer
{
    internal readonly List<(string Bone, Quaternion Offset)> offsets = new();

    public PoseLayer(string name, Func<Animator, float> weight, float blendTime = 0.2f)
    {
        if (!(blendTime >= 0f)) throw new ArgumentOutOfRangeException(nameof(blendTime), blendTime, "The blend time must be 0 or more.");
        Name = name;
        Weight = weight;
        BlendTime = blendTime;
    }

    public string Name { get; }

    /// <summary>The weight this layer eases toward, 0 to 1, from the animator's parameters.</summary>
    public Func<Animator, float> Weight { get; }

    /// <summary>Seconds the layer takes to blend fully in or out (0: at once).</summary>
    public float BlendTime { get; }

    /// <summary>Shift of the root bone's local position at full weight.</summary>
    public Vector3 RootOffset { get; set; }

    /// <summary>Turns <paramref name="bone"/> by Euler angles (degrees) from its authored local rotation at full weight.</summary>
    public PoseLayer Turn(string bone, float x, float y, float z)
    {
        offsets.Add((bone, Rotation3.Euler(x, y, z)));
        return this;
    }
}

/// <summary>Which bones make one limb for two-bone inverse kinematics, and which way its middle joint bends when straight.</summary>
public readonly record struct IKChain(string Upper, string Lower, string End, Vector3 BendHint);

/// <summary>
/// The recipe an <see cref="Animator"/> plays: the named bones below it (the first is the root bone), the float and bool
/// parameters with their defaults, the pose layers blended over the authored pose in order, and the limbs' IK chains.
/// Content builds one per figure; animators may share it.
/// </summary>
public sealed class AnimatorController
{
    internal readonly Dictionary<string, (bool IsBool, float Default)> parameters = new(StringComparer.Ordinal);
    internal readonly IKChain?[] chains = new IKChain?[4];

    public AnimatorController(params string[] bones)
    {
        if (bones.Length == 0) throw new ArgumentException("A controller needs at least one bone.", nameof(bones));
        Bones = bones;
    }

    /// <summary>Names of the bone objects in the animator's tree; index 0 is the root bone.</summary>
    public IReadOnlyList<string> Bones { get; }

    public List<PoseLayer> Layers { get; } = new();

    public AnimatorController AddFloat(string name, float defaultValue = 0f)
    {
        parameters[name] = (false, defaultValue);
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        parameters[name] = (true, defaultValue ? 1f : 0f);
        return this;
    }

    public AnimatorController Chain(AvatarIKGoal goal, IKChain chain)
    {
        chains[(int)goal] = chain;
        return this;
    }

    public AnimatorController Layer(PoseLayer layer)
    {
        Layers.Add(layer);
        return this;
    }
}
