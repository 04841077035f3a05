using System.Collections;
using System.Numerics;
using System.Text.Json;
using Redline.Engine;

namespace Redline.Content.Scenes;

/// <summary>A small scene for trying the engine: a spinning marker, a bobbing routine and a repeating counter.</summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    private static void Build()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(20f, 0.2f, 20f);

        var spinner = new SceneObject("Spinner");
        spinner.Transform.Position = new Vector3(0f, 1f, 0f);
        spinner.AddComponent<Spinner>();

        var bobber = new SceneObject("Bobber");
        bobber.Transform.Position = new Vector3(3f, 1f, 0f);
        bobber.AddComponent<Bobber>();

        new SceneObject("Stats").AddComponent<SandboxStats>();
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 90f;

    protected override void Update() => Transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
}

/// <summary>Moves its object up and down in a routine that waits between strokes.</summary>
public sealed class Bobber : Behaviour
{
    private static readonly WaitForSeconds pause = new(0.25f);

    public int Strokes { get; private set; }

    protected override void Start() => StartRoutine(Bob());

    private IEnumerator Bob()
    {
        while (true)
        {
            for (float t = 0f; t < 1f; t += Time.deltaTime)
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, 1f + 0.5f * MathF.Sin(t * MathF.PI), p.Z);
                yield return null;
            }
            Strokes++;
            yield return pause;
        }
    }
}

/// <summary>Counts seconds with a repeating call and reports the sandbox in telemetry.</summary>
public sealed class SandboxStats : Behaviour, ITelemetrySource
{
    private Transform? spinner;
    private Bobber? bobber;

    public int Ticks { get; private set; }

    public string TelemetryName => "sandbox";

    protected override void OnEnable() => GameEngine.Current!.Telemetry.Register(this);

    protected override void OnDisable() => GameEngine.Current!.Telemetry.Unregister(this);

    protected override void Start()
    {
        spinner = SceneObject.Find("Spinner")?.Transform;
        bobber = SceneObject.FindComponent<Bobber>();
        InvokeRepeating(Tick, 1f, 1f);
    }

    private void Tick() => Ticks++;

    public void WriteTelemetry(Utf8JsonWriter w)
    {
        w.WriteNumber("ticks", Ticks);
        w.WriteNumber("strokes", bobber?.Strokes ?? 0);
        if (spinner is not null) w.WriteNumber("spinnerYaw", MathF.Round(spinner.EulerAngles.Y, 2));
    }
}
