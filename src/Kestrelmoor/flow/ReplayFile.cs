/*
 * Stores a recorded ride on disk and plays its poses back. A caller fills the public arrays and
 * counts and calls Write, which deflates the fields behind a plain eight-byte prefix. Read checks
 * that prefix, inflates the rest in exactly the same order and refuses counts or numbers out of
 * range. PoseAt then interpolates between stored poses, with the caller holding the cursor between
 * calls. BestPath and LastPath only build file names.
 */
using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Kestrelmoor.Flow;

/// <summary>One frame of a ride: its length, the time scale it ended with, and what the rider's hands did.</summary>
public struct ReplayFrame
{
    public float Dt, ScaleAfter, Horizontal, Vertical;
    /// <summary>
    /// Keys is a bit mask of the Key constants, so wheelie and return held together are 2 + 4 = 6.
    /// </summary>
    public byte Keys, Event;

    public const byte KeyReset = 1, KeyWheelie = 2, KeyReturn = 4;
    public const byte EventStart = 1;
}

/// <summary>The bike's pose at a moment of the ride (seconds after START).</summary>
public struct ReplayPose
{
    public float Time;
    public Vector3 Position;
    public Quaternion Rotation;
}

/// <summary>
/// A recorded ride (".kreplay"): header (game version, level, bike, course hash), every frame's input
/// from the scene's first frame, the gates taken (frame numbers), the finish and the bike's poses for
/// the ghost. Stored deflated; a few tens of kilobytes a minute.
/// </summary>
public sealed class ReplayFile
{
    const uint Magic = 0x4C50524B; // "KRPL"
    /// <summary>
    /// Read accepts this number alone, so raise it whenever the order or type of a written field
    /// changes.
    /// </summary>
    const int FormatVersion = 1;

    /// <summary>
    /// A new recording starts with the running version; Read overwrites it with the one in the
    /// file.
    /// </summary>
    public string GameVersion = Current;
    public int Level, Bike, Environment;
    public string CourseHash = "";
    /// <summary>Seconds from START to the completing gate; negative when the ride did not finish.</summary>
    public float FinishTime = -1;
    public int FinishFrame = -1;
    public ReplayFrame[] Frames = [];
    /// <summary>
    /// Number of valid entries in Frames, which may be longer; Write stores only this many.
    /// PoseCount does the same for Poses, while GateFrames is written whole.
    /// </summary>
    public int FrameCount;
    public int[] GateFrames = [];
    public ReplayPose[] Poses = [];
    public int PoseCount;

