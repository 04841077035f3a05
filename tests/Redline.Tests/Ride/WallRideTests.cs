using System.Globalization;
using System.Text.Json;
using Redline.Content.Scenes;

namespace Redline.Tests.Ride;

/// <summary>
/// Headless rides from ProvingGround's "Teleport wall", 60 m before the wall's face, read from the runner's telemetry:
/// at full throttle the rider is thrown and seated again 5 s later, and the bike stays short of the face; rolling
/// slowly into it throws nobody.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class WallRideTests : IDisposable
{
    private readonly GameRuns runs = new("wall");

    public void Dispose() => runs.Dispose();

    private List<JsonElement> Ride(string input, double seconds) =>
        runs.Telemetry("--headless", "--scene", ProvingGroundScene.Name, "--at", ProvingGroundScene.TeleportWall, "--bike", "0",
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--input", input);

    private static JsonElement Rider(JsonElement line) => line.GetProperty("rider");

    private static bool Crash(JsonElement line) => line.GetProperty("player").GetProperty("crash").GetBoolean();

    private static float X(JsonElement line) => line.GetProperty("player").GetProperty("position")[0].GetSingle();

    private static float Z(JsonElement line) => line.GetProperty("player").GetProperty("position")[2].GetSingle();

    /// <summary>Whether the bike stands in the wall: past its face and between its ends (seated again, it may ride on round them).</summary>
    private static bool InWall(JsonElement line, float face) =>
        Z(line) >= face && Z(line) <= face + ProvingGroundScene.WallThickness && MathF.Abs(X(line)) < (ProvingGroundScene.StraightWidth + 4f) / 2f;

    private static double T(JsonElement line) => line.GetProperty("t").GetDouble();

    [Fact]
    public void AtFullThrottleTheRiderIsThrownAndSeatedAgainFiveSecondsLaterShortOfTheWall()
    {
        var lines = Ride("0-16:accel=1", 16);
        float face = Z(lines[0]) + ProvingGroundScene.TeleportWallRunUp;
        var thrown = lines.First(l => Rider(l).GetProperty("thrown").GetBoolean());
        Assert.True(Crash(thrown));
        Assert.Equal(JsonValueKind.Null, Rider(thrown).GetProperty("parent").ValueKind);
        Assert.True(Rider(thrown).GetProperty("ragdollBodies").GetInt32() > 5);
        var later = lines.First(l => T(l) >= T(thrown) + 5.5);
        Assert.False(Crash(later));
        Assert.False(Rider(later).GetProperty("thrown").GetBoolean());
        Assert.Equal("Main", Rider(later).GetProperty("parent").GetString());
        Assert.All(lines, l => Assert.False(InWall(l, face), $"the bike at x {X(l)}, z {Z(l)} is in the wall (face at {face}) at {T(l)} s"));
    }

    [Fact]
    public void RollingSlowlyIntoTheWallThrowsNobody()
    {
        // A trickle of throttle: about 20 km/h by the wall.
        var lines = Ride("0-30:accel=0.05", 30);
        float face = Z(lines[0]) + ProvingGroundScene.TeleportWallRunUp;
        Assert.True(Z(lines[^1]) > face - 3f, $"the bike stopped at z {Z(lines[^1])}, short of the wall at {face}");
        Assert.DoesNotContain(lines, Crash);
    }
}
