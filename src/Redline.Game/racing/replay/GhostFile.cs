using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Redline.Engine;

namespace Redline.Game.Racing;

/// <summary>A ghost run: the track, the motorbike ridden, the race time and the rider's steps from "GO!".</summary>
public sealed class GhostRecording
{
    public required string Track { get; init; }
    public required int Bike { get; init; }
    public required float RaceTime { get; init; }
    public readonly StepList<VehicleState> Steps = new();
}

/// <summary>
/// The file of a track's ghost, beside the profile: "RLGHOST" and a format version, the track's name, the motorbike's
/// index, the race time and the number of steps, then per step the position, rotation, lean, wheelie and steering as
/// little-endian floats (40 bytes; a five-minute race is 600 kB). Saves are atomic. A file that is not one, is cut
/// short or holds a number that is not finite is corrupt; one of another version or another track is not this
/// track's ghost.
/// </summary>
public static class GhostFile
{
    public const int Version = 1;
    public const int StepBytes = 10 * sizeof(float);

    /// <summary>No ghost file is bigger: an hour of racing.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    private static readonly byte[] Magic = "RLGHOST"u8.ToArray();

    public enum Outcome { Read, Missing, Corrupt, OtherVersion, OtherTrack }

    /// <summary>The ghost file of <paramref name="track"/> in <paramref name="folder"/>: "ghost-track-1.bin" for "Track 1".</summary>
    public static string PathFor(string folder, string track)
    {
        var name = new StringBuilder("ghost-");
        foreach (char c in track.ToLowerInvariant()) name.Append(char.IsAsciiLetterOrDigit(c) ? c : '-');
        return Path.Combine(folder, name.Append(".bin").ToString());
    }

    public static byte[] Encode(GhostRecording ghost)
    {
        var track = Encoding.UTF8.GetBytes(ghost.Track);
        int header = Magic.Length + 4 + 4 + track.Length + 4 + 4 + 4;
        var bytes = new byte[header + ghost.Steps.Count * StepBytes];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        int at = Magic.Length;
        PutInt(span, ref at, Version);
        PutInt(span, ref at, track.Length);
        track.CopyTo(span[at..]);
        at += track.Length;
        PutInt(span, ref at, ghost.Bike);
        PutFloat(span, ref at, ghost.RaceTime);
        PutInt(span, ref at, ghost.Steps.Count);
        for (int i = 0; i < ghost.Steps.Count; i++)
        {
            ref var s = ref ghost.Steps[i];
            PutFloat(span, ref at, s.Position.X);
            PutFloat(span, ref at, s.Position.Y);
            PutFloat(span, ref at, s.Position.Z);
            PutFloat(span, ref at, s.Rotation.X);
            PutFloat(span, ref at, s.Rotation.Y);
            PutFloat(span, ref at, s.Rotation.Z);
            PutFloat(span, ref at, s.Rotation.W);
            PutFloat(span, ref at, s.Lean);
            PutFloat(span, ref at, s.Wheelie);
            PutFloat(span, ref at, s.Steer);
        }
        return bytes;
    }

