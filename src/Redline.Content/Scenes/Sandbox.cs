/*
 * Registers a small demo scene and supplies the behaviours that animate it. Build creates the
 * world, spinner, ball, smoke and flag, then the HUD, which it hands the spinner so that the
 * buttons and the bar can act on its paint and engine hum. After that each behaviour runs by
 * itself: the HUD derives its motion from the elapsed time, the flag rewrites its mesh, and the
 * ball moves in a routine. SandboxStats finds the spinner by object name and the ball by component
 * type, and reports both as telemetry.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Rendering;
using Redline.Engine.UI;

namespace Redline.Content.Scenes;

/// <summary>
/// A small scene for trying the engine and the window: a lit, textured ground and road lined with posts that fade
/// into the fog, a spinning motorbike-like model under the sun's shadows, a bobbing ball, a smoke emitter, the sky,
/// a second camera's view in a corner, a HUD (title, quality, a filling bar, a turning needle, two buttons) and a
/// looping engine hum.
/// The "Paint" button recolours the spinner; "Quality" steps through the quality levels.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>
    /// Hands Build over as a delegate; nothing is created here.
    /// </summary>
    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    private static void Build()
    {
        BuildWorld();
        var spinner = BuildSpinner();
        BuildBobber();
        BuildSmoke();
        BuildFlag();
        new SceneObject("Stats").AddComponent<SandboxStats>();
        // Comes after BuildSpinner because the HUD takes the spinner's MeshRenderer and
        // AudioSource from the object passed in.
        BuildHud(spinner);
    }

    private static void BuildWorld()
    {
        var cameraObject = new SceneObject("MainCamera") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(-4.5f, 3.2f, -8.5f);
        cameraObject.Transform.LookAt(new Vector3(0.5f, 0.8f, 2f));
        cameraObject.AddComponent<Camera>().FarClip = 1000f;
        cameraObject.AddComponent<AudioListener>();

        // A second view from the far side, drawn after the main one into a corner of the window.
        var facing = new SceneObject("FacingCamera");
        facing.Transform.Position = new Vector3(3.5f, 2.2f, 7f);
        facing.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        var inset = facing.AddComponent<Camera>();
        inset.Depth = 1f;
        inset.Viewport = new Vector4(0.75f, 0.36f, 0.23f, 0.23f);

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(42f, 35f, 0f);
        sun.AddComponent<Light>().Intensity = 1.1f;

        var grass = new Material("Grass") { MainTexture = Texture.Checker(64, 2, new Color(0.36f, 0.62f, 0.3f), new Color(0.3f, 0.55f, 0.26f)) };
        Place("Ground", new MeshBuilder().Plane(800f, 800f, Color.White, 8, 4f).ToMesh("Ground"), grass, Vector3.Zero);

        var asphalt = new Material("Road") { MainTexture = Texture.Checker(64, 4, new Color(0.22f, 0.22f, 0.24f), new Color(0.26f, 0.26f, 0.28f)) };
        // Raised 0.01 above the ground plane at y = 0; at equal height the two surfaces would
        // flicker through each other.
        Place("Road", new MeshBuilder().Plane(8f, 800f, Color.White, 1, 8f).ToMesh("Road"), asphalt, new Vector3(0f, 0.01f, 0f));

        // The shift of 1.5 is half the 3 m box, so the post's foot is at the mesh origin and Place
        // can put it at ground height. The yellow bar is centred on the post's top, from 2.85 to
        // 3.15.
        var post = new MeshBuilder().Box(new Vector3(0.4f, 3f, 0.4f), Color.White, Matrix4x4.CreateTranslation(0f, 1.5f, 0f))
            .Box(new Vector3(1.2f, 0.3f, 0.3f), new Color(1f, 0.85f, 0.3f), Matrix4x4.CreateTranslation(0f, 3f, 0f)).ToMesh("Post");
        var postPaint = new Material("Post") { Color = new Color(0.85f, 0.85f, 0.9f) };
        // One mesh and one material serve all 60 posts. The pairs run from z = -10 to z = -10 + 29
        // * 15 = 425, far enough to show the fog, and x = ±6 leaves 2 m between each post's centre
        // and the edge of the 8 m road.
        for (int i = 0; i < 30; i++)
        {
            float z = -10f + i * 15f;
            Place("Post", post, postPaint, new Vector3(-6f, 0f, z));
            Place("Post", post, postPaint, new Vector3(6f, 0f, z));
        }
    }

    private static SceneObject BuildSpinner()
    {
        var stripes = new Texture(64, 64, "Stripes");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                stripes.SetPixel(x, y, (y / 8) % 2 == 0 ? Color.White : new Color(0.8f, 0.8f, 0.8f));
        var paint = new Material("SpinnerPaint") { Color = new Color(0.85f, 0.12f, 0.1f), MainTexture = stripes };
        // The lift of 0.35 is the sum of the torus's two radii (0.25 + 0.1), so the tyres stand on
        // y = 0.
        var tyre = Matrix4x4.CreateTranslation(0f, 0.35f, 0f);
        // System.Numerics matrices apply from left to right. The handlebar cylinder is first
        // turned from upright to lie along x, then moved to (0, 1.2, 0.6); with the factors
        // swapped the turn would carry that offset round as well, to (-1.2, 0, 0.6).
        var model = new MeshBuilder()
            .Box(new Vector3(0.5f, 0.5f, 1.6f), Color.White, Matrix4x4.CreateTranslation(0f, 0.8f, 0f))
            .Box(new Vector3(0.4f, 0.3f, 0.6f), new Color(0.2f, 0.2f, 0.2f), Matrix4x4.CreateTranslation(0f, 1.15f, -0.2f))
            .Cylinder(0.05f, 0.9f, 8, new Color(0.6f, 0.6f, 0.65f), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 1.2f, 0.6f))
            .Torus(0.25f, 0.1f, 24, 10, new Color(0.1f, 0.1f, 0.1f), tyre * Matrix4x4.CreateTranslation(0f, 0f, 0.75f))
            .Torus(0.25f, 0.1f, 24, 10, new Color(0.1f, 0.1f, 0.1f), tyre * Matrix4x4.CreateTranslation(0f, 0f, -0.75f))
            .ToMesh("Spinner");
        // SandboxStats looks this object up by the name "Spinner", so a rename here must be
        // matched there or spinnerYaw drops out of the telemetry.
        var spinner = Place("Spinner", model, paint, new Vector3(0f, 0f, 0f));
        spinner.AddComponent<Spinner>().degreesPerSecond = 40f;

        // SandboxHud uses this same source: it plays the button beeps through it and sets its
        // pitch every frame.
        var hum = spinner.AddComponent<AudioSource>();
        hum.Clip = EngineHum();
        hum.Loop = true;
        hum.Volume = 0.25f;
        hum.SpatialBlend = 0.5f;
        hum.PlayOnAwake = true;
        return spinner;
    }

    private static void BuildBobber()
    {
        var ball = new Material("Ball") { Color = new Color(0.25f, 0.45f, 0.95f), MainTexture = Texture.Checker(32, 4, Color.White, new Color(0.7f, 0.8f, 1f)) };
        // The height of 1 matches the rest height written into Bobber.Bob, which overwrites y; a
        // different value here would make the ball jump when the routine starts.
        var bobber = Place("Bobber", new MeshBuilder().Sphere(0.6f, 24, 16, Color.White).ToMesh("Ball"), ball, new Vector3(3f, 1f, 0f));
        bobber.AddComponent<Bobber>();
    }

    private static void BuildSmoke()
    {
        var smoke = new SceneObject("Smoke");
        smoke.Transform.Position = new Vector3(-2.6f, 0.2f, 2.5f);
        smoke.Transform.EulerAngles = new Vector3(-90f, 0f, 0f); // +z points up
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.EmissionRate = 30f;
        ps.StartColor = new Color(0.95f, 0.6f, 0.25f, 0.9f);
        // Zero alpha lets each puff fade out by the end of its life instead of popping away.
        ps.EndColor = new Color(0.5f, 0.5f, 0.55f, 0f);
        ps.StartLifetime = 2.5f;
        ps.StartSpeed = 1.6f;
        ps.StartSize = 0.45f;
        ps.EndSize = 2.5f;
        ps.ConeAngle = 18f;
    }

    private static void BuildFlag()
    {
        var pole = new MeshBuilder().Cylinder(0.05f, 4f, 10, new Color(0.7f, 0.7f, 0.75f), Matrix4x4.CreateTranslation(0f, 2f, 0f)).ToMesh("Pole");
        Place("FlagPole", pole, new Material("Pole"), new Vector3(4.5f, 0f, 6f));
        // The plane is stood upright and shifted by half its width, so its x runs from -2 at the
        // free end to 0 at the pole. WavingFlag depends on that layout, since it takes -x as the
        // distance from the pole.
        var cloth = new MeshBuilder().Plane(2f, 1.2f, Color.White, 12, 0f, Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(-1f, 0f, 0f)).ToMesh("Flag");
        cloth.Dynamic = true;
        var flag = Place("Flag", cloth, new Material("Flag") { Color = new Color(0.95f, 0.2f, 0.15f), MainTexture = Texture.Checker(32, 4, Color.White, new Color(0.9f, 0.9f, 0.9f)), DoubleSided = true },
            new Vector3(4.5f, 3.3f, 6f));
        flag.AddComponent<WavingFlag>();
    }

    private static void BuildHud(SceneObject spinner)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var hud = new SceneObject("Hud");
        hud.AddComponent<Canvas>();
        var panel = new Color(0.05f, 0.06f, 0.08f, 0.6f);

        var topLeft = new Vector2(0f, 1f);
        var titleBack = UiKit.Panel(hud.Transform, "TitlePanel", topLeft, new(420f, 96f), new(16f, -16f), panel);
        UiKit.TextBlock(titleBack.Transform, "Title", "Redline Sandbox", topLeft, new(400f, 48f), new(14f, -8f), 38f, Color.White, TextAlignment.UpperLeft, bold: true);
        var quality = UiKit.TextBlock(titleBack.Transform, "Quality", "", topLeft, new(400f, 30f), new(14f, -58f), 20f, new Color(0.85f, 0.9f, 1f), TextAlignment.UpperLeft);

        var barBack = UiKit.Panel(hud.Transform, "BoostBack", new(0.5f, 0f), new(480f, 26f), new(0f, 28f), panel);
        // Anchored to all four corners of its backing, with a size of -8 each way: a margin of 4
        // on every side, so 472 × 18 inside 480 × 26.
        var bar = UiKit.Element(barBack.Transform, "Boost", Vector2.Zero, Vector2.One, UiKit.Middle, Vector2.Zero, new(-8f, -8f));
        var fill = UiKit.Backing(bar, new Color(0.2f, 0.75f, 1f, 0.95f));
        fill.Filled = true;
        UiKit.TextBlock(barBack.Transform, "BoostLabel", "BOOST", UiKit.Middle, new(480f, 26f), Vector2.Zero, 16f, Color.White, bold: true);

        var dial = UiKit.Element(hud.Transform, "Dial", Vector2.Zero, Vector2.Zero, UiKit.Middle, new(120f, 120f), new(180f, 180f));
        UiKit.Backing(dial, panel);
        // The pivot is the middle of the needle's lower edge, placed at the dial's centre, so a
        // rotation swings the tip round. The length of 78 stays inside the dial's half width of
        // 90.
        var needle = UiKit.Element(dial.Transform, "Needle", UiKit.Middle, UiKit.Middle, new(0.5f, 0f), Vector2.Zero, new(8f, 78f));
        UiKit.Backing(needle, new Color(1f, 0.3f, 0.1f));
        var reading = UiKit.TextBlock(dial.Transform, "Reading", "0", UiKit.Middle, new(180f, 60f), new(0f, -40f), 44f, Color.White, bold: true);

        var paint = MakeButton(hud.Transform, "PaintButton", "Paint", new(-16f, 96f));
        var qualityButton = MakeButton(hud.Transform, "QualityButton", "Quality", new(-16f, 16f));

        var beep = Synth.Clip("Beep", Synth.Envelope(Synth.Tone(880f, 0.15f, Waveform.Sine, 0.5f), 0.005f, 0.03f, 0.6f, 0.08f));
        var driver = hud.AddComponent<SandboxHud>();
        driver.spinner = spinner.GetComponent<MeshRenderer>()!;
        driver.boost = fill;
        driver.needle = needle.Transform;
        driver.reading = reading;
        driver.quality = quality;
        driver.sound = spinner.GetComponent<AudioSource>()!;
        driver.beep = beep;
        paint.Click += driver.Repaint;
        qualityButton.Click += driver.NextQuality;
    }

    /// <summary>
    /// Anchored to the bottom right corner. The callers choose offsets that stack the buttons: 16
    /// for the lower one, and 16 + 64 height + 16 gap = 96 for the upper one.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, string caption, Vector2 offset) =>
        UiKit.Button(parent, name, caption, new(1f, 0f), new(200f, 64f), offset, new Color(0.14f, 0.18f, 0.26f, 0.85f), 26f);

    private static SceneObject Place(string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    // A low two-stroke hum: a saw and its fifth over filtered noise, one second that loops without a click.
    private static AudioClip EngineHum()
    {
        // The fixed seed gives the same noise, and so the same hum, on every build. The noise is
        // filtered by itself at 400 before mixing, then the whole mix at 1800.
        var body = Synth.Add(Synth.Tone(55f, 1f, Waveform.Saw, 0.35f), Synth.Tone(82.5f, 1f, Waveform.Square, 0.12f),
            Synth.LowPass(Synth.Noise(1f, 0.6f, seed: 7), 400f));
        return Synth.Clip("EngineHum", Synth.LowPass(body, 1800f));
    }
}

/// <summary>Drives the sandbox HUD: the bar fills and empties, the needle sweeps, the buttons repaint and change quality.</summary>
public sealed class SandboxHud : Behaviour
{
    /// <summary>
    /// The first colour equals the one BuildSpinner gives the paint, so Paint = 0 is true before
    /// any click. Keep the two in step.
    /// </summary>
    private static readonly Color[] paints = [new(0.85f, 0.12f, 0.1f), new(0.1f, 0.6f, 0.95f), new(0.95f, 0.8f, 0.1f), new(0.2f, 0.75f, 0.3f)];
    /// <summary>
    /// Formatted once, so that Update only picks a string by quality level instead of building one
    /// every frame.
    /// </summary>
    private static readonly string[] qualityCaptions = QualitySettings.Levels.Select((l, i) => $"Quality {i}: {l.Name}").ToArray();

    /// <summary>
    /// BuildHud fills these references right after adding the component. Update and the button
    /// handlers use them without null checks, so each must be set before the first frame.
    /// </summary>
    public MeshRenderer spinner = null!;
    public Image boost = null!;
    public Transform needle = null!;
    public Text reading = null!;
    public Text quality = null!;
    public AudioSource sound = null!;
    public AudioClip beep = null!;

    public int Paint { get; private set; }

    /// <summary>
    /// Steps to the next paint and wraps round by the remainder: 0, 1, 2, 3, then 0 again.
    /// </summary>
    public void Repaint()
    {
        Paint = (Paint + 1) % paints.Length;
        spinner.Material!.Color = paints[Paint];
        sound.PlayOneShot(beep, 0.6f);
    }

    /// <summary>
    /// Wraps from the last level to the first. The caption is not touched here, because Update
    /// reads the current level every frame.
    /// </summary>
    public void NextQuality()
    {
        QualitySettings.SetQualityLevel((QualitySettings.GetQualityLevel() + 1) % QualitySettings.Levels.Count);
        sound.PlayOneShot(beep, 0.6f);
    }

    protected override void Update()
    {
        float t = Time.time;
        // Rises from 0 to 1 in 2.5 s and falls back in another 2.5 s.
        boost.FillAmount = MathX.PingPong(t * 0.4f, 1f);
        // Sweeps from -120 to 120 degrees in 4 s and back in 4 s. At t = 1 the angle is 60 - 120 =
        // -60 and the reading shows 60; at t = 5, 300 folds back to 180, giving an angle of 60 and
        // a reading of 180.
        float angle = MathX.PingPong(t * 60f, 240f) - 120f;
        // A positive turn about z is anticlockwise, so the sign is flipped to move the needle
        // clockwise as the reading grows.
        needle.LocalRotation = Rotation3.Euler(new Vector3(0f, 0f, -angle));
        reading.Content = NumberText.Of((int)(angle + 120f));
        quality.Content = qualityCaptions[QualitySettings.GetQualityLevel()];
        // Needs the fill amount set above; the pitch follows it from 0.8 when empty to 1.4 when
        // full.
        sound.Pitch = 0.8f + 0.6f * boost.FillAmount;
    }
}

/// <summary>Ripples its mesh every frame, editing the vertices in place (a dynamic mesh the window updates, not re-creates).</summary>
public sealed class WavingFlag : Behaviour
{
    private Mesh mesh = null!;
    private Vector3[] rest = [];

    protected override void Start()
    {
        mesh = GetComponent<MeshRenderer>()!.Mesh!;
        // A copy is essential: Update writes into the mesh's own array, and without separate rest
        // positions each frame's ripple would add to the last.
        rest = (Vector3[])mesh.Positions.Clone();
    }

    protected override void Update()
    {
        var p = mesh.Positions;
        float t = Time.time;
        for (int i = 0; i < p.Length; i++)
        {
            float along = -rest[i].X; // 0 at the pole, 2 at the free end
            // The swing grows with the distance from the pole: none at the pole, so the cloth
            // stays attached, and up to 0.5 at the free end. Subtracting the time term makes the
            // waves travel outwards. Starting from the rest position keeps the shape free of
            // drift.
            p[i] = rest[i] + new Vector3(0f, 0f, 0.25f * along * MathF.Sin(along * 2.5f - t * 5f));
        }
        // Announces the edited positions once all are written; the normals are then rebuilt
        // because the lighting must follow the new slopes.
        mesh.MarkChanged(MeshChanges.Positions);
        mesh.RecalculateNormals();
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 90f;

    /// <summary>
    /// Scaling by the frame time keeps the rate independent of the frame rate; at the sandbox's 40
    /// degrees per second a full turn takes 9 s.
    /// </summary>
    protected override void Update() => Transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
}

/// <summary>Moves its object up and down in a routine that waits between strokes.</summary>
public sealed class Bobber : Behaviour
{
    private static readonly WaitForSeconds pause = new(0.25f);

    public int Strokes { get; private set; }

    protected override void Start() => StartRoutine(Bob());

    /// <summary>
    /// Endless routine: one stroke of about a second, one count, then a pause of 0.25 s, so Strokes
    /// grows roughly every 1.25 s.
    /// </summary>
    private IEnumerator Bob()
    {
        while (true)
        {
            // Half a sine wave lifts y from 1 to 1.5 at t = 0.5 and lowers it again. The loop ends
            // before t = 1 is drawn, so the ball waits slightly above 1: at 60 frames per second
            // the last t is about 0.983 and y about 1.026.
            for (float t = 0f; t < 1f; t += Time.deltaTime)
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, 1f + 0.5f * MathF.Sin(t * MathF.PI), p.Z);
                // Gives control back until the next frame; without it the whole stroke would run
                // within one frame.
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

    /// <summary>
    /// Paired with OnDisable, so the source is registered only while the component is enabled.
    /// </summary>
    protected override void OnEnable() => GameEngine.Current!.Telemetry.Register(this);

    protected override void OnDisable() => GameEngine.Current!.Telemetry.Unregister(this);

    protected override void Start()
    {
        // Looked up once here rather than at every report. Either may be missing: WriteTelemetry
        // then reports 0 strokes or leaves out spinnerYaw.
        spinner = SceneObject.Find("Spinner")?.Transform;
        bobber = SceneObject.FindComponent<Bobber>();
        // The first tick comes after one second, then one follows each second.
        InvokeRepeating(Tick, 1f, 1f);
    }

    private void Tick() => Ticks++;

    /// <summary>
    /// Writes bare properties, so the caller must already have opened a JSON object on the writer.
    /// </summary>
    public void WriteTelemetry(Utf8JsonWriter w)
    {
        w.WriteNumber("ticks", Ticks);
        w.WriteNumber("strokes", bobber?.Strokes ?? 0);
        if (spinner is not null) w.WriteNumber("spinnerYaw", MathF.Round(spinner.EulerAngles.Y, 2));
    }
}
