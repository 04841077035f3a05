using System.Numerics;
using Redline.Engine;

namespace Redline.Tests.Ride;

/// <summary>A stand-in platform that reports test-controlled keys, controller values and touch contacts, sampled at each frame's start.</summary>
public sealed class HeldKeys : IPlatform
{
    private readonly HashSet<string> held = new();
    private readonly HashSet<string> known = new();
    private readonly Dictionary<string, float> controls = new();

    /// <summary>The fingers on the screen (positions in pixels from the bottom left), reported every frame while any is down.</summary>
    public readonly List<TouchPoint> Contacts = new();

    /// <summary>Touches come with a mouse report; this one rests off the screen so it hovers over nothing.</summary>
    private static readonly Vector2 MouseOffScreen = new(-1000f, -1000f);

    public void Press(string key)
    {
        held.Add(key);
        known.Add(key);
    }

    public void Release(string key) => held.Remove(key);

    /// <summary>An analogue control (stick, trigger) as the controller reports it from the next frame on.</summary>
    public void SetControl(string name, float value) => controls[name] = value;

    public void SampleInput(InputState input)
    {
        foreach (var k in known) input.SetKey(k, held.Contains(k));
        foreach (var (name, value) in controls) input.SetControl(name, value);
        if (Contacts.Count > 0 || input.Touches.Count > 0)
            input.SetPointers(Time.unscaledTime, MouseOffScreen, false, false, false, 0f, Contacts.ToArray());
    }

    public void Render(GameEngine engine) { }

    /// <summary>Holds <paramref name="key"/> for one frame of <paramref name="world"/>, then lets it go.</summary>
    public void Tap(TestWorld world, string key)
    {
        Press(key);
        world.Step();
        Release(key);
    }
}
