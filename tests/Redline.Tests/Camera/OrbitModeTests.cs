using System.Numerics;
using Redline.Engine;
using Redline.Game.Cameras;
using Mode = Redline.Game.Cameras.CameraController.ModeEnum;

namespace Redline.Tests.Cameras;

/// <summary>The HUD's event system is a process-wide live instance, so these run one at a time.</summary>
[Collection(GlobalStateCollection.Name)]
public class OrbitModeTests
{
    /// <summary>
    /// An orbit rig around a standing bike, with a HUD panel over the left half of the 1280 x 720 screen, built before
    /// the rig or (as in a scene that builds its camera first) after it.
    /// </summary>
    private static CameraRig OrbitRig(bool hudAfterRig = false)
    {
        var rig = new CameraRig(Mode.Orbit, withHud: !hudAfterRig);
        if (hudAfterRig) rig.World.Build(() => { CameraRig.AddHud(); return 0; });
        rig.AddBike(Vector3.Zero, 0f, default);
        rig.World.Step();
        return rig;
    }

    /// <summary>Moves each finger by its step every frame for <paramref name="frames"/> frames.</summary>
    private static void Drag(CameraRig rig, int frames, params (Vector2 From, Vector2 Step)[] fingers)
    {
        for (int f = 0; f <= frames; f++)
        {
            rig.Keys.Contacts.Clear();
            for (int i = 0; i < fingers.Length; i++) rig.Keys.Contacts.Add(new TouchPoint(i, fingers[i].From + fingers[i].Step * f));
            rig.World.Step();
        }
        rig.Keys.Contacts.Clear();
        rig.World.Step();
    }

    [Theory]
    [InlineData(400f)]
    [InlineData(-400f)]
    public void The_pitch_never_leaves_two_to_eighty_degrees(float dragPerFrame)
    {
        using var rig = OrbitRig();
        var orbit = rig.Controller.Orbit;
        var pitches = new List<float>();
        for (int f = 0; f < 60; f++)
        {
            rig.Keys.Contacts.Clear();
            rig.Keys.Contacts.Add(new TouchPoint(0, new Vector2(900f, 100f + dragPerFrame * f)));
            rig.World.Step();
            pitches.Add(rig.Self.EulerAngles.X);
        }
        Assert.All(pitches, p => Assert.InRange(p, 1.999f, 80.001f));
        Assert.Equal(dragPerFrame > 0 ? 2f : 80f, orbit.rotationXAxis, 3);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_drag_over_the_hud_does_not_turn_the_orbit(bool overHud, bool hudAfterRig)
    {
        using var rig = OrbitRig(hudAfterRig);
        var orbit = rig.Controller.Orbit;
        float heading = orbit.rotationYAxis;
        var start = new Vector2(overHud ? 200f : 900f, 360f);
        Drag(rig, 20, (start, new Vector2(5f, 0f)));

        bool turned = orbit.rotationYAxis > heading + 1f;
        Assert.Equal(!overHud, turned);
    }

    [Theory]
    [InlineData(100f, 1.8f, 3f)]   // fingers spreading: towards the nearest bound
    [InlineData(600f, -1.8f, 50f)] // fingers closing: towards the farthest
    public void A_pinch_eases_the_distance_towards_a_bound(float startGap, float spreadPerFrame, float bound)
    {
        using var rig = OrbitRig();
        var orbit = rig.Controller.Orbit;
        var centre = new Vector2(960f, 300f); // clear of the HUD panel
        var half = new Vector2(startGap / 2f, 0f);
        var step = new Vector2(spreadPerFrame / 2f, 0f);
        Drag(rig, 300, (centre - half, -step), (centre + half, step));

        Assert.Equal(bound, orbit.distance, 0);
        rig.World.Step(120);
        Assert.Equal(orbit.distance, orbit.m_orbitDistance, 0);
        Assert.Equal(orbit.m_orbitDistance, Vector3.Distance(rig.Self.Position, rig.Bike!.Transform.Position), 3);
    }

    [Fact]
    public void A_pinch_over_the_hud_leaves_the_distance_alone()
    {
        using var rig = OrbitRig();
        var orbit = rig.Controller.Orbit;
        Drag(rig, 60, (new Vector2(100f, 300f), new Vector2(-4f, 0f)), (new Vector2(400f, 300f), new Vector2(4f, 0f)));
        Assert.Equal(10f, orbit.distance);
    }
}
