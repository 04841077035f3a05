using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Bike;

// The physics step: inputs to torques, brakes and steering; gearbox and reverse; rear grip; shift boost; engine speed;
// wheel meshes and suspension parts; engine sound.
public sealed partial class BikeController
{
    /// <summary>Brake torque that holds the bike at its speed limit.</summary>
    public const float LimiterBrakeTorque = 2000f;

    /// <summary>Downward force per airborne wheel while both wheels are off the ground.</summary>
    public static readonly Vector3 AirborneForce = new(0f, -10000f, 0f);

    /// <summary>Centre of mass while both wheels are off the ground.</summary>
    public static readonly Vector3 AirborneCentre = new(0f, 0.2f, 0f);

    protected override void FixedUpdate()
    {
        float dt = Time.deltaTime;
        if (replayed is { } step)
        {
            ReplayedStep(step, dt);
            return;
        }
        speed = BikeMath.Speed(myRigidbody.Velocity);
        SetUpBody();
        if (bikeSetting.automaticGear) AutomaticGearbox();
        Reverse();
        wantedRPM = BikeMath.NextWantedRpm(wantedRPM, accel);

        float sampleSum = 0f;
        int samples = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w.drive)
            {
                sampleSum += BikeMath.DriveSample(NeutralGear, brake, currentGear, accel, bikeSetting.idleRPM, w.collider.Rpm);
                samples++;
            }
            CrashColliders(w);
            BrakesAndGrip(i, w);
            if (i == RearWheel) RearGrip(w);
            ShiftBoostPass(dt);
            w.rotation = BikeMath.NextSpin(w.rotation, dt, w.collider.Rpm);
            w.wheel.LocalRotation = Rotation3.AngleAxis(w.rotation, Vector3.UnitX);
            GroundContact(i, w);
        }

        float torque = EngineSpeedAndTorque(sampleSum, samples);
        foreach (var w in wheels) TorqueAndSteering(w, torque);
        EngineSound();
    }

    /// <summary>
    /// Upright and with a low centre of mass while riding; free to tumble once the rider has fallen, and then seen by
    /// traffic through its fallen room.
    /// </summary>
    private void SetUpBody()
    {
        var constraints = crash ? RigidbodyConstraints.None : RigidbodyConstraints.FreezeRotationZ;
        if (myRigidbody.Constraints != constraints) myRigidbody.Constraints = constraints;
        myRigidbody.CenterOfMass = crash ? Vector3.Zero : bikeSetting.shiftCentre;
        if (fallenRoom is not null) fallenRoom.Enabled = crash;
    }

    private void AutomaticGearbox()
    {
        var change = gearbox.AutomaticRule(accel, speed, motorRPM, brake, bikeSetting.shiftUpRPM, bikeSetting.shiftDownRPM);
        if (change == GearChange.Up) ShiftUp();
        else if (change == GearChange.Down) ShiftDown();
    }

    /// <summary>In gear 0, once at rest, the throttle turns round: a negative accel drives backwards, a positive one brakes.</summary>
    internal void Reverse()
    {
        if (speed < 1f) Backward = true;
        if (currentGear != 0) Backward = false;
        else if (BikeMath.NegatesThrottle(Backward, currentGear, speed, bikeSetting.gears[0])) accel = -accel;
    }

    /// <summary>On the ground the crashed bike rolls on its wheel meshes' boxes instead of its wheel colliders.</summary>
    private void CrashColliders(WheelComponent w)
    {
        w.collider.Enabled = !crash;
        if (w.meshCollider is not null) w.meshCollider.Enabled = crash;
    }

    /// <summary>Braking (negative accel, or the brake button on the rear wheel), rolling freely, or neither (the front wheel under the brake button).</summary>
    internal void BrakesAndGrip(int i, WheelComponent w)
    {
        if (accel < 0f || (brake && i == RearWheel))
        {
            slip = BikeMath.BrakingSlip(slip, brake, accel, speed, bikeSetting.slipBrake);
            wantedRPM = 0f;
            w.collider.BrakeTorque = bikeSetting.brakePower;
            w.rotation = w_rotate;
        }
        else if (!brake && accel >= 0f)
        {
            w.collider.BrakeTorque = BikeMath.FreeBrakeTorque(accel);
            slip = BikeMath.FreeSlip(slip);
            w_rotate = w.rotation;
        }
    }

    /// <summary>The rear tyre's stiffness follows 1 / slip: nominal at 1, sliding as braking with the throttle open drives slip up.</summary>
    private void RearGrip(WheelComponent w)
    {
        float stiffness = bikeSetting.stiffness / slip;
        var c = w.collider;
        c.ForwardFriction = c.ForwardFriction with { Stiffness = stiffness };
        c.SidewaysFriction = c.SidewaysFriction with { Stiffness = stiffness };
    }

    /// <summary>One pass of the shift boost with its sound and particles (run once per wheel).</summary>
    internal void ShiftBoostPass(float dt)
    {
        bool armed = gearbox.shifmotor;
        shifting = ShiftBoost.Run(ref powerShift, ref armed, speed, dt);
        gearbox.shifmotor = armed;
        curTorque = ShiftBoost.Torque(shifting, powerShift, bikeSetting.bikePower, bikeSetting.shiftPower);
        if (bikeSounds.nitro is { } nitro)
        {
            if (shifting)
            {
                nitro.Volume = MathX.Lerp(nitro.Volume, 1f, 10f * dt);
                if (!nitro.IsPlaying) nitro.Play();
            }
            else
            {
                nitro.Volume = MathX.MoveTowards(nitro.Volume, 0f, 2f * dt);
                if (nitro.Volume == 0f && nitro.IsPlaying) nitro.Stop();
            }
        }
        if (bikeParticles.shiftParticle is { } particles)
            particles.EmissionRate = MathX.Lerp(particles.EmissionRate, ShiftBoost.ParticleRateTarget(shifting, powerShift), 10f * dt);
    }

    /// <summary>Ground contact: contact effects and the suspension part on the ground; in the air it hangs, and a bike with both wheels off the ground is pulled down.</summary>
    private void GroundContact(int i, WheelComponent w)
    {
        var axle = w.axle.LocalPosition;
        float travel = bikeWheels.setting.Distance;
        float height;
        if (w.collider.GetGroundHit(out var hit) && (i == RearWheel || Wheelie == 0f))
        {
            if (bikeParticles.brakeParticleTemplate is not null) WheelContactEffects(i, w, hit);
            float wheelAboveHit = Vector3.Dot(w.wheel.Position - hit.Point, Transform.Up);
            height = BikeMath.GroundedAxleHeight(axle.Y, wheelAboveHit, w.collider.Radius, w.startPos.Y, travel);
            myRigidbody.AngularDrag = crash ? 0f : 10f;
            grounded = true;
            SetSkidmarks(w, true);
        }
        else
        {
            grounded = false;
            SetSkidmarks(w, false);
            if (particleSystems[i] is { } particles) particles.Emitting = false;
            height = w.startPos.Y - travel;
            if (!wheels[FrontWheel].collider.IsGrounded && !wheels[RearWheel].collider.IsGrounded)
            {
                myRigidbody.CenterOfMass = AirborneCentre;
                myRigidbody.AngularDrag = 1f;
                myRigidbody.AddForce(AirborneForce);
            }
        }
        w.axle.LocalPosition = axle with { Y = height };
    }

    /// <summary>A wheel marks the ground only while it touches it; in the air its mark waits, to go on where it lands.</summary>
    private static void SetSkidmarks(WheelComponent w, bool on)
    {
        if (w.skidmarks is null) w.skidmarks = w.collider.GetComponent<WheelSkidmarks>();
        if (w.skidmarks is { } marks && marks.Enabled != on) marks.Enabled = on;
    }

    /// <summary>The engine follows the drive wheel through the gear (with the limiter); returns the drive torque of the step.</summary>
    internal float EngineSpeedAndTorque(float sampleSum, int samples)
    {
        float ratio = bikeSetting.gears[currentGear];
        motorRPM = BikeMath.NextMotorRpm(motorRPM, BikeMath.AverageSample(sampleSum, samples), ratio);
        return curTorque * ratio * BikeTables.Efficiency(efficiencyTable, efficiencyTableStep, motorRPM);
    }

    /// <summary>Drive torque on the rear wheel (building toward 10 × the step's torque), speed limits, and speed-scaled steering.</summary>
    private void TorqueAndSteering(WheelComponent w, float torque)
    {
        var c = w.collider;
        if (w.drive)
        {
            if (MathF.Abs(c.Rpm) > MathF.Abs(wantedRPM) || brake || accel == 0f || NeutralGear) c.MotorTorque = 0f;
            else if (BelowSpeedLimit()) c.MotorTorque = torque + 0.9f * c.MotorTorque;
            else
            {
                c.MotorTorque = 0f;
                c.BrakeTorque = LimiterBrakeTorque;
            }
        }
        c.SteerAngle = BikeMath.SteerAngle(steer, w.maxSteer, speed, bikeSetting.maxSteerAngle);
    }

    private bool BelowSpeedLimit() =>
        (speed < bikeSetting.LimitForwardSpeed && currentGear > 0) || (speed < bikeSetting.LimitBackwardSpeed && currentGear == 0);

    /// <summary>The three engine loops: pitch from the engine speed, and the mix of <see cref="EngineSoundMix"/>.</summary>
    private void EngineSound()
    {
        Pitch = BikeMath.Pitch(motorRPM, bikeSetting.idleRPM, bikeSetting.shiftUpRPM);
        gearbox.shiftTime = MathX.MoveTowards(gearbox.shiftTime, 0f, 0.1f);
        var s = bikeSounds;
        if (s.IdleEngine is null || s.LowEngine is null || s.HighEngine is null) return;
        var mixed = EngineSoundMix.Next(new(s.IdleEngine.Volume, s.LowEngine.Volume, s.HighEngine.Volume),
            Pitch, PitchDelay, currentGear, accel, gearbox.shiftTime);
        // A source's volume lives in [0, 1]; the mix's idle target 1.8 − pitch goes below 0 at high revs.
        s.IdleEngine.Volume = MathX.Clamp01(mixed.Idle);
        s.LowEngine.Volume = MathX.Clamp01(mixed.Low);
        s.HighEngine.Volume = MathX.Clamp01(mixed.High);
        if (!EngineSoundMix.Driving(Pitch, currentGear)) return;
        s.HighEngine.Pitch = Pitch;
        s.LowEngine.Pitch = Pitch;
        PitchDelay = Pitch;
    }

    /// <summary>Shifts up one gear; even a refused request from gears 0 to 4 arms the shift boost.</summary>
    public void ShiftUp()
    {
        if (gearbox.ShiftUp(Time.timeSinceLevelLoad)) bikeSounds.switchGear?.Play();
    }

    /// <summary>Shifts down one gear.</summary>
    public void ShiftDown()
    {
        if (gearbox.ShiftDown(Time.timeSinceLevelLoad)) bikeSounds.switchGear?.Play();
    }
}
