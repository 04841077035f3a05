using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Redline.Tests.Runner;

/// <summary>
/// The short runs of TelemetryGuard.tsv, run in process: each must write telemetry, physics digest included, byte for
/// byte as recorded. Work that must not change what the game simulates keeps these green; work that means to change
/// it records the new hashes with bench/telemetry-guard.sh --write and says so.
/// </summary>
public sealed class TelemetryGuardTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "redline-guard-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    public static TheoryData<string> SuiteRuns()
    {
        var data = new TheoryData<string>();
        foreach (var run in GuardRun.Load().Where(r => r.Scope == "suite")) data.Add(run.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SuiteRuns))]
    public void RunWritesTheRecordedTelemetry(string name)
    {
        var run = GuardRun.Load().Single(r => r.Name == name);
        var profile = Path.Combine(dir, "profile");
        Directory.CreateDirectory(profile);
        if (run.Traffic != "-")
            File.WriteAllText(Path.Combine(profile, "settings.json"), "{\"Traffic\":{\"string\":\"" + run.Traffic + "\"}}");
        var telemetry = Path.Combine(dir, "t.jsonl");
        Assert.Equal(0, RunGame([.. run.Arguments, "--headless", "--profile-dir", profile, "--telemetry", telemetry]));
        var bytes = File.ReadAllBytes(telemetry);
        if (run.Compare == "shown") bytes = Encoding.UTF8.GetBytes(Regex.Replace(Encoding.UTF8.GetString(bytes), "\"state\":\"[0-9a-f]*\"", "\"state\":\"-\""));
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        Assert.True(hash == run.Hash, $"{name}: the telemetry's hash is {hash}, recorded {run.Hash}. Last line: {File.ReadLines(telemetry).Last()}");
    }

    /// <summary>
    /// Runs the game in a process of its own, as bench/telemetry-guard.sh does: nothing a test before it left in this
    /// process's statics can reach the run.
    /// </summary>
    private static int RunGame(string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Redline.dll"));
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"The run exited {game.ExitCode}: {errors.Result}{output.Result}");
        return game.ExitCode;
    }

    private sealed record GuardRun(string Name, string Scope, string Traffic, string Compare, string Hash, string[] Arguments)
    {
        public static IEnumerable<GuardRun> Load() =>
            File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Runner", "TelemetryGuard.tsv"))
                .Where(l => l.Length > 0 && l[0] != '#')
                .Select(l => l.Split('\t'))
                .Select(f => new GuardRun(f[0], f[1], f[2], f[3], f[4], f[5..]));
    }
}
