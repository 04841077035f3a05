namespace Redline.Engine.Physics;

/// <summary>
/// The pure pieces of the ray-cast wheel: friction curve, slip, tyre load, wheel spin and sprung masses.
/// Each is a small function of its inputs so that it can be tested on its own; <see cref="WheelCollider"/> strings them together.
/// </summary>
public static class WheelMath
{
    /// <summary>Rest-load share of the filtered tyre load (see <see cref="TyreLoad"/>).</summary>
    public const float RestLoadShare = 0.2308f;

    /// <summary>Normal-force share of the filtered tyre load (see <see cref="TyreLoad"/>).</summary>
    public const float NormalForceShare = 0.923f;

    /// <summary>Smallest forward-slip denominator (m/s) while the wheel has no drive torque.</summary>
    public const float FreeRollingMinDenominator = 4f;

    /// <summary>
    /// The friction curve at <paramref name="slip"/>: a two-piece spline from (0, 0) to (extremum slip, extremum value),
    /// where its slope is zero, then on to (asymptote slip, asymptote value), where its slope is zero again, and flat beyond.
    /// Odd in the slip: a negative slip gives the negative value.
    /// </summary>
    public static float EvaluateCurve(float slip, float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue)
    {
        float v = MathF.Abs(slip);
        float s = slip < 0f ? -1f : 1f;
        float f;
        if (extremumSlip <= 0f)
        {
            f = v < asymptoteSlip ? extremumValue : asymptoteValue;
        }
        else if (v < extremumSlip)
        {
            // Hermite blend H1 + H2 of the unit interval: rises from 0 with the secant's slope, flat at the extremum.
            float a = v / extremumSlip;
            f = extremumValue * (a + a * a - a * a * a);
        }
        else if (v < asymptoteSlip)
        {
            // Hermite blend H1 between the two values: flat at both ends.
            float a = (v - extremumSlip) / (asymptoteSlip - extremumSlip);
            float diff = asymptoteValue - extremumValue;
            f = extremumValue + diff * (3f * a * a - 2f * a * a * a);
        }
        else
        {
            f = asymptoteValue;
        }
        return s * f;
    }

    /// <summary>The friction curve of <paramref name="curve"/> at <paramref name="slip"/>, without stiffness.</summary>
    public static float EvaluateCurve(float slip, in WheelFrictionCurve curve) =>
        EvaluateCurve(slip, curve.ExtremumSlip, curve.ExtremumValue, curve.AsymptoteSlip, curve.AsymptoteValue);

    /// <summary>
    /// Forward slip ratio, positive when the tread outruns the ground (driving): (ω·r − v) / (max(|v|, |ω·r|) + 0.1), and with the
    /// denominator at least <see cref="FreeRollingMinDenominator"/> when <paramref name="driven"/> is false.
    /// The value a wheel reports is the negative of this (negative when driving, positive when braking).
    /// </summary>
    public static float ForwardSlipRatio(float angularVelocity, float radius, float longitudinalVelocity, bool driven)
    {
        float tread = angularVelocity * radius;
        float denominator = MathF.Max(MathF.Abs(longitudinalVelocity), MathF.Abs(tread)) + 0.1f;
        if (!driven) denominator = MathF.Max(denominator, FreeRollingMinDenominator);
        return (tread - longitudinalVelocity) / denominator;
    }

    /// <summary>Sideways slip angle in radians: atan(v_lat / (|v_long| + 1)); positive when the contact slides toward the wheel's right.</summary>
    public static float SidewaysSlipAngle(float lateralVelocity, float longitudinalVelocity) =>
        MathF.Atan(lateralVelocity / (MathF.Abs(longitudinalVelocity) + 1f));

    /// <summary>Rest load of a wheel, (wheel mass + sprung mass)·g, in newtons.</summary>
    public static float RestLoad(float wheelMass, float sprungMass, float gravity) => (wheelMass + sprungMass) * gravity;

    /// <summary>The load the tyre sees: 0.2308·rest load + 0.923·normal force (heavy wheels grip more).</summary>
    public static float TyreLoad(float restLoad, float normalForce) => RestLoadShare * restLoad + NormalForceShare * normalForce;

    /// <summary>
    /// Suspension normal force: max(0, sprungMass·g·upComponent + spring·jounce) + damper·jounceSpeed, never below 0.
    /// <paramref name="jounce"/> is the compression beyond the target position (m), <paramref name="jounceSpeed"/> its rate (m/s).
    /// </summary>
    public static float SuspensionForce(float sprungMass, float gravity, float upComponent, float spring, float damper, float jounce, float jounceSpeed)
    {
        float f = MathF.Max(0f, sprungMass * gravity * upComponent + spring * jounce) + damper * jounceSpeed;
        return MathF.Max(0f, f);
    }

    /// <summary>
    /// Scales the longitudinal and lateral tyre demands so that their resultant stays inside the friction ellipse whose
    /// half-axes are the two largest forces (<paramref name="maxLongitudinal"/>, <paramref name="maxLateral"/>).
    /// </summary>
    public static void CombineFriction(ref float longitudinal, ref float lateral, float maxLongitudinal, float maxLateral)
    {
        if (maxLongitudinal <= 0f || maxLateral <= 0f)
        {
            longitudinal = 0f;
            lateral = 0f;
            return;
        }
        float x = longitudinal / maxLongitudinal;
        float y = lateral / maxLateral;
        float q = x * x + y * y;
        if (q > 1f)
        {
            float k = 1f / MathF.Sqrt(q);
            longitudinal *= k;
            lateral *= k;
        }
    }