    /// <summary>Reads a ghost for <paramref name="track"/> from <paramref name="bytes"/>; <paramref name="why"/> says what is wrong otherwise.</summary>
    public static Outcome Decode(ReadOnlySpan<byte> bytes, string track, out GhostRecording? ghost, out string why)
    {
        ghost = null;
        int at = 0;
        if (bytes.Length < Magic.Length + 8 || !bytes[..Magic.Length].SequenceEqual(Magic))
            return Fail(Outcome.Corrupt, "it is not a ghost file", out why);
        at = Magic.Length;
        int version = GetInt(bytes, ref at);
        if (version != Version) return Fail(Outcome.OtherVersion, $"it is of format version {version}, this game reads version {Version}", out why);
        int nameLength = GetInt(bytes, ref at);
        if (nameLength < 0 || nameLength > 256 || at + nameLength + 12 > bytes.Length) return Fail(Outcome.Corrupt, "its header is cut short", out why);
        string name = Encoding.UTF8.GetString(bytes.Slice(at, nameLength));
        at += nameLength;
        if (name != track) return Fail(Outcome.OtherTrack, $"it is the ghost of \"{name}\"", out why);
        int bike = GetInt(bytes, ref at);
        float time = GetFloat(bytes, ref at);
        int count = GetInt(bytes, ref at);
        if (count < 1 || (long)count * StepBytes != bytes.Length - at)
            return Fail(Outcome.Corrupt, $"it should hold {count} steps in {(long)count * StepBytes} bytes but {bytes.Length - at} follow its header", out why);
        if (!float.IsFinite(time) || time <= 0f) return Fail(Outcome.Corrupt, "its race time is not a time", out why);
        var read = new GhostRecording { Track = name, Bike = bike, RaceTime = time };
        read.Steps.Reserve(count);
        for (int i = 0; i < count; i++)
        {
            var step = new VehicleState
            {
                Position = new Vector3(GetFloat(bytes, ref at), GetFloat(bytes, ref at), GetFloat(bytes, ref at)),
                Rotation = new Quaternion(GetFloat(bytes, ref at), GetFloat(bytes, ref at), GetFloat(bytes, ref at), GetFloat(bytes, ref at)),
                Lean = GetFloat(bytes, ref at),
                Wheelie = GetFloat(bytes, ref at),
                Steer = GetFloat(bytes, ref at),
            };
            if (!Finite(step)) return Fail(Outcome.Corrupt, $"step {i} holds a number that is not finite", out why);
            step.Rotation = Quaternion.Normalize(step.Rotation);
            read.Steps.Add(step);
        }
        ghost = read;
        why = "";
        return Outcome.Read;
    }

    /// <summary>Writes <paramref name="ghost"/> to <paramref name="path"/> through a temporary file of its own, flushed, then renamed over the old one.</summary>
    public static void Save(string path, GhostRecording ghost)
    {
        var temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encode(ghost));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            RegularFile.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Reads the ghost of <paramref name="track"/> at <paramref name="path"/>. Anything but a good ghost is logged in
    /// one line and gives null; a corrupt file is first moved aside to a new name beside it.
    /// </summary>
    public static GhostRecording? Load(string path, string track)
    {
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAll(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"No ghost on \"{track}\": {path} could not be read ({e.Message}).");
            return null;
        }
        if (bytes is null)
        {
            Log.Info($"No ghost on \"{track}\" yet: {path} is not there.");
            return null;
        }
        var outcome = Decode(bytes, track, out var ghost, out var why);
        switch (outcome)
        {
            case Outcome.Read:
                return ghost;
            case Outcome.Corrupt:
                Log.Warn($"The ghost file {path} is ignored: {why}; it is kept as {KeepAside(path) ?? "(could not be moved)"}.");
                return null;
            default:
                Log.Warn($"The ghost file {path} is ignored: {why}.");
                return null;
        }
    }

    /// <summary>Moves a corrupt file to "NAME.corrupt-TIME" (a number added if taken); null when it cannot be moved.</summary>
    private static string? KeepAside(string path)
    {
        string stem = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}", aside = stem;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stem}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool Finite(in VehicleState s) =>
        float.IsFinite(s.Position.X) && float.IsFinite(s.Position.Y) && float.IsFinite(s.Position.Z)
        && float.IsFinite(s.Rotation.X) && float.IsFinite(s.Rotation.Y) && float.IsFinite(s.Rotation.Z) && float.IsFinite(s.Rotation.W)
        && s.Rotation.LengthSquared() > 0.25f && float.IsFinite(s.Lean) && float.IsFinite(s.Wheelie) && float.IsFinite(s.Steer);

    private static Outcome Fail(Outcome outcome, string reason, out string why)
    {
        why = reason;
        return outcome;
    }

    private static void PutInt(Span<byte> span, ref int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], value);
        at += 4;
    }

    private static void PutFloat(Span<byte> span, ref int at, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(span[at..], value);
        at += 4;
    }

    private static int GetInt(ReadOnlySpan<byte> span, ref int at)
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        return v;
    }

    private static float GetFloat(ReadOnlySpan<byte> span, ref int at)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(span[at..]);
        at += 4;
        return v;
    }
}
