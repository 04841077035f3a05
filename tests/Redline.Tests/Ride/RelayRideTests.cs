/*
 * Plays timed control scripts through the game's runner and judges each ride from the telemetry it
 * returns. Ride starts a run and hands back its lines as JSON, At picks the line for a moment, and
 * Z and Speed read the player's figures from it. Only sampled lines are seen, so a test leaves
 * some time between an input and the moment it checks.
 */
using System.Text.Json;
using Redline.Game.Ride;

namespace Redline.Tests.Ride;

/// <summary>Headless rides driven by the runner's scripted controls, which reach the bike through the relay.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RelayRideTests : IDisposable
{
    private readonly GameRuns runs = new("relay");

    public void Dispose() => runs.Dispose();

    private List<JsonElement> Ride(string scene, string input, double seconds, int bike = 0) =>
        runs.Telemetry("--headless", "--scene", scene, "--bike", bike.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", input);

    private static float Z(JsonElement line) => line.GetProperty("player").GetProperty("position")[2].GetSingle();

    private static float Speed(JsonElement line) => line.GetProperty("player").GetProperty("speed").GetSingle();

    /// <summary>
    /// Takes the first line at or after t, so the lines must be in time order; it throws if the run
    /// ended before t.
    /// </summary>
    private static JsonElement At(List<JsonElement> lines, double t) => lines.First(l => l.GetProperty("t").GetDouble() >= t);

    [Fact]
    public void Holding_the_throttle_reaches_speed_100_within_8_seconds_in_fifth_and_letting_go_coasts()
    {
        var lines = Ride("ProvingGround", "0-10:accel=1", 13, bike: 4);   // the superbike: the commuter needs 14 s
        var at8 = At(lines, 8.0);
        Assert.True(Speed(at8) >= 100f, $"speed {Speed(at8)} after 8 s at full throttle");
        Assert.Equal(5, at8.GetProperty("player").GetProperty("currentGear").GetInt32());
        Assert.True(Z(at8) > 150f, $"only {Z(at8)} m up the straight");
        Assert.True(Speed(lines[^1]) < Speed(At(lines, 10.0)), "the bike should slow once the throttle is let go");
    }

    [Fact]
    public void The_camera_cycles_on_scripted_c_presses()
    {
        var lines = Ride("FreeRide", "0-8:accel=1;1:key=c;3:key=c;5:key=c;7:key=c", 8);
        string ModeAt(double t) => At(lines, t).GetProperty("camera").GetProperty("mode").GetString()!;
        // After the first sample, each falls 0.5 to 1 s behind a press: 4 s shows the press at 3
        // s, and 7.5 s shows the fourth wrapping round to Follow.
        Assert.Equal(["Follow", "Orbit", "Cinematic", "Driver", "Follow"], new[] { ModeAt(0.5), ModeAt(2), ModeAt(4), ModeAt(6), ModeAt(7.5) });
        var driver = At(lines, 6).GetProperty("camera");
        Assert.Equal(75f, driver.GetProperty("fov").GetSingle());
    }
}
