using System.Globalization;
using System.Text;

namespace Redline.Engine;

/// <summary>
/// A scripted input over game time, as the runner's --input and --input-file take it. Entries are separated by ';'
/// (or new lines); each is either <c>FROM-TO:name=value[,name=value...]</c> (the values hold for game times from FROM
/// up to TO seconds; where entries overlap the later one wins; outside every entry a value is 0),
/// <c>AT:key=NAME</c> (the key counts as pressed on the first frame at or after AT seconds),
/// <c>FROM-TO:key=NAME</c> (the key is held from FROM up to TO seconds, then let go) or
/// <c>AT:click=NAME</c> (on that frame the UI's event system clicks the button whose scene object is named NAME, as a
/// mouse would; names keep their case and may hold blanks, as in <c>3:click=TombolPlay 2</c>).
/// Example: <c>0-8:accel=1;8-12:accel=1,steer=0.5;12-20:accel=-1;5:key=c;20-24:key=right</c>.
///
/// <para>Each control's entries are turned into one timeline when the script is parsed, so a frame costs one binary
/// search per control, however long the script.</para>
/// </summary>
public sealed class InputScript
{
    /// <summary>A script file bigger than this is not a script (a device, a stray download).</summary>
    public const long MaxFileBytes = 64 * 1024 * 1024;

    private readonly record struct Span(double From, double To, float Value);
    private readonly record struct Press(double At, string Key, bool IsClick);

    private readonly List<string> names = new();
    private readonly List<Timeline> timelines = new();
    private readonly List<Press> presses = new();
    private readonly List<string> keyNames = new();
    private readonly List<string> heldKeys = new();
    private readonly List<Timeline> holds = new();
    private readonly List<bool> holding = new();
    private int nextPress;

    private InputScript() { }

    /// <summary>Names of every control value the script sets, in the order they first appear.</summary>
    public IReadOnlyList<string> ControlNames => names;

    /// <summary>Names of every key the script presses, in the order they first appear.</summary>
    public IReadOnlyList<string> KeyNames => keyNames;

