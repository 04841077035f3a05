/*
 * Runs the free-ride scene at noon and at night, then changes scene, reading a material's Unlit
 * flag to tell whether the lamps glow.
 */
using Redline.Content.Scenes;
using Redline.Content.Traffic;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.World;

namespace Redline.Tests.World;

/// <summary>The traffic's head and tail lamps follow the street lamps: plain lenses by day, glowing after dusk.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class VehicleLampTests
{
    [Fact]
    public void The_traffic_lamps_glow_after_dusk_and_go_out_with_the_scene()
    {
        using var world = new TestWorld();
        world.LoadScene(FreeRideScene.Name);
        world.Step();
        DayNightCycle.setTime(12, 0);
        world.Step(120);
        // Fetched once and kept, so the later checks read this same material even after its scene
        // is replaced.
        var head = SceneObject.FindComponents<MeshRenderer>().First(r => r.Name == "Head lamps").Material!;
        Assert.False(head.Unlit, "by day the head lamps are lit by the sun like any lens");

        DayNightCycle.setTime(23, 0);
        // Waits on the head lamps alone, so the tail lamps must already glow when they do.
        world.StepUntil(() => head.Unlit, "the head lamps glowing at night", 600);
        Assert.True(VehicleLamps.Tail.Unlit, "the tail lamps glow with them");

        // The clock still stands at night here, so daylight cannot be what turns the lamps off.
        world.Engine.Scenes.LoadNow(ProvingGroundScene.Name);
        world.Step();
        Assert.False(head.Unlit, "a scene without the day-night cycle finds the lamps off");
    }
}
