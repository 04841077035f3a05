using System.Globalization;

namespace Redline.Engine;

/// <summary>
/// A scripted input over game time, as the runner's --input takes it. Entries are separated by ';'; each is either
/// <c>FROM-TO:name=value[,name=value...]</c> (the values hold for game times from FROM up to TO seconds; outside every
/// entry a value is 0), <c>AT:key=NAME</c> (the key counts as pressed on the first frame at or after AT seconds) or
/// <c>AT:click=NAME</c> (on that frame the UI's event system clicks the button whose scene object is named NAME, as a
/// mouse would; names keep their case and may hold blanks, as in <c>3:click=TombolPlay 2</c>).
/// Example: <c>0-8:accel=1;8-12:accel=1,steer=0.5;12-20:accel=-1;5:key=c</c>.
/// </summary>
public sealed class InputScript
{
    private readonly record struct Span(double From, double To, string Name, float Value);
    private readonly record struct Press(double At, string Key, bool IsClick);

    private readonly List<Span> spans = new();
    private readonly List<Press> presses = new();
    private readonly List<string> names = new();
    private int nextPress;

    private InputScript() { }

    /// <summary>Names of every control value the script sets.</summary>
    public IReadOnlyList<string> ControlNames => names;

    /// <summary>Parses a script; a malformed entry throws a <see cref="FormatException"/> that quotes it.</summary>
    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        foreach (var raw in text.Split(';'))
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
                double from = Number(time[..dash], entry), to = Number(time[(dash + 1)..], entry);
                if (to < from) throw Bad(entry, "the range ends before it starts");
                foreach (var assignment in body.Split(','))
                {
                    var (name, value) = Assignment(assignment, entry);
                    if (name is "key" or "click") throw Bad(entry, $"a {name} takes a single time, not a range");
                    float v = (float)Number(value, entry);
                    script.spans.Add(new Span(from, to, name, v));
                    if (!script.names.Contains(name)) script.names.Add(name);
                }
            }
            else
            {
                double at = Number(time, entry);
                var (name, value) = Assignment(body, entry);
                if (name is not ("key" or "click") || value.Length == 0) throw Bad(entry, "a single time takes key=NAME or click=NAME");
                script.presses.Add(name == "key" ? new Press(at, value.ToLowerInvariant(), false) : new Press(at, value, true));
            }
        }
        script.presses.Sort((a, b) => a.At.CompareTo(b.At));
        return script;
    }

    private static (string Name, string Value) Assignment(string text, string entry)
    {
        int eq = text.IndexOf('=');
        if (eq <= 0) throw Bad(entry, $"'{text.Trim()}' is not name=value");
        var name = text[..eq].Trim();
        if (name.Length == 0) throw Bad(entry, "empty name");
        return (name, text[(eq + 1)..].Trim());
    }

    private static double Number(string text, string entry)
    {
        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)) return v;
        throw Bad(entry, $"'{text.Trim()}' is not a number");
    }

    private static FormatException Bad(string entry, string why) => new($"bad input entry '{entry}': {why}");

    /// <summary>The value of <paramref name="name"/> at game time <paramref name="t"/>: the last entry covering t wins; 0 outside all.</summary>
    public float ValueAt(string name, double t)
    {
        float v = 0f;
        foreach (var s in spans)
            if (s.Name == name && t >= s.From - 1e-9 && t < s.To - 1e-9) v = s.Value;
        return v;
    }

    /// <summary>Sets every scripted control for game time <paramref name="t"/> and presses the keys and buttons that came due.</summary>
    internal void Apply(InputState input, double t)
    {
        foreach (var name in names) input.SetControl(name, ValueAt(name, t));
        while (nextPress < presses.Count && presses[nextPress].At <= t + 1e-9)
        {
            var press = presses[nextPress];
            if (press.IsClick) input.QueueClick(press.Key);
            else input.PressOnce(press.Key);
            nextPress++;
        }
    }
}