    /// <summary>Parses a script; a malformed entry throws a <see cref="FormatException"/> that quotes it.</summary>
    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        var spansByName = new Dictionary<string, List<Span>>(StringComparer.Ordinal);
        var holdsByKey = new Dictionary<string, List<Span>>(StringComparer.Ordinal);
        var seenKeys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in text.Split(';', '\n'))
        {
            var entry = raw.Trim();
            if (entry.Length == 0) continue;
            int colon = entry.IndexOf(':');
            if (colon <= 0) throw Bad(entry, "expected TIME:assignments");
            var time = entry[..colon].Trim();
            var body = entry[(colon + 1)..].Trim();
            int dash = time.IndexOf('-', 1);
            if (dash > 0)
            {
                double from = Time(time[..dash], entry), to = Time(time[(dash + 1)..], entry);
                if (to < from) throw Bad(entry, "the range ends before it starts");
                foreach (var assignment in body.Split(','))
                {
                    var (name, value) = Assignment(assignment, entry);
                    if (name == "click") throw Bad(entry, "a click takes a single time, not a range");
                    if (name == "key")
                    {
                        if (value.Length == 0) throw Bad(entry, "key= needs a key name");
                        var held = value.ToLowerInvariant();
                        if (!holdsByKey.TryGetValue(held, out var holds))
                        {
                            holdsByKey.Add(held, holds = new List<Span>());
                            script.heldKeys.Add(held);
                        }
                        holds.Add(new Span(from, to, 1f));
                        if (seenKeys.Add(held)) script.keyNames.Add(held);
                        continue;
                    }
                    if (!spansByName.TryGetValue(name, out var spans))
                    {
                        spansByName.Add(name, spans = new List<Span>());
                        script.names.Add(name);
                    }
                    spans.Add(new Span(from, to, Value(value, entry)));
                }
            }
            else
            {
                double at = Time(time, entry);
                var (name, value) = Assignment(body, entry);
                if (name is not ("key" or "click") || value.Length == 0) throw Bad(entry, "a single time takes key=NAME or click=NAME");
                if (name == "click")
                {
                    script.presses.Add(new Press(at, value, true));
                    continue;
                }
                var key = value.ToLowerInvariant();
                script.presses.Add(new Press(at, key, false));
                if (seenKeys.Add(key)) script.keyNames.Add(key);
            }
        }
        foreach (var name in script.names) script.timelines.Add(Timeline.Of(spansByName[name]));
        foreach (var key in script.heldKeys)
        {
            script.holds.Add(Timeline.Of(holdsByKey[key]));
            script.holding.Add(false);
        }
        // A stable sort: presses at one time keep the script's order.
        var sorted = script.presses.OrderBy(p => p.At).ToList();
        script.presses.Clear();
        script.presses.AddRange(sorted);
        return script;
    }

    /// <summary>
    /// Reads and parses a script file. A missing file, a folder, a device or pipe, a file over
    /// <see cref="MaxFileBytes"/> or text that is not UTF-8 throws an <see cref="IOException"/>; a malformed entry a
    /// <see cref="FormatException"/>.
    /// </summary>
    public static InputScript Load(string path)
    {
        var bytes = RegularFile.ReadAll(path, MaxFileBytes) ?? throw new FileNotFoundException("there is no such file", path);
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).TrimStart('\uFEFF'); }
        catch (DecoderFallbackException) { throw new IOException("it is not UTF-8 text"); }
        return Parse(text);
    }

    private static (string Name, string Value) Assignment(string text, string entry)
    {
        int eq = text.IndexOf('=');
        if (eq <= 0) throw Bad(entry, $"'{text.Trim()}' is not name=value");
        var name = text[..eq].Trim();
        if (name.Length == 0) throw Bad(entry, "empty name");
        return (name, text[(eq + 1)..].Trim());
    }

    private static double Time(string text, string entry)
    {
        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)) return v;
        throw Bad(entry, $"'{text.Trim()}' is not a number");
    }

    /// <summary>A control value: a number that stays finite as a float (1e39 would turn into infinity, then NaN in the physics).</summary>
    private static float Value(string text, string entry)
    {
        double v = Time(text, entry);
        if (Math.Abs(v) > float.MaxValue) throw Bad(entry, $"'{text.Trim()}' is beyond the range of a control value");
        return (float)v;
    }

    private static FormatException Bad(string entry, string why) => new($"bad input entry '{entry}': {why}");

    /// <summary>The value of <paramref name="name"/> at game time <paramref name="t"/>: the last entry covering t wins; 0 outside all.</summary>
    public float ValueAt(string name, double t)
    {
        int i = names.IndexOf(name);
        return i < 0 ? 0f : timelines[i].ValueAt(t);
    }

    /// <summary>Whether the script holds <paramref name="key"/> down at game time <paramref name="t"/>.</summary>
    public bool HoldsKey(string key, double t)
    {
        int i = heldKeys.IndexOf(key);
        return i >= 0 && holds[i].ValueAt(t) != 0f;
    }

    /// <summary>
    /// Frame step 1, beside the platform's sampling: the relay's values ("accel", "steer", "brake") go to the relay,
    /// other named values to the input state as a controller's would, the held keys are held or let go, and the keys and
    /// clicks that came due are pressed. A held key is let go only when its hold ends, so a real key held meanwhile is
    /// not cut off.
    /// </summary>
    internal void Apply(InputState input, ControlRelay relay, double t)
    {
        for (int i = 0; i < names.Count; i++)
        {
            float value = timelines[i].ValueAt(t);
            if (!relay.TrySet(names[i], value)) input.SetControl(names[i], value);
        }
        for (int i = 0; i < heldKeys.Count; i++)
        {
            bool down = holds[i].ValueAt(t) != 0f;
            if (down) input.SetKey(heldKeys[i], true);
            else if (holding[i]) input.SetKey(heldKeys[i], false);
            holding[i] = down;
        }
        while (nextPress < presses.Count && presses[nextPress].At <= t + 1e-9)
        {
            var press = presses[nextPress];
            if (press.IsClick) input.QueueClick(press.Key);
            else input.PressOnce(press.Key);
            nextPress++;
        }
    }

    /// <summary>
    /// One control's value over time, piecewise constant: <c>Values[i]</c> holds from <c>Times[i]</c> up to
    /// <c>Times[i + 1]</c>, 0 before the first time. Times carry the script's tolerance of a nanosecond, so a frame
    /// that lands a rounding error short of an entry's start is inside it.
    /// </summary>
    private sealed class Timeline
    {
        private const double Tolerance = 1e-9;
        private readonly double[] times;
        private readonly float[] values;

        private Timeline(double[] times, float[] values)
        {
            this.times = times;
            this.values = values;
        }

        public float ValueAt(double t)
        {
            int i = Array.BinarySearch(times, t + Tolerance);
            if (i < 0) i = ~i - 1;
            return i < 0 ? 0f : values[i];
        }

        /// <summary>Sweeps the spans' ends in time order, keeping the latest span (by script order) that covers each stretch.</summary>
        public static Timeline Of(List<Span> spans)
        {
            var ends = new List<(double Time, bool Starts, int Index)>(spans.Count * 2);
            for (int i = 0; i < spans.Count; i++)
            {
                if (spans[i].To <= spans[i].From) continue; // covers no time at all
                ends.Add((spans[i].From, true, i));
                ends.Add((spans[i].To, false, i));
            }
            ends.Sort((a, b) => a.Time.CompareTo(b.Time));
            var active = new SortedSet<int>();
            var times = new List<double>();
            var values = new List<float>();
            for (int k = 0; k < ends.Count;)
            {
                double time = ends[k].Time;
                for (; k < ends.Count && ends[k].Time == time; k++)
                    if (ends[k].Starts) active.Add(ends[k].Index);
                    else active.Remove(ends[k].Index);
                float value = active.Count == 0 ? 0f : spans[active.Max].Value;
                if (values.Count > 0 && values[^1] == value) continue;
                times.Add(time);
                values.Add(value);
            }
            return new Timeline(times.ToArray(), values.ToArray());
        }
    }
}
