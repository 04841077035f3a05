namespace Redline.Engine;

/// <summary>Delayed and repeating calls, counted in scaled time, checked at the frame's routine step.</summary>
internal sealed class Timers(Clock clock)
{
    private struct Entry
    {
        public Behaviour Owner;
        public Action Action;
        public double Due;
        public float Rate; // negative: call once
        public bool Cancelled;
    }

    // Room for a few seconds of invokes made every frame (each racer's delayed clock), so that they never grow the list while riding.
    private readonly List<Entry> entries = new(1024);

    public void Add(Behaviour owner, Action action, float delay, float rate) =>
        entries.Add(new Entry { Owner = owner, Action = action, Due = clock.timeExact + Math.Max(0f, delay), Rate = rate });

    public void Cancel(Behaviour owner, Action? action)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i].Owner, owner) && (action is null || span[i].Action == action))
                span[i].Cancelled = true;
    }

    public bool IsPending(Behaviour owner, Action? action)
    {
        foreach (var e in entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (action is null || e.Action == action)) return true;
        return false;
    }

    public void RunDue()
    {
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || clock.timeExact < e.Due - 1e-6) continue;
            if (e.Rate > 0f)
            {
                e.Due += e.Rate;
                entries[i] = e;
            }
            else
            {
                e.Cancelled = true;
                entries[i] = e;
            }
            GameEngine.GuardCall(e.Owner, e.Action);
        }
        int write = 0;
        for (int i = 0; i < entries.Count; i++)
            if (!entries[i].Cancelled) entries[write++] = entries[i];
        entries.RemoveRange(write, entries.Count - write);
    }
}
