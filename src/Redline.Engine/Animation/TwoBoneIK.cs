using System.Numerics;

namespace Redline.Engine.Animation;

/// <summary>
/// Two-bone inverse kinematics: turns an upper and a lower bone so that the end of the limb reaches a target, keeping
/// the bend in the plane the limb already bends in (or toward a hint when it is straight). Targets out of reach leave
/// the limb straight toward them.
/// </summary>
public static class TwoBoneIK
{
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 bendHint)
    {
        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        if (l1 < 1e-5f || l2 < 1e-5f) return;
        var toTarget = target - a;
        float d = toTarget.Length();
        if (d < 1e-5f) return;
        var dir = toTarget / d;
        d = MathX.Clamp(d, MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);

        // The bend: where the middle joint sits off the line from the root to the end now, else the hint.
        var bend = Vec.ProjectOnPlane(b - (a + c) * 0.5f, dir);
        if (bend.LengthSquared() < 1e-8f) bend = Vec.ProjectOnPlane(bendHint, dir);
        if (bend.LengthSquared() < 1e-8f) return;
        bend = Vector3.Normalize(bend);

        float cosA = MathX.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        var middle = a + dir * (cosA * l1) + bend * (sinA * l1);

        upper.Rotation = Rotation3.FromToRotation(b - a, middle - a) * upper.Rotation;
        var reached = end.Position;
        var mid = lower.Position;
        lower.Rotation = Rotation3.FromToRotation(reached - mid, a + dir * d - mid) * lower.Rotation;
    }
}