    /// <summary>The running game's version: a replay of another version may not ride the same.</summary>
    public static string Current { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "0";

    /// <summary>
    /// Keeps the first 16 hex digits, that is 8 of the hash's 32 bytes, in lower case.
    /// </summary>
    public static string HashOf(byte[] courseFile) => Convert.ToHexString(Engine.Sha256.HashData(courseFile))[..16].ToLowerInvariant();

    public void Write(string path)
    {
        using var ms = new MemoryStream();
        // Both writers must be closed before the buffer is copied below, because the deflater
        // emits its last block only on disposal.
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8, leaveOpen: true))
        {
            // No field names or tags are stored, so this sequence is the format and Read must
            // mirror it call for call.
            w.Write(GameVersion);
            w.Write(Level); w.Write(Bike); w.Write(Environment);
            w.Write(CourseHash);
            w.Write(FinishTime); w.Write(FinishFrame);
            w.Write(GateFrames.Length);
            foreach (var g in GateFrames) w.Write(g);
            w.Write(FrameCount);
            for (var i = 0; i < FrameCount; i++)
            {
                ref readonly var f = ref Frames[i];
                w.Write(f.Dt); w.Write(f.ScaleAfter); w.Write(f.Horizontal); w.Write(f.Vertical); w.Write(f.Keys); w.Write(f.Event);
            }
            w.Write(PoseCount);
            for (var i = 0; i < PoseCount; i++)
            {
                ref readonly var p = ref Poses[i];
                w.Write(p.Time);
                w.Write(p.Position.X); w.Write(p.Position.Y); w.Write(p.Position.Z);
                w.Write(p.Rotation.X); w.Write(p.Rotation.Y); w.Write(p.Rotation.Z); w.Write(p.Rotation.W);
            }
        }
        var body = ms.ToArray();
        // The magic and version stay outside the compressed body, so Read can reject a foreign
        // file without inflating it.
        var bytes = new byte[8 + body.Length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), Magic);
        BitConverter.TryWriteBytes(bytes.AsSpan(4, 4), FormatVersion);
        body.CopyTo(bytes, 8);
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // A failed write is logged and not rethrown, so returning does not prove that the replay
        // was saved.
        try { Kestrelmoor.Engine.SafeFile.WriteAtomic(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Kestrelmoor.Engine.Log.Error($"Could not save the replay {path}: {e.Message}"); }
    }

    /// <summary>Reads a replay; throws <see cref="InvalidDataException"/> with a one-line reason when it can't.</summary>
    public static ReplayFile Read(string path)
    {
        var kind = Kestrelmoor.Engine.SafeFile.KindOf(path);
        if (kind == Kestrelmoor.Engine.FileKind.Missing) throw new InvalidDataException($"{path}: no such replay");
        // A pipe or a device would block the read or never end.
        if (kind != Kestrelmoor.Engine.FileKind.Regular && !(kind == Kestrelmoor.Engine.FileKind.Link && File.Exists(path)))
            throw new InvalidDataException($"{path}: not a regular file");
        var info = new FileInfo(path);
        // The limit is 32 MiB (33,554,432 bytes) and applies to the compressed size.
        if (info.Length > 32 << 20) throw new InvalidDataException($"{path}: too large for a replay");
        var bytes = File.ReadAllBytes(path);
        // The length test comes first so that both four-byte reads stay inside the array.
        if (bytes.Length < 8 || BitConverter.ToUInt32(bytes, 0) != Magic) throw new InvalidDataException($"{path}: not a Kestrelmoor replay");
        if (BitConverter.ToInt32(bytes, 4) != FormatVersion) throw new InvalidDataException($"{path}: a replay format this version can't read");
        try
        {
            using var z = new DeflateStream(new MemoryStream(bytes, 8, bytes.Length - 8), CompressionMode.Decompress);
            using var r = new BinaryReader(z, Encoding.UTF8);
            // Initialisers run in the order written, so reordering these members would misread the
            // stream.
            var f = new ReplayFile
            {
                GameVersion = r.ReadString(),
                Level = r.ReadInt32(), Bike = r.ReadInt32(), Environment = r.ReadInt32(),
                CourseHash = r.ReadString(),
                FinishTime = r.ReadSingle(), FinishFrame = r.ReadInt32(),
            };
            // Count runs before the allocation, so a damaged length cannot ask for a huge or
            // negative array.
            f.GateFrames = new int[Count(r.ReadInt32(), 1000)];
            for (var i = 0; i < f.GateFrames.Length; i++) f.GateFrames[i] = r.ReadInt32();
            f.FrameCount = Count(r.ReadInt32(), 2_000_000);
            f.Frames = new ReplayFrame[f.FrameCount];
            for (var i = 0; i < f.FrameCount; i++)
                f.Frames[i] = new ReplayFrame
                {
                    Dt = Finite(r.ReadSingle()), ScaleAfter = Finite(r.ReadSingle()), Horizontal = Finite(r.ReadSingle()), Vertical = Finite(r.ReadSingle()),
                    Keys = r.ReadByte(), Event = r.ReadByte(),
                };
            f.PoseCount = Count(r.ReadInt32(), 2_000_000);
            f.Poses = new ReplayPose[f.PoseCount];
            for (var i = 0; i < f.PoseCount; i++)
                f.Poses[i] = new ReplayPose
                {
                    Time = Finite(r.ReadSingle()),
                    Position = new Vector3(Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle())),
                    Rotation = new Quaternion(Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle())),
                };
            return f;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException)
        {
            // Data that ends early and values refused by Count or Finite reach the caller as the
            // documented exception type, with the path added.
            throw new InvalidDataException($"{path}: the replay is damaged ({e.Message})");
        }
    }

    /// <summary>
    /// Both ends are allowed: with a maximum of 1000, 0 and 1000 pass while -1 and 1001 throw.
    /// </summary>
    static int Count(int n, int max) => n is >= 0 && n <= max ? n : throw new FormatException($"count {n} out of range");
    static float Finite(float x) => float.IsFinite(x) ? x : throw new FormatException("a non-finite number");

    /// <summary>The pose at <paramref name="t"/> seconds after START, between the two recorded poses around it.</summary>
    public bool PoseAt(float t, ref int cursor, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (PoseCount == 0) return false;
        // The cursor resumes the search where the last call stopped, which keeps forward playback
        // cheap. A stale cursor, or a time that went backwards, restarts from the first pose. The
        // search relies on poses being in ascending time.
        if (cursor < 0 || cursor >= PoseCount || Poses[cursor].Time > t) cursor = 0;
        while (cursor + 1 < PoseCount && Poses[cursor + 1].Time <= t) cursor++;
        ref readonly var a = ref Poses[cursor];
        // Before the first pose or from the last one on there is nothing to blend, so the nearest
        // pose is held.
        if (cursor + 1 >= PoseCount || t <= a.Time)
        {
            position = a.Position;
            rotation = a.Rotation;
            // The last pose stays valid for half a second: if it is at 60 s, 60.4 gives true and
            // 60.6 gives false, though the pose is still filled in.
            return t <= Poses[PoseCount - 1].Time + 0.5f;
        }
        ref readonly var b = ref Poses[cursor + 1];
        // With poses at 2.0 s and 2.1 s, t = 2.025 gives k = 0.25. The floor keeps the divisor
        // from getting close to zero.
        var k = (t - a.Time) / MathF.Max(1e-4f, b.Time - a.Time);
        position = Vector3.Lerp(a.Position, b.Position, k);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, k);
        return true;
    }

    /// <summary>
    /// Level 7 gives "level07-best.kreplay"; three-digit levels keep all their digits.
    /// </summary>
    public static string BestPath(string dataDir, int level) => Path.Combine(dataDir, "replays", $"level{level:00}-best.kreplay");
    public static string LastPath(string dataDir) => Path.Combine(dataDir, "replays", "last.kreplay");
}