    /// <summary>Moment of inertia of a wheel about its axle: ½·mass·radius².</summary>
    public static float WheelInertia(float mass, float radius) => 0.5f * mass * radius * radius;

    /// <summary>
    /// One implicit step of the wheel spin: ω' = (ω + dt/I·(T_tyre + T_motor + T_brake)) / (1 + damping·dt/I), with
    /// T_brake = −sign(ω)·brakeTorque. A braked wheel whose spin would cross zero locks at zero, and a braked wheel at rest
    /// stays locked while the brake outweighs the other torques.
    /// </summary>
    public static float IntegrateSpin(float angularVelocity, float dt, float inertia, float tyreTorque, float motorTorque, float brakeTorque, float damping)
    {
        if (inertia <= 0f) return angularVelocity;
        float brake = MathF.Max(0f, brakeTorque);
        float drive = tyreTorque + motorTorque;
        float brakeSign;
        if (angularVelocity != 0f) brakeSign = -MathF.Sign(angularVelocity);
        else if (MathF.Abs(drive) <= brake) return 0f;
        else brakeSign = -MathF.Sign(drive);

        float k = dt / inertia;
        float next = (angularVelocity + k * (drive + brakeSign * brake)) / (1f + damping * k);
        if (brake > 0f && angularVelocity != 0f && (next == 0f || MathF.Sign(next) != MathF.Sign(angularVelocity))) return 0f;
        return next;
    }

    /// <summary>Revolutions per minute of an angular velocity in radians per second.</summary>
    public static float Rpm(float angularVelocity) => angularVelocity * 60f / (2f * MathF.PI);

    /// <summary>
    /// Two-wheel lever rule: the mass carried by the front wheel, M·r_rear / (r_rear − r_front), with r the wheels'
    /// positions along the wheelbase relative to the centre of mass.
    /// </summary>
    public static float FrontSprungMass(float totalMass, float frontPosition, float rearPosition)
    {
        float span = rearPosition - frontPosition;
        if (MathF.Abs(span) < 1e-6f) return 0.5f * totalMass;
        return totalMass * rearPosition / span;
    }

    /// <summary>
    /// Sprung masses of any number of wheels from their positions in the vehicle's ground plane relative to the centre of mass
    /// (x across, z along): the smallest-norm masses that add up to <paramref name="totalMass"/> and balance about the centre of
    /// mass, which is the lever rule for two wheels in a line and for four wheels at the corners of a rectangle.
    /// Negative shares (a centre of mass outside the wheels) are clipped and the rest rescaled.
    /// </summary>
    public static void SprungMasses(ReadOnlySpan<float> x, ReadOnlySpan<float> z, float totalMass, Span<float> result)
    {
        int n = x.Length;
        if (n == 0) return;
        if (n == 1) { result[0] = totalMass; return; }

        // m_i = α + β·x_i + γ·z_i, solving Σm = M, Σm·x = 0, Σm·z = 0 (rows with no spread dropped).
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = 0; i < n; i++)
        {
            sx += x[i]; sz += z[i]; sxx += x[i] * x[i]; szz += z[i] * z[i]; sxz += x[i] * z[i];
        }
        double meanX = sx / n, meanZ = sz / n;
        double spreadX = sxx / n - meanX * meanX, spreadZ = szz / n - meanZ * meanZ;
        bool useX = spreadX > 1e-8, useZ = spreadZ > 1e-8;

        // Normal equations of the 3×3 (or smaller) system (A·Aᵀ)·λ = (M, 0, 0), with A's rows 1, x, z.
        double a00 = n, a01 = sx, a02 = sz, a11 = sxx, a12 = sxz, a22 = szz;
        if (!useX) { a01 = 0; a12 = 0; a11 = 1; }
        if (!useZ) { a02 = 0; a12 = 0; a22 = 1; }
        // Cramer's rule for the symmetric matrix with right-hand side (M, 0, 0).
        double c00 = a11 * a22 - a12 * a12, c01 = a02 * a12 - a01 * a22, c02 = a01 * a12 - a02 * a11;
        double det = a00 * c00 + a01 * c01 + a02 * c02;
        double l0, l1, l2;
        if (Math.Abs(det) < 1e-12) { l0 = totalMass / (double)n; l1 = 0; l2 = 0; }
        else { l0 = totalMass * c00 / det; l1 = totalMass * c01 / det; l2 = totalMass * c02 / det; }
        if (!useX) l1 = 0;
        if (!useZ) l2 = 0;

        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            float m = (float)(l0 + l1 * x[i] + l2 * z[i]);
            if (m < 0f) m = 0f;
            result[i] = m;
            sum += m;
        }
        if (sum <= 0f)
        {
            for (int i = 0; i < n; i++) result[i] = totalMass / n;
            return;
        }
        float scale = totalMass / sum;
        for (int i = 0; i < n; i++) result[i] *= scale;
    }
}
