using System.Diagnostics;
using System.Text.Json;
using Redline.Engine;

// Two processes save one profile folder as fast as they can and are killed at random, round after round. After every
// round the folder must hold a profile that loads whole, with the last save the lock holder finished (or the one it
// had in flight), and no copy may ever have written while another held the lock.
//
//   dotnet run -c Release --project bench/Redline.KillHarness -- [--rounds N] [--seed N] [--dir DIR]
//
// Each child is this program again ("writer DIR"): it opens the store as the game does, says whether it holds the
// lock, then keeps changing keys (a counter, a few dozen others, a string of random length, so a torn write could not
// pass for a whole one) and saving, printing "saved N" after each save returns.

if (args is ["writer", var writerDir]) return Writer.Run(writerDir);

int rounds = 300, seed = Environment.TickCount;
string? dir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--rounds": rounds = int.Parse(args[++i]); break;
        case "--seed": seed = int.Parse(args[++i]); break;
        case "--dir": dir = args[++i]; break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'; takes --rounds N, --seed N, --dir DIR");
            return 2;
    }
}
dir ??= Path.Combine(Path.GetTempPath(), "redline-kill-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
Console.WriteLine($"Kill harness: {rounds} rounds, seed {seed}, folder {dir}");
return new Harness(dir, new Random(seed)).Run(rounds);

/// <summary>The parent: starts two writers per round, kills them at random moments and checks the folder after each round.</summary>
sealed class Harness(string dir, Random random)
{
    private readonly List<string> faults = new();
    private int lastKnownCounter, completedSaves, roundsWithHolderSave, inFlightKept, maxTempsLeft, readOnlyStarts, holderStarts, killsDuringSave;

    public int Run(int rounds)
    {
        var clock = Stopwatch.StartNew();
        for (int round = 1; round <= rounds; round++)
        {
            RunRound(round);
            if (round % 50 == 0) Console.WriteLine($"  {round} rounds, {completedSaves} completed saves, counter {lastKnownCounter}, {faults.Count} faults");
        }
        Console.WriteLine($"Rounds: {rounds} in {clock.Elapsed.TotalSeconds:0} s; processes killed: {2 * rounds}");
        Console.WriteLine($"Starts holding the lock: {holderStarts}; starts read-only (the other copy held it): {readOnlyStarts}");
        Console.WriteLine($"Completed saves: {completedSaves}; rounds where the holder finished at least one save: {roundsWithHolderSave}");
        Console.WriteLine($"Holders killed after a save began and before it was reported: {killsDuringSave}; of those, the in-flight save was on disk: {inFlightKept}");
        Console.WriteLine($"Most temporary files left after a round (removed at the next start): {maxTempsLeft}");
        Console.WriteLine($"Final counter: {lastKnownCounter}; faults: {faults.Count}");
        foreach (var f in faults.Take(20)) Console.WriteLine("  FAULT " + f);
        return faults.Count == 0 ? 0 : 1;
    }

    private void RunRound(int round)
    {
        int before = lastKnownCounter;
        var a = Child.Start(dir);
        // The second copy starts a little later now and then, so it meets the first in every phase of its start.
        if (random.Next(3) == 0) Thread.Sleep(random.Next(0, 150));
        var b = Child.Start(dir);
        Thread.Sleep(random.Next(20, 500));
        var (first, second) = random.Next(2) == 0 ? (a, b) : (b, a);
        first.Kill();
        if (random.Next(4) != 0) Thread.Sleep(random.Next(0, 300));
        second.Kill();
        a.WaitForEnd();
        b.WaitForEnd();

        foreach (var c in new[] { a, b })
        {
            if (c.Role == "holder") holderStarts++;
            if (c.Role == "readonly") readOnlyStarts++;
        }
        if (a.Role == "holder" && b.Role == "holder" && !(a.HolderSince > b.KilledAt || b.HolderSince > a.KilledAt))
            Fault(round, "both copies held the lock at once");

        var holder = new[] { a, b }.Where(c => c.Role == "holder").OrderBy(c => c.HolderSince).LastOrDefault();
        int lastSaved = new[] { a, b }.Where(c => c.Role == "holder").Select(c => c.LastSaved).DefaultIfEmpty(0).Max();
        completedSaves += a.Saves + b.Saves;
        if (lastSaved > 0) roundsWithHolderSave++;

        var (counter, problem) = ReadProfile();
        if (problem is not null)
        {
            Fault(round, problem);
            return;
        }
        int floor = Math.Max(before, lastSaved);
        if (counter < floor) Fault(round, $"the profile holds save {counter}, but save {floor} had been completed");
        // At most the one save that was under way when the holder died may be on disk beyond the last reported one.
        if (counter > floor + 1) Fault(round, $"the profile holds save {counter}, beyond the last completed {floor} and the one in flight");
        if (holder is not null && holder.SaveBegun && counter == floor + 1) inFlightKept++;
        if (holder is not null && holder.SaveBegun) killsDuringSave++;
        lastKnownCounter = Math.Max(floor, counter);

        int temps = Directory.GetFiles(dir, SettingsStore.FileName + ".*.tmp").Length;
        maxTempsLeft = Math.Max(maxTempsLeft, temps);
        if (temps > 1) Fault(round, $"{temps} temporary files left behind; a new start should have removed the old ones");
        foreach (var odd in Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => n!.StartsWith(SettingsStore.FileName + ".") && !n.EndsWith(".tmp")))
            Fault(round, $"a profile was kept aside as {odd}: the store found it unreadable");
    }

    /// <summary>The counter in the profile, read as strictly as the store reads it: every entry whole and typed.</summary>
    private (int Counter, string? Problem) ReadProfile()
    {
        var path = Path.Combine(dir, SettingsStore.FileName);
        if (!File.Exists(path)) return lastKnownCounter == 0 ? (0, null) : (0, "the profile is gone");
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length == 0) return (0, "the profile is empty");
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            int counter = 0;
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var typed = entry.Value.EnumerateObject().Single();
                _ = typed.Name switch
                {
                    "int" => typed.Value.GetInt32(),
                    "float" => (int)typed.Value.GetSingle(),
                    "string" => typed.Value.GetString()!.Length,
                    _ => throw new FormatException($"unknown type {typed.Name}"),
                };
                if (entry.Name == "Counter") counter = typed.Value.GetInt32();
            }
            if (counter == 0) return (0, "the profile has no counter");
            return (counter, null);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return (0, $"the profile does not load: {e.Message}");
        }
    }

    private void Fault(int round, string what) => faults.Add($"round {round}: {what}");
}

