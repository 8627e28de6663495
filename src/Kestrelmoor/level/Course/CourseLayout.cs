using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

public enum SlabKind { Road, Ramp, Plank, Bridge }

/// <summary>A straight piece of riding surface from A to B (centre line on top); Roll raises its right edge by that many degrees.</summary>
public readonly record struct Slab(Vector3 A, Vector3 B, float Width, float Roll, SlabKind Kind, int Piece);

/// <summary>A stretch with nothing to ride on: a gap over a pit or water, or the water under a plank or bridge.</summary>
public readonly record struct Hollow(Vector3 A, Vector3 B, float Width, float Top, bool Water, int Piece);

/// <summary>Something placed beside or over the road: a pick point, the finish, a trap or a crash prop.</summary>
public readonly record struct Marker(Piece Piece, Vector3 Position, float Heading);

/// <summary>A point of the riding line with the speed to ride it at; Hold means keep the throttle open (a jump).</summary>
/// <summary>A point of the riding line; <see cref="Width"/> is the width of what is ridden there (0 in the air).</summary>
public readonly record struct LinePoint(Vector3 Position, float Speed, bool Hold, bool Air, int Piece = -1, float Width = 0);

/// <summary>Where every piece of a course ends up, worked out from the chain.</summary>
public sealed class CourseLayout
{
    public List<Slab> Slabs { get; } = new();
    public List<Hollow> Hollows { get; } = new();
    public List<Marker> Markers { get; } = new();
    public List<LinePoint> Line { get; } = new();
    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);
    public float Length { get; private set; }

    public const float Gravity = 9.81f;
    /// <summary>The fastest a jump may ask of the bike.</summary>
    public const float FastestJump = 21f;

    public static Vector3 Forward(float heading) => new(MathF.Sin(heading * Mathf.Deg2Rad), 0, MathF.Cos(heading * Mathf.Deg2Rad));
    public static Vector3 RightOf(float heading) => new(MathF.Cos(heading * Mathf.Deg2Rad), 0, -MathF.Sin(heading * Mathf.Deg2Rad));

    public static CourseLayout Compute(CourseData data)
    {
        var l = new CourseLayout();
        l.Lay(data);
        return l;
    }

    Vector3 p;
    float heading;
    float sinceGate = float.MaxValue;

    /// <summary>Road a rider put back at a gate needs before a jump, to get up to its speed.</summary>
    public const float RunUp = 18f;
    string file = "";

    void Lay(CourseData data)
    {
        file = data.File;
        p = data.StartPosition;
        heading = data.StartHeading;
        Extend(p);
        Line.Add(new LinePoint(p, 12f, false, false));
        var pieces = data.Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var w = piece.Width ?? data.RoadWidth;
            switch (piece.Kind)
            {
                case PieceKind.Straight:
                    Run(piece, w, piece.Length, 1, _ => 0, SlabKind.Road, piece.Speed ?? 15f);
                    break;
                case PieceKind.Slope:
                {
                    var grade = MathF.Abs(piece.Rise) / piece.Length * 1.5f;
                    var speed = piece.Speed ?? (piece.Rise < 0 ? (grade > 0.2f ? 8f : 11f) : 13f);
                    Run(piece, w, piece.Length, Math.Max(4, (int)(piece.Length / 3)), s => piece.Rise * Smooth(s), SlabKind.Road, speed);
                    break;
                }
                case PieceKind.Ramp:
                {
                    var jump = JumpSpeed(pieces, i);
                    if (jump is not null && sinceGate < RunUp)
                        Fail(piece, $"this jump starts {CourseLoader.F(sinceGate)} m after a pick point; a rider put back at that gate needs {CourseLoader.F(RunUp)} m to get up to speed");
                    Run(piece, w, piece.Length, Math.Max(6, (int)(piece.Length / 1.2f)), s => piece.Rise * s * s, SlabKind.Ramp, piece.Speed ?? jump ?? 11f, hold: jump is not null);
                    break;
                }
                case PieceKind.Gap:
                    Gap(piece, data.RoadWidth, i, pieces);
                    break;
                case PieceKind.Hill:
                    Run(piece, w, piece.Length, Math.Max(8, (int)(piece.Length / 2.5f)), s => piece.Height * (1 - MathF.Cos(MathF.Tau * s)) / 2,
                        SlabKind.Road, piece.Speed ?? (MathF.Abs(piece.Height) > 2 ? 9f : 11f));
                    break;
                case PieceKind.Bumps:
                    if (p.Y > 1.0f) Fail(piece, $"bumps throw the bike about: keep them on road at most 1 above the ground (here {CourseLoader.F(p.Y)}), where the verges catch a bike that runs wide");
                    Run(piece, w, piece.Length, Math.Max(piece.Count * 6, (int)(piece.Length / 0.6f)),
                        s => piece.Height * MathF.Pow(MathF.Sin(MathF.PI * piece.Count * s), 2), SlabKind.Road, piece.Speed ?? 7f);
                    break;
                case PieceKind.Turn:
                    Bend(piece, w, piece.Angle, piece.Radius, 0, piece.Rise, piece.Speed ?? MathF.Min(15f, MathF.Sqrt(4.5f * piece.Radius)));
                    break;
                case PieceKind.Wallride:
                    Bend(piece, w, piece.Angle, piece.Radius, piece.Bank, 0, piece.Speed ?? MathF.Min(14f, MathF.Sqrt(6f * piece.Radius)));
                    break;
                case PieceKind.Plank:
                case PieceKind.Bridge:
                {
                    var kind = piece.Kind == PieceKind.Plank ? SlabKind.Plank : SlabKind.Bridge;
                    var start = p;
                    var startY = p.Y;
                    Run(piece, w, piece.Length, Math.Max(2, (int)(piece.Length / 4)), s => piece.Rise * Smooth(s), kind,
                        piece.Speed ?? (kind == SlabKind.Plank ? 7f : 10f));
                    var low = MathF.Min(startY, p.Y);
                    if (low < 1.5f) Fail(piece, $"the {(kind == SlabKind.Plank ? "plank" : "bridge")} is {CourseLoader.F(low)} above the ground; it needs at least 1.5 over the water");
                    Hollows.Add(new Hollow(start, p, w + 10f, low - 1.2f, Water: true, piece.Index));
                    break;
                }
                default:
                    Place(piece);
                    if (piece.Kind == PieceKind.Pickpoint) sinceGate = 0;
                    break;
            }
            if (p.Y < 0) Fail(piece, $"the road goes {CourseLoader.F(-p.Y)} below the ground here");
        }
        if (!Markers.Any(m => m.Piece.Kind == PieceKind.Pickpoint)) Fail(pieces[^1], "the course has no pick point");
        var spikePads = pieces.Where(x => x.Kind == PieceKind.Trap && x.Type == "DT_06").ToList();
        if (spikePads.Count > 1) Fail(spikePads[1], "a course holds one spike pad (DT_06): every pad fires the one set of spikes");
        CheckCrossings(pieces);
    }

    /// <summary>A course may pass over itself on a bridge well above, but never run into itself.</summary>
    void CheckCrossings(List<Piece> pieces)
    {
        // Sample the centre line every 2 m; samples far apart along the ride must be far apart on the ground.
        var samples = new List<(Vector3 p, float w, int piece, float along)>();
        var along = 0f;
        foreach (var s in Slabs)
        {
            var len = Vector3.Distance(s.A, s.B);
            var n = Math.Max(1, (int)(len / 2f));
            for (var k = 0; k < n; k++) samples.Add((Vector3.Lerp(s.A, s.B, k / (float)n), s.Width, s.Piece, along + len * k / n));
            along += len;
        }
        for (var i = 0; i < samples.Count; i++)
        {
            var a = samples[i];
            for (var j = i + 1; j < samples.Count; j++)
            {
                var b = samples[j];
                var reach = (a.w + b.w) / 2 + 2f;
                if (b.along - a.along < reach * 2 + 6f || MathF.Abs(a.p.Y - b.p.Y) > 5f) continue;
                var dx = a.p.X - b.p.X;
                var dz = a.p.Z - b.p.Z;
                if (dx * dx + dz * dz < reach * reach)
                    Fail(pieces.First(p => p.Index == b.piece), $"the course runs into itself here (it meets pieces[{a.piece}])");
            }
        }
    }

    static float Smooth(float s) => s * s * (3 - 2 * s);

    /// <summary>Lays a straight run split into <paramref name="steps"/> slabs, its height following <paramref name="rise"/>(0…1).</summary>
    void Run(Piece piece, float width, float length, int steps, Func<float, float> rise, SlabKind kind, float speed, bool hold = false)
    {
        var fwd = Forward(heading);
        var start = p;
        for (var k = 1; k <= steps; k++)
        {
            var s = k / (float)steps;
            var next = start + fwd * (length * s) + new Vector3(0, rise(s), 0);
            Add(new Slab(p, next, width, 0, kind, piece.Index), speed, hold);
        }
    }

    void Bend(Piece piece, float width, float angle, float radius, float bank, float rise, float speed)
    {
        var stepDeg = bank > 0 ? 6f : 7.5f;
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(angle) / stepDeg));
        var sign = MathF.Sign(angle);
        var centre = p + RightOf(heading) * (radius * sign);
        var startHeading = heading;
        var startY = p.Y;
        for (var k = 1; k <= steps; k++)
        {
            var s = k / (float)steps;
            var h = startHeading + angle * s;
            // The centre line runs round the circle; heading h has the centre on its right for a right turn.
            var next = centre - RightOf(h) * (radius * sign);
            next.Y = startY + rise * Smooth(s);
            var mid = s - 0.5f / steps;
            var roll = -bank * BankProfile(mid) * sign; // the inside of the turn is low
            heading = startHeading + angle * (s - 0.5f / steps);
            Add(new Slab(p, next, width, roll, SlabKind.Road, piece.Index), speed, false);
        }
        heading = startHeading + angle;
    }

    /// <summary>Banking eases in over the first 30 % of a wall ride and out over the last 30 %.</summary>
    static float BankProfile(float s) => s < 0.3f ? Smooth(s / 0.3f) : s > 0.7f ? Smooth((1 - s) / 0.3f) : 1f;

    void Gap(Piece piece, float width, int index, List<Piece> pieces)
    {
        var fwd = Forward(heading);
        var landing = p + fwd * piece.Length - new Vector3(0, piece.Drop, 0);
        var low = MathF.Min(p.Y, landing.Y);
        if (low < 1.2f) Fail(piece, $"the road is {CourseLoader.F(low)} above the ground at this gap; a gap needs at least 1.2 on both sides");
        if (index == 0 || pieces[index - 1].Kind != PieceKind.Ramp) Fail(piece, "a gap must come straight after a ramp");
        if (index + 1 >= pieces.Count || pieces[index + 1].IsMarker && pieces[index + 1].Kind != PieceKind.Pickpoint)
            Fail(piece, "a gap must be followed by road to land on");
        var speed = JumpSpeed(pieces, index - 1)!.Value;
        Line.Add(new LinePoint((p + landing) / 2 + new Vector3(0, 1, 0), speed, true, true, piece.Index));
        Hollows.Add(new Hollow(p, landing, width + 6f, low - 0.8f, piece.Below == "water", piece.Index));
        Length += piece.Length;
        p = landing;
        Extend(p);
    }

    /// <summary>The take-off speed a ramp needs for the gap after it (with a margin), or null when no gap follows.</summary>
    float? JumpSpeed(List<Piece> pieces, int rampIndex)
    {
        var ramp = pieces[rampIndex];
        if (rampIndex + 1 >= pieces.Count || pieces[rampIndex + 1].Kind != PieceKind.Gap) return null;
        var gap = pieces[rampIndex + 1];
        var theta = MathF.Atan(2 * ramp.Rise / ramp.Length);
        var d = gap.Length + 2.5f; // land clear of the edge
        var denom = 2 * MathF.Pow(MathF.Cos(theta), 2) * (d * MathF.Tan(theta) + gap.Drop);
        if (denom <= 0) Fail(gap, "this gap can't be cleared from the ramp before it (the landing is too high)");
        var v = MathF.Sqrt(Gravity * d * d / denom) * 1.08f;
        if (v > FastestJump) Fail(gap, $"this gap needs a take-off at {CourseLoader.F(v)} m/s; at most {CourseLoader.F(FastestJump)} is allowed (lengthen the ramp or shorten the gap)");
        return MathF.Max(v, 8f);
    }

    void Place(Piece piece)
    {
        var pos = p + Forward(heading) * piece.Ahead + RightOf(heading) * piece.Side;
        Markers.Add(new Marker(piece, pos, heading));
    }

    void Add(Slab s, float speed, bool hold)
    {
        Slabs.Add(s);
        // The riding line gets a point every few metres, so "nearest point" always means "here".
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(s.A, s.B) / 4f));
        for (var k = 1; k <= steps; k++) Line.Add(new LinePoint(Vector3.Lerp(s.A, s.B, k / (float)steps), speed, hold, false, s.Piece, s.Width));
        Length += Vector3.Distance(s.A, s.B);
        sinceGate += Vector3.Distance(s.A, s.B);
        p = s.B;
        Extend(s.B);
    }

    void Extend(Vector3 q)
    {
        Min = Vector3.Min(Min, q);
        Max = Vector3.Max(Max, q);
    }

    void Fail(Piece piece, string message) => throw new CourseDataException($"{file}: {piece.Label}: {message}");
}
