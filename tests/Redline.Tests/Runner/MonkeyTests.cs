namespace Redline.Tests.Runner;

/// <summary>The runner's monkey: a short run over the ride scenes, and proof that its checks catch what they look for.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MonkeyTests : IDisposable
{
    private readonly GameRuns runs = new("monkey");

    public void Dispose() => runs.Dispose();

    private (int Code, List<string> Lines) Run(params string[] args) => runs.Run([.. args, "--headless"]);

    [Fact]
    public void AShortRunAcrossScenesFindsNoFault()
    {
        var (code, lines) = Run("--scene", "Menu", "--monkey", "3", "--seconds", "180");
        var summary = Assert.Single(lines, l => l.StartsWith("Monkey (seed 3)"));
        Assert.True(code == 0, string.Join("\n", lines.Where(l => l.StartsWith("error:"))));
        Assert.Contains("0 faults", summary);
        Assert.DoesNotContain(" 0 scene loads", summary);   // the run leaves the scene it started in
        Assert.DoesNotContain(" 0 clicks", summary);        // and presses the scenes' buttons
        Assert.DoesNotContain(lines, l => l.Contains("until the game quit")); // a quit from a menu starts the game again
    }

    [Fact]
    public void ANegativeBalanceIsAFault()
    {
        Directory.CreateDirectory(runs.Dir);
        File.WriteAllText(Path.Combine(runs.Dir, "settings.json"), "{ \"Currency\": { \"int\": -5 } }");
        var (code, lines) = Run("--scene", "Sandbox", "--monkey", "1", "--seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.Contains("Monkey:") && l.Contains("balance fell below 0"));
    }
}
