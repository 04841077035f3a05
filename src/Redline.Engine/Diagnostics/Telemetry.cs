using System.Text.Json;

namespace Redline.Engine;

/// <summary>A component that adds its own object to every telemetry line under <see cref="TelemetryName"/>.</summary>
public interface ITelemetrySource
{
    string TelemetryName { get; }

    /// <summary>Writes the fields of this source's object (the object itself is opened and closed by the caller).</summary>
    void WriteTelemetry(Utf8JsonWriter writer);
}

/// <summary>
/// Writes one JSON object per line every <see cref="Interval"/> seconds of game time: <c>t</c>, <c>frame</c>,
/// <c>scene</c>, then one object per registered source, then <c>physics</c>: the fixed steps, the bodies and a digest
/// of every body's exact pose and velocities and every wheel's spin and contact, so that two runs which ought to
/// simulate alike can be compared bit for bit. Sources register in OnEnable and leave in OnDisable.
/// </summary>
public sealed class Telemetry : IDisposable
{
    private readonly List<ITelemetrySource> sources = new();
    private Stream? output;
    private Utf8JsonWriter? writer;
    private double nextSample;

    public float Interval { get; set; } = 0.5f;

    public int LinesWritten { get; private set; }

    public bool IsOpen => writer is not null;

    /// <summary>Why writing stopped part way (a full disk, a closed pipe), or null while all is well.</summary>
    public string? Failure { get; private set; }

    public void Open(Stream stream)
    {
        output = stream;
        writer = new Utf8JsonWriter(stream);
        nextSample = 0;
    }

    public void Register(ITelemetrySource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    public void Unregister(ITelemetrySource source) => sources.Remove(source);

    /// <summary>Called by the engine at the end of each frame; writes a line when the game time reached the next sample.</summary>
    internal void Sample(GameEngine engine)
    {
        if (writer is null) return;
        if (engine.Clock.timeExact + 1e-9 < nextSample) return;
        nextSample += Interval;
        if (nextSample <= engine.Clock.timeExact) nextSample = engine.Clock.timeExact + Interval;
        try
        {
            WriteLine(engine);
        }
        catch (IOException e)
        {
            // The run goes on without telemetry: reported once, and the run's exit code says it failed.
            Failure = e.Message;
            Log.Error($"Telemetry could not be written ({e.Message}); no more lines are written this run.");
            Dispose();
        }
    }

    private void WriteLine(GameEngine engine)
    {
        var w = writer!;
        w.WriteStartObject();
        w.WriteNumber("t", Math.Round(engine.Clock.timeExact, 4));
        w.WriteNumber("frame", engine.Clock.frameCount);
        w.WriteString("scene", engine.Scenes.ActiveSceneName);
        foreach (var s in sources)
        {
            w.WriteStartObject(s.TelemetryName);
            s.WriteTelemetry(w);
            w.WriteEndObject();
        }
        w.WriteStartObject("physics");
        engine.Physics.WriteTelemetry(w);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        output!.WriteByte((byte)'\n');
        w.Reset();
        LinesWritten++;
    }

    /// <summary>Flushes and closes the output. A flush that fails (a full disk) is reported like a failed line, never thrown.</summary>
    public void Dispose()
    {
        var (w, o) = (writer, output);
        writer = null;
        output = null;
        try
        {
            w?.Dispose();
            o?.Flush();
        }
        catch (IOException e) when (Failure is null)
        {
            Failure = e.Message;
            Log.Error($"Telemetry could not be written ({e.Message}); its last lines are lost.");
        }
        catch (IOException)
        {
            // Already reported when writing stopped.
        }
        finally
        {
            try { o?.Dispose(); }
            catch (IOException) { } // the failed flush again; nothing more to say
        }
    }
}

/// <summary>Small helpers for writing telemetry fields.</summary>
public static class TelemetryJson
{
    public static void WriteVector(this Utf8JsonWriter w, string name, System.Numerics.Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(MathF.Round(v.X, 3));
        w.WriteNumberValue(MathF.Round(v.Y, 3));
        w.WriteNumberValue(MathF.Round(v.Z, 3));
        w.WriteEndArray();
    }
}
