using System.Numerics;

namespace Redline.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object. Every frame, after every Update (so it
/// sees the parameters the frame set), it eases each pose layer toward the weight its parameters ask for, writes every
/// bone's local pose as the authored pose with the layers blended on top, then runs the IK pass: the
/// <see cref="OnAnimatorIK"/> handler sets goals and weights for this frame, and each limb with a weight is turned by
/// two-bone IK toward its goal (position) and its end bone toward the goal's rotation. A disabled animator leaves the
/// bones alone (a ragdoll moves them then). In a frame that is not drawn (see <see cref="IPlatform.Draws"/>) only the
/// layer weights move on: the bones are posed when something asks for them (<see cref="CatchUp"/>).
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    private Transform[] bones = [];
    private Quaternion[] restRotations = [];
    private Quaternion[] scratch = [];
    private Vector3 restRootPosition;
    private float[] layerWeights = [];
    private int[][] layerBones = [];
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    private readonly Goal[] goals = new Goal[4];
    private Transform?[][] chainBones = [];
    private bool poseDue;   // frames went by, not drawn, without posing the bones

    private struct Goal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight, RotationWeight;
        public bool HasPosition, HasRotation;
    }

    /// <summary>The controller played; setting it looks the bones up and takes their current local poses as the authored pose.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            Bind();
        }
    }

    /// <summary>
    /// Called in every IK pass, after the pose and before the limbs are solved. Weights start each pass at 0 and goals
    /// unset; a limb whose goal this pass did not set follows the animation whatever its weight.
    /// </summary>
    public Action? OnAnimatorIK { get; set; }

    /// <summary>The bone objects, in the controller's order (null for a name not found).</summary>
    public IReadOnlyList<Transform> BoneTransforms => bones;

    public float GetFloat(string name) => Value(name, isBool: false);

    public bool GetBool(string name) => Value(name, isBool: true) != 0f;

    public void SetFloat(string name, float value)
    {
        Check(name, isBool: false);
        values[name] = value;
    }

    public void SetBool(string name, bool value)
    {
        Check(name, isBool: true);
        values[name] = value ? 1f : 0f;
    }

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        goals[(int)goal].Position = position;
        goals[(int)goal].HasPosition = true;
    }

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation)
    {
        goals[(int)goal].Rotation = Quaternion.Normalize(rotation);
        goals[(int)goal].HasRotation = true;
    }

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].PositionWeight = MathX.Clamp01(weight);

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].RotationWeight = MathX.Clamp01(weight);

    public float GetIKPositionWeight(AvatarIKGoal goal) => goals[(int)goal].PositionWeight;

    public float GetIKRotationWeight(AvatarIKGoal goal) => goals[(int)goal].RotationWeight;

    /// <summary>The current blended weight of a layer, by its index in the controller.</summary>
    public float LayerWeight(int layer) => layerWeights[layer];

    protected override void LateUpdate()
    {
        Blend(Time.deltaTime);
        if (Engine.Platform.Draws) Pose();
        else poseDue = true;
    }

    /// <summary>One pass: layer weights eased by <paramref name="dt"/>, the blended pose written, then the IK pass.</summary>
    public void Evaluate(float dt)
    {
        Blend(dt);
        Pose();
    }

    /// <summary>
    /// Poses the bones now if frames went by without it (none was drawn), from the layer weights and the goals as they
    /// stand: what takes the pose over from the animation (a rider thrown off into his ragdoll) asks first. A disabled
    /// animator leaves the bones alone.
    /// </summary>
    public void CatchUp()
    {
        if (poseDue && IsActiveAndEnabled) Pose();
    }

    private void Blend(float dt)
    {
        if (controller is null) return;
        var layers = controller.Layers;
        for (int l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            float target = MathX.Clamp01(layer.Weight(this));
            layerWeights[l] = layer.BlendTime <= 0f ? target : MathX.MoveTowards(layerWeights[l], target, dt / layer.BlendTime);
        }
    }

    private void Pose()
    {
        poseDue = false;
        if (controller is null) return;
        WritePose();
        for (int g = 0; g < goals.Length; g++) goals[g] = default;
        OnAnimatorIK?.Invoke();
        SolveLimbs();
    }

    private void WritePose()
    {
        var layers = controller!.Layers;
        Array.Copy(restRotations, scratch, bones.Length);
        var root = restRootPosition;
        for (int l = 0; l < layers.Count; l++)
        {
            float w = layerWeights[l];
            if (w <= 0f) continue;
            var layer = layers[l];
            var boneOf = layerBones[l];
            for (int k = 0; k < boneOf.Length; k++)
            {
                int b = boneOf[k];
                if (b < 0) continue;
                scratch[b] = scratch[b] * Rotation3.Slerp(Quaternion.Identity, layer.offsets[k].Offset, w);
            }
            root += layer.RootOffset * w;
        }
        for (int b = 0; b < bones.Length; b++)
            if (bones[b] is { } bone) bone.LocalRotation = scratch[b];
        if (bones.Length > 0 && bones[0] is { } rootBone) rootBone.LocalPosition = root;
    }

    private void SolveLimbs()
    {
        for (int g = 0; g < goals.Length; g++)
        {
            var goal = goals[g];
            bool position = goal.HasPosition && goal.PositionWeight > 0f, rotation = goal.HasRotation && goal.RotationWeight > 0f;
            if (!position && !rotation) continue;
            var chain = chainBones[g];
            if (chain.Length == 0 || chain[0] is null || chain[1] is null || chain[2] is null) continue;
            var end = chain[2]!;
            if (position)
            {
                var target = Vector3.Lerp(end.Position, goal.Position, goal.PositionWeight);
                var hint = Transform.TransformDirection(controller!.chains[g]!.Value.BendHint);
                TwoBoneIK.Solve(chain[0]!, chain[1]!, end, target, hint);
            }
            if (rotation) end.Rotation = Rotation3.Slerp(end.Rotation, goal.Rotation, goal.RotationWeight);
        }
    }

    private void Bind()
    {
        values.Clear();
        if (controller is null) return;
        foreach (var (name, p) in controller.parameters) values[name] = p.Default;
        int n = controller.Bones.Count;
        bones = new Transform[n];
        restRotations = new Quaternion[n];
        scratch = new Quaternion[n];
        for (int b = 0; b < n; b++)
        {
            bones[b] = Find(controller.Bones[b])!;
            restRotations[b] = bones[b]?.LocalRotation ?? Quaternion.Identity;
        }
        restRootPosition = bones[0]?.LocalPosition ?? Vector3.Zero;
        var layers = controller.Layers;
        layerWeights = new float[layers.Count];
        layerBones = new int[layers.Count][];
        for (int l = 0; l < layers.Count; l++)
        {
            var offsets = layers[l].offsets;
            layerBones[l] = new int[offsets.Count];
            for (int k = 0; k < offsets.Count; k++) layerBones[l][k] = IndexOf(offsets[k].Bone);
        }
        chainBones = new Transform?[4][];
        for (int g = 0; g < 4; g++)
            chainBones[g] = controller.chains[g] is { } c ? [Find(c.Upper), Find(c.Lower), Find(c.End)] : [];
    }

    private int IndexOf(string bone)
    {
        for (int b = 0; b < controller!.Bones.Count; b++)
            if (controller.Bones[b] == bone) return b;
        throw new ArgumentException($"Pose layer names bone '{bone}', which the controller does not list.");
    }

    private Transform? Find(string name) => FindInTree(Transform, name);

    private static Transform? FindInTree(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindInTree(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    private float Value(string name, bool isBool)
    {
        Check(name, isBool);
        return values[name];
    }

    private void Check(string name, bool isBool)
    {
        if (controller is null || !controller.parameters.TryGetValue(name, out var p))
            throw new ArgumentException($"The animator '{Name}' has no parameter '{name}'.", nameof(name));
        if (p.IsBool != isBool)
            throw new ArgumentException($"The parameter '{name}' of '{Name}' is a {(p.IsBool ? "bool" : "float")}.", nameof(name));
    }
}