/// <summary>One writer process and what it said before it died.</summary>
sealed class Child
{
    private readonly Process process;
    private readonly Task reader;
    private static readonly Stopwatch clock = Stopwatch.StartNew();

    private Child(Process process)
    {
        this.process = process;
        reader = Task.Run(Read);
    }

    public string? Role { get; private set; }
    public TimeSpan HolderSince { get; private set; } = TimeSpan.MaxValue;
    public TimeSpan KilledAt { get; private set; } = TimeSpan.MaxValue;
    public int LastSaved { get; private set; }
    public int Saves { get; private set; }
    public bool SaveBegun { get; private set; }

    public static Child Start(string dir)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Child).Assembly.Location);
        start.ArgumentList.Add("writer");
        start.ArgumentList.Add(dir);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return new Child(process);
    }

    private void Read()
    {
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line is "holder" or "readonly")
            {
                Role = line;
                if (line == "holder") HolderSince = clock.Elapsed;
            }
            else if (line.StartsWith("saving ")) SaveBegun = true;
            else if (line.StartsWith("saved "))
            {
                LastSaved = int.Parse(line[6..]);
                Saves++;
                SaveBegun = false;
            }
        }
    }

    public void Kill()
    {
        KilledAt = clock.Elapsed;
        try { process.Kill(); } // SIGKILL: no handlers, no flushing, as a crash or a power cut at that instant
        catch (InvalidOperationException) { } // it already ended
    }

    public void WaitForEnd()
    {
        process.WaitForExit();
        reader.Wait();
        process.Dispose();
    }
}

/// <summary>The child: saves the profile over and over, reporting each save it began and each that returned.</summary>
static class Writer
{
    public static int Run(string dir)
    {
        Log.ToStandardError = false;
        var output = Console.Out;
        using var store = SettingsStore.Open(dir);
        output.WriteLine(store.IsReadOnly ? "readonly" : "holder");
        output.Flush();
        var random = new Random(Environment.ProcessId);
        int n = store.GetInt("Counter");
        while (true)
        {
            n++;
            store.SetInt("Counter", n);
            store.SetString("Writer", Environment.ProcessId.ToString());
            for (int k = 0; k < 5; k++) store.SetInt($"Key{random.Next(40)}", n);
            store.SetFloat("Half", n * 0.5f);
            store.SetString("Filler", new string('x', random.Next(0, 4000)));
            if (store.IsReadOnly)
            {
                // It changes its keys as the game would, but must never write them.
                store.Save();
                Thread.Sleep(1);
                continue;
            }
            output.WriteLine($"saving {n}");
            output.Flush();
            if (!store.Save()) return 1; // the log says why; the parent sees the save never completed
            output.WriteLine($"saved {n}");
            output.Flush();
        }
    }
}
