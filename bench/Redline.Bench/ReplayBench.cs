using System.Numerics;
using BenchmarkDotNet.Attributes;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Racing;

namespace Redline.Bench;

/// <summary>
/// The replay of a ten-minute race of two racers: 30,000 physics steps recorded, then played back at normal speed
/// (simulated bodies moved along) and at double speed (kinematic bodies placed). Results are per step; the memory
/// diagnoser's figure is the bytes allocated per step, and the clean-up prints the bytes the recording holds.
/// <c>--filter '*ReplayBench*'</c>.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    private const int Steps = 30_000;

    private GameEngine engine = null!;
    private ReplayManager replay = null!;
    private Statistics[] racers = [];

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine();
        engine.MakeCurrent();
        engine.BeginConstruction();
        racers = [Racer("Player", new Vector3(0f, 1f, 0f)), Racer("Rival", new Vector3(0f, 1f, 4f))];
        var holder = new SceneObject("RaceManager");
        replay = holder.AddComponent<ReplayManager>();
        replay.reservedSeconds = Steps * Time.fixedDeltaTime;
        engine.EndConstruction();
        engine.RunFrame(1f / 60f);
        replay.GetRacersAndStartRecording(racers);
        Record();
    }

    private static Statistics Racer(string name, Vector3 at)
    {
        var racer = new SceneObject(name);
        racer.Transform.Position = at;
        var body = racer.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(12f, 0f, 0f);
        racer.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.8f, 1.6f);
        return racer.AddComponent<Statistics>();
    }

    [Benchmark(Description = "record a step of two racers", OperationsPerInvoke = Steps)]
    public void Record()
    {
        replay.GetRacersAndStartRecording(racers);
        for (int i = 0; i < Steps; i++) replay.Record();
        replay.StopRecording();
    }

    [Benchmark(Description = "play a step of two racers back at normal speed", OperationsPerInvoke = Steps)]
    public void PlayNormal() => Play(1);

    [Benchmark(Description = "play a step of two racers back at double speed", OperationsPerInvoke = Steps)]
    public void PlayFast() => Play(2);

    private void Play(int speed)
    {
        replay.replayState = ReplayState.Playing;
        replay.PlaybackSpeed = speed;
        for (int i = 0; i < Steps; i++) replay.Playback();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        long held = replay.RecordingBytes();
        Console.WriteLine($"// replay: {replay.GetTotalFrames()} steps of {replay.racers.Count} racers held in {held / 1e6:0.00} MB ({held / (double)Steps:0} bytes a step)");
        engine.Dispose();
    }
}
