using System.Text.Json;
using Redline.Game.Ride;

namespace Redline.Tests.Ride;

/// <summary>A headless free ride driven by the runner's scripted controls, which reach the bike through the relay.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RelayRideTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "redline-relay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameInput.accelAmount = GameInput.steerAmount = 0f;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private List<JsonElement> Ride(string input, double seconds)
    {
        var telemetry = Path.Combine(dir, "ride.jsonl");
        using (new LogCapture())
            Assert.Equal(0, App.Run(["--headless", "--scene", "FreeRide", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--input", input, "--telemetry", telemetry, "--profile-dir", dir]));
        return File.ReadAllLines(telemetry).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    private static float Z(JsonElement line) => line.GetProperty("player").GetProperty("position")[2].GetSingle();

    [Fact]
    public void Holding_the_throttle_rides_the_bike_up_the_road_and_letting_go_coasts()
    {
        var lines = Ride("0-6:accel=1", 9);
        var at6 = lines.First(l => l.GetProperty("t").GetDouble() >= 6.0);
        float speedAt6 = at6.GetProperty("player").GetProperty("speed").GetSingle();
        Assert.True(Z(at6) > 60f, $"after 6 s at full throttle the bike is only {Z(at6)} m up the road");
        Assert.True(speedAt6 > 40f, $"speed {speedAt6}");
        float speedAtEnd = lines[^1].GetProperty("player").GetProperty("speed").GetSingle();
        Assert.True(speedAtEnd < speedAt6, $"coasting from {speedAt6} to {speedAtEnd}");
    }

    [Fact]
    public void The_camera_cycles_on_scripted_c_presses()
    {
        var lines = Ride("0-8:accel=1;1:key=c;3:key=c;5:key=c;7:key=c", 8);
        string ModeAt(double t) => lines.First(l => l.GetProperty("t").GetDouble() >= t).GetProperty("camera").GetProperty("mode").GetString()!;
        Assert.Equal(["Follow", "Orbit", "Cinematic", "Driver", "Follow"], new[] { ModeAt(0.5), ModeAt(2), ModeAt(4), ModeAt(6), ModeAt(7.5) });
        var driver = lines.First(l => l.GetProperty("t").GetDouble() >= 6).GetProperty("camera");
        Assert.Equal(75f, driver.GetProperty("fov").GetSingle());
    }
}
