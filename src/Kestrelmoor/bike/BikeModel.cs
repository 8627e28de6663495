using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>What a bike's exhaust is: a two-stroke's swollen pipe or a four-stroke's header and silencer.</summary>
public enum ExhaustKind { TwoStroke, RoundSilencer, OvalSilencer }

/// <summary>The graphics on the shrouds and side panels.</summary>
public enum GraphicKind { Stripe, Band, Chevrons }

/// <summary>
/// How one bike looks, apart from its paint (which the tuning file holds). The five share the places the
/// physics and the rider need (wheels, head, seat, pegs) and differ in everything drawn round them.
/// </summary>
public sealed class BikeStyle
{
    public float tankLength = 0.32f, tankHeight = 0.15f, tankWidth = 0.27f;
    public float shroud = 1f;
    public float seatLength = 0.84f;
    public float tailLength = 0.72f, tailRise = 0.05f, fenderWidth = 0.21f;
    public ExhaustKind exhaust = ExhaustKind.OvalSilencer;
    public bool upsideDownFork, forkBoots, spar, headlight, wavyDiscs, crossbarPad = true;
    public float tyre = 1f, disc = 0.12f;
    public GraphicKind graphic;
    public Color rim = Color.Bytes(30, 30, 34), hub = Color.Bytes(180, 182, 188), seat = Color.Bytes(30, 30, 34);
    public Color forkTubes = Color.Bytes(200, 202, 208), bar = Color.Bytes(40, 40, 44), silencer = Color.Bytes(190, 192, 198);
    public Color? plate, number, decal2;

    /// <summary>Bike 1 (the small Moor Cub) to 5 (the Kestrel X).</summary>
    public static BikeStyle Of(int number) => (((number - 1) % 5 + 5) % 5) switch
    {
        // A small, friendly trail bike: slim tank, two-stroke pipe, plain forks with boots, steel tubes.
        0 => new BikeStyle
        {
            tankLength = 0.26f, tankHeight = 0.12f, tankWidth = 0.22f, shroud = 0.78f, seatLength = 0.74f,
            tailLength = 0.58f, tailRise = 0.02f, fenderWidth = 0.18f, exhaust = ExhaustKind.TwoStroke,
            forkBoots = true, crossbarPad = false, tyre = 0.85f, disc = 0.1f, graphic = GraphicKind.Stripe,
            rim = Color.Bytes(196, 198, 204), hub = Color.Bytes(196, 198, 204), bar = Color.Bytes(190, 192, 198),
        },
        // An enduro scrambler: headlight in the plate, round silencer, long seat, a band of frame orange.
        1 => new BikeStyle
        {
            tankLength = 0.36f, tankHeight = 0.17f, tankWidth = 0.29f, shroud = 0.95f, seatLength = 0.9f,
            tailLength = 0.66f, tailRise = 0.03f, exhaust = ExhaustKind.RoundSilencer, headlight = true,
            forkBoots = true, tyre = 1f, disc = 0.12f, graphic = GraphicKind.Band, decal2 = Color.Bytes(224, 106, 16),
            rim = Color.Bytes(24, 24, 26), hub = Color.Bytes(200, 200, 205), seat = Color.Bytes(46, 36, 30),
        },
        // A climber: two-stroke, aluminium spars, short kicked-up tail, blue anodised wheels.
        2 => new BikeStyle
        {
            tankLength = 0.28f, tankHeight = 0.13f, tankWidth = 0.25f, shroud = 0.9f, seatLength = 0.8f,
            tailLength = 0.6f, tailRise = 0.1f, fenderWidth = 0.19f, exhaust = ExhaustKind.TwoStroke, spar = true,
            tyre = 1.05f, disc = 0.11f, graphic = GraphicKind.Chevrons,
            rim = Color.Bytes(30, 80, 200), hub = Color.Bytes(30, 80, 200), seat = Color.Bytes(26, 36, 70),
            plate = Color.Bytes(245, 245, 242), number = Color.Bytes(29, 79, 196),
        },
        // A full-size 450: big shrouds, oval silencer, upside-down forks, black wheels.
        3 => new BikeStyle
        {
            tankLength = 0.34f, tankHeight = 0.16f, tankWidth = 0.3f, shroud = 1.12f, seatLength = 0.88f,
            tailLength = 0.76f, tailRise = 0.06f, exhaust = ExhaustKind.OvalSilencer, upsideDownFork = true,
            tyre = 1.1f, disc = 0.13f, graphic = GraphicKind.Stripe, forkTubes = Color.Bytes(40, 44, 48),
            rim = Color.Bytes(24, 24, 26), hub = Color.Bytes(42, 154, 58), number = Color.Bytes(245, 245, 242),
        },
        // The factory bike: the biggest shrouds, spars, gold forks and rims, wave discs, a carbon silencer.
        _ => new BikeStyle
        {
            tankLength = 0.35f, tankHeight = 0.16f, tankWidth = 0.31f, shroud = 1.22f, seatLength = 0.9f,
            tailLength = 0.8f, tailRise = 0.09f, exhaust = ExhaustKind.OvalSilencer, upsideDownFork = true, spar = true,
            wavyDiscs = true, tyre = 1.15f, disc = 0.135f, graphic = GraphicKind.Chevrons,
            forkTubes = Color.Bytes(214, 168, 50), rim = Color.Bytes(214, 168, 50), hub = Color.Bytes(24, 24, 26),
            silencer = Color.Bytes(34, 34, 38), bar = Color.Bytes(214, 168, 50),
        },
    };
}

/// <summary>
/// The visual model of a bike, built from smooth lofted and extruded shapes with vertex colours, one mesh
/// per moving part: the body, the steering (fork, bars, plate, fender), the fork lowers, each wheel's tyre
/// and its rim, spokes, disc and sprocket, and the swing arm with the chain.
/// </summary>
public static class BikeModel
{
    /// <summary>Paint: one white material tinted by vertex colours, so each moving part is one draw.</summary>
    static readonly Material Trim = new("BikeTrim", Color.white);
    public static readonly Material Rubber = new("BikeRubber", Color.Bytes(28, 28, 30));

    static readonly Color Metal = Color.Bytes(196, 198, 204);
    static readonly Color Dark = Color.Bytes(38, 38, 42);
    static readonly Color EngineGrey = Color.Bytes(92, 94, 100);
    static readonly Color Chrome = Color.Bytes(225, 228, 234);

    sealed class Paint(BikeTuning t, BikeStyle s)
    {
        public readonly Color frame = BikeTuning.Paint(t.frameColor);
        public readonly Color plastic = BikeTuning.Paint(t.plasticColor);
        public readonly Color accent = BikeTuning.Paint(t.accentColor);
        public Color Plate => s.plate ?? accent;
        public Color Number => s.number ?? plastic;
    }

    static GameObject Part(GameObject parent, string name, MeshBuilder b, Material m) => Part(parent, name, b.ToMesh(name), m);

    static GameObject Part(GameObject parent, string name, Mesh mesh, Material m)
    {
        var go = parent.CreateChild(name);
        go.layer = parent.layer;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = m;
        return go;
    }

    /// <summary>Moves front-end parts with the wheelbase (the shapes are drawn for a 1.45 m bike).</summary>
    static float Front(BikeTuning t, float z) => z + t.wheelbase - 1.45f;

    // ----- the body: frame, engine, tank, shrouds, seat, side panels, rear fender, exhaust -----

    public static void Body(GameObject model, BikeTuning t, int number) =>
        Part(model, "Body", Copies(0.06f, d => BodyMesh(t, number, d), shadowCaster: true), Trim);

    static Mesh BodyMesh(BikeTuning t, int number, Detail d)
    {
        var s = BikeStyle.Of(number);
        var p = new Paint(t, s);
        var b = new MeshBuilder();
        Frame(b, t, s, p, d);
        Engine(b, t, s, d);
        Exhaust(b, t, s, d);
        Tank(b, t, s, p, d);
        Shrouds(b, t, s, p, d);
        SidePanels(b, s, p, number, d);
        Seat(b, s, d);
        RearFender(b, s, p, d);
        Pegs(b, d);
        return b.ToMesh("Body");
    }

    static void Frame(MeshBuilder b, BikeTuning t, BikeStyle s, Paint p, Detail d)
    {
        var head = new Vector3(0, 0.62f, t.wheelbase - 0.33f);
        var fork = Vector3.Normalize(new Vector3(0, -t.axleDrop, t.wheelbase) - head);
        b.Color = p.frame;
        b.Tube(head - fork * 0.1f, head + fork * 0.13f, 0.034f, d.N(14));
        foreach (var side in new[] { -1f, 1f })
        {
            var x = 0.085f * side;
            var main = d.Smooth([
                new(x * 0.4f, 0.63f, Front(t, 1.07f)), new(x, 0.61f, Front(t, 0.9f)), new(x * 1.15f, 0.53f, Front(t, 0.68f)),
                new(x * 1.1f, 0.38f, 0.57f), new(x, 0.1f, 0.56f)], 3);
            if (s.spar) b.Sweep(MeshBuilder.RoundedRect(0.04f, 0.085f, 0.016f, d.Corner(2)), main, Vector3.UnitY);
            else b.Tube(main, 0.02f, d.N(7));
            var down = d.Smooth([
                new(x * 0.3f, 0.52f, Front(t, 1.1f)), new(x * 0.8f, 0.22f, Front(t, 1.03f)), new(x, -0.08f, Front(t, 0.97f)),
                new(x, -0.16f, Front(t, 0.78f)), new(x, -0.13f, 0.6f), new(x, 0.04f, 0.56f)], 3);
            b.Tube(down, s.spar ? 0.016f : 0.019f, d.N(7));
            // Subframe: the seat rail and its strut, out to the tail.
            b.Tube(d.Smooth([new(x * 1.1f, 0.53f, 0.62f), new(x, 0.64f, 0.3f), new(x * 0.8f, 0.67f, -0.22f)], 3), 0.014f, d.N(6));
            b.Tube(d.Smooth([new(x * 1.1f, 0.2f, 0.56f), new(x, 0.45f, 0.2f), new(x * 0.85f, 0.64f, -0.1f)], 3), 0.012f, d.N(6));
        }
        // Shock body and reservoir under the seat (the spring itself moves with the arm).
        b.Color = Dark;
        b.Tube(new Vector3(0, 0.5f, 0.4f), new Vector3(0, 0.38f, 0.42f), 0.026f, d.N(12));
        b.Color = s.hub;
        b.Tube(new Vector3(0.05f, 0.5f, 0.38f), new Vector3(0.05f, 0.46f, 0.22f), 0.022f, d.N(10));
    }

    static void Engine(MeshBuilder b, BikeTuning t, BikeStyle s, Detail d)
    {
        var two = s.exhaust == ExhaustKind.TwoStroke;
        b.Color = EngineGrey;
        // Crankcase: a rounded slab seen from the side.
        Vector2[] crankcase = [new(-0.2f, 0.1f), new(-0.22f, -0.04f), new(-0.12f, -0.15f), new(0.1f, -0.17f), new(0.2f, -0.08f), new(0.21f, 0.08f), new(0.1f, 0.16f), new(-0.1f, 0.16f)];
        SideSlab(b, crankcase, new Vector3(0, 0.06f, Front(t, 0.76f)), 0.19f, 0.035f);
        // Cylinder leaning forward, finned on a two-stroke, with its head on top.
        var baseC = new Vector3(0, 0.2f, Front(t, 0.86f));
        var topC = new Vector3(0, 0.44f, Front(t, 0.91f));
        var axis = Vector3.Normalize(topC - baseC);
        var turn = Rotations.FromToRotation(Vector3.UnitZ, axis);
        var height = (topC - baseC).Length();
        b.Push((baseC + topC) / 2, turn).Extrude(MeshBuilder.RoundedRect(0.14f, 0.12f, 0.03f, d.Corner(2)), height, 0.01f).Pop();
        b.Color = two ? Color.Bytes(170, 172, 178) : Dark;
        var fins = d.Shadow ? 0 : two ? 6 : 2;
        for (var i = 0; i < fins; i++)
        {
            var at = baseC + axis * height * (0.25f + 0.75f * i / Math.Max(1, fins - 1));
            var size = two ? 0.2f - 0.01f * MathF.Abs(i - 2.5f) : 0.17f;
            b.Push(at, turn).Extrude(MeshBuilder.RoundedRect(size, size * 0.82f, 0.04f, d.Corner(2)), two ? 0.01f : 0.06f, two ? 0 : 0.015f).Pop();
        }
        // Clutch cover on the right, ignition cover on the left, and the radiators behind the shrouds.
        b.Color = s.wavyDiscs ? Color.Bytes(214, 168, 50) : Color.Bytes(150, 152, 158);
        if (!d.Shadow) b.Lathe(new Vector3(0.09f, 0.05f, Front(t, 0.72f)), new Vector3(0.135f, 0.05f, Front(t, 0.72f)), [(0, 0.095f), (0.6f, 0.09f), (1, 0.065f), (1, 0)], segments: d.N(18));
        if (!d.Shadow) b.Lathe(new Vector3(-0.09f, 0.08f, Front(t, 0.82f)), new Vector3(-0.125f, 0.08f, Front(t, 0.82f)), [(0, 0.07f), (0.7f, 0.065f), (1, 0.045f), (1, 0)], segments: d.N(14));
        foreach (var side in new[] { -1f, 1f })
            Radiator(b, new Vector3(0.11f * side, 0.5f, Front(t, 0.96f)), s.shroud, side, d);
    }

    /// <summary>
    /// A radiator behind a shroud: a rounded slab leaning back with the fork, its finned core standing a
    /// touch proud of the frame on both faces.
    /// </summary>
    static void Radiator(MeshBuilder b, Vector3 centre, float size, float side, Detail d)
    {
        // Side view, z forward and y up: the top runs back, the front edge leans with the fork.
        Vector2[] outline = [new(0.1f, 0.1f), new(-0.09f, 0.12f), new(-0.11f, -0.1f), new(0.08f, -0.12f)];
        var shape = Scaled(outline, size);
        var rounded = RoundCorners(shape, 0.025f * size, d.Corner(2));
        b.Push(centre, Rotations.Euler(-12, 8 * side, 0) * Rotations.Euler(0, -90, 0));
        b.Color = Dark;
        b.Extrude(rounded, 0.045f, 0.012f);
        b.Color = Color.Bytes(70, 72, 78);
        if (!d.Shadow) b.Extrude(RoundCorners(Scaled(outline, size * 0.78f), 0.015f * size, d.Corner(1)), 0.05f);
        b.Pop();
    }

    /// <summary>A closed outline with each corner rounded over <paramref name="radius"/> in <paramref name="steps"/> pieces.</summary>
    static Vector2[] RoundCorners(Vector2[] outline, float radius, int steps)
    {
        var pts = new List<Vector2>();
        for (var i = 0; i < outline.Length; i++)
        {
            var prev = outline[(i + outline.Length - 1) % outline.Length];
            var at = outline[i];
            var next = outline[(i + 1) % outline.Length];
            var a = at + Vector2.Normalize(prev - at) * radius;
            var c = at + Vector2.Normalize(next - at) * radius;
            // A quadratic curve from one edge to the other with the corner as its control point.
            for (var k = 0; k <= steps; k++)
            {
                var u = k / (float)steps;
                pts.Add((1 - u) * (1 - u) * a + 2 * u * (1 - u) * at + u * u * c);
            }
        }
        return [.. pts];
    }

    static void Exhaust(MeshBuilder b, BikeTuning t, BikeStyle s, Detail d)
    {
        if (s.exhaust == ExhaustKind.TwoStroke)
        {
            // The expansion chamber swells out of the cylinder, runs down the right side and up under the seat.
            Vector3[] pipe = [new(0.02f, 0.33f, Front(t, 0.98f)), new(0.05f, 0.3f, Front(t, 1.07f)), new(0.09f, 0.12f, Front(t, 1.09f)),
                new(0.12f, -0.04f, Front(t, 0.98f)), new(0.14f, -0.03f, Front(t, 0.78f)), new(0.15f, 0.12f, 0.56f), new(0.16f, 0.3f, 0.4f)];
            float[] radii = [0.02f, 0.028f, 0.045f, 0.062f, 0.06f, 0.04f, 0.022f];
            var path = d.Smooth(pipe, 3);
            var r = d.Smooth([.. radii.Select(x => new Vector3(x, 0, 0))], 3);
            b.Color = Color.Bytes(120, 122, 128);
            b.Tube(path, [.. r.Select(v => v.X)], d.N(12));
            b.Color = s.silencer;
            Silencer(b, new Vector3(0.16f, 0.31f, 0.42f), new Vector3(0.17f, 0.52f, -0.12f), 0.036f, 1f, d);
            return;
        }
        // Four-stroke: a header from the head round the front of the engine, then the silencer up the tail.
        var header = d.Smooth([
            new(0.03f, 0.42f, Front(t, 0.95f)), new(0.07f, 0.36f, Front(t, 1.04f)), new(0.11f, 0.2f, Front(t, 1.06f)),
            new(0.14f, 0.08f, Front(t, 0.97f)), new(0.155f, 0.13f, 0.76f), new(0.165f, 0.3f, 0.52f), new(0.17f, 0.4f, 0.34f)], 3);
        b.Color = Color.Bytes(176, 150, 120); // heat-tinted steel
        b.Tube(header, 0.022f, d.N(10));
        b.Color = s.silencer;
        var oval = s.exhaust == ExhaustKind.OvalSilencer;
        Silencer(b, new Vector3(0.17f, 0.4f, 0.36f), new Vector3(0.175f, 0.63f, -0.3f), oval ? 0.062f : 0.052f, oval ? 1.25f : 1f, d);
    }

    static void Silencer(MeshBuilder b, Vector3 from, Vector3 to, float radius, float oval, Detail d)
    {
        b.Lathe(from, to, [(0, radius * 0.45f), (0.06f, radius * 0.85f), (0.2f, radius), (0.86f, radius * 0.97f), (0.94f, radius * 0.8f), (0.94f, radius * 0.8f), (1, radius * 0.5f), (1, 0)],
            new Vector2(0.85f, oval), d.N(14));
        var keep = b.Color;
        b.Color = Dark;
        var dir = Vector3.Normalize(to - from);
        b.Tube(to - dir * 0.01f, to + dir * 0.025f, radius * 0.3f, d.N(10));
        b.Color = keep;
    }

    static void Tank(MeshBuilder b, BikeTuning t, BikeStyle s, Paint p, Detail d)
    {
        b.Color = p.plastic;
        var rear = Front(t, 1.06f) - s.tankLength;
        var rings = new List<Vector3[]>();
        for (var i = 0; i <= 5; i++)
        {
            var f = i / 5f;
            var z = rear + s.tankLength * f;
            var bulge = MathF.Sin(MathF.PI * (0.15f + 0.7f * f));
            var w = s.tankWidth * (0.62f + 0.38f * bulge);
            var h = s.tankHeight * (0.7f + 0.3f * bulge);
            var top = 0.69f + 0.03f * f;
            rings.Add(Ring(MeshBuilder.RoundedRect(w, h, MathF.Min(w, h) * 0.45f, d.Corner(3)), new Vector3(0, top - h / 2, z)));
        }
        b.Loft(rings);
    }

    static void Shrouds(MeshBuilder b, BikeTuning t, BikeStyle s, Paint p, Detail d)
    {
        Vector2[] outline = [new(0.17f, 0.17f), new(-0.13f, 0.19f), new(-0.2f, 0.12f), new(-0.16f, 0.02f), new(-0.04f, -0.14f), new(0.08f, -0.18f), new(0.17f, -0.06f), new(0.2f, 0.08f)];
        var shape = Scaled(outline, s.shroud);
        var centre = new Vector2(Front(t, 0.92f), 0.53f);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = (s.tankWidth / 2 + 0.025f) * side;
            b.Color = p.plastic;
            var frame = Panel(b, shape, new Vector3(x, centre.Y, centre.X), 0.026f, 0.011f, 9 * side, -6 * side);
            if (d.Shadow) continue;
            b.Color = p.accent;
            foreach (var decal in ShroudGraphics(s.graphic)) Decal(b, frame, Scaled(decal, s.shroud), side, 0.026f);
            if (s.decal2 is { } second)
            {
                b.Color = second;
                Decal(b, frame, Scaled([new(0.17f, 0.11f), new(-0.12f, 0.15f), new(-0.13f, 0.11f), new(0.18f, 0.07f)], s.shroud), side, 0.026f);
            }
        }
    }

    static IEnumerable<Vector2[]> ShroudGraphics(GraphicKind kind) => kind switch
    {
        GraphicKind.Stripe => [[new(0.18f, 0.03f), new(-0.12f, 0.12f), new(-0.16f, 0.06f), new(0.18f, -0.04f)]],
        GraphicKind.Band => [[new(0.185f, 0.02f), new(0.165f, -0.06f), new(0.075f, -0.165f), new(-0.03f, -0.13f), new(-0.1f, -0.04f), new(-0.13f, 0.03f)]],
        _ =>
        [
            [new(0.16f, 0.12f), new(0.1f, 0.12f), new(-0.02f, 0.0f), new(0.04f, 0.0f)],
            [new(0.04f, 0.0f), new(-0.02f, 0.0f), new(0.1f, -0.12f), new(0.16f, -0.12f)],
            [new(0.03f, 0.12f), new(-0.03f, 0.12f), new(-0.15f, 0.0f), new(-0.09f, 0.0f)],
            [new(-0.09f, 0.0f), new(-0.15f, 0.0f), new(-0.03f, -0.12f), new(0.03f, -0.12f)],
        ],
    };

    static void SidePanels(MeshBuilder b, BikeStyle s, Paint p, int number, Detail d)
    {
        Vector2[] outline = [new(0.26f, 0.1f), new(0.23f, -0.06f), new(0.1f, -0.12f), new(-0.16f, -0.05f), new(-0.3f, 0.1f), new(-0.2f, 0.14f), new(0.1f, 0.13f)];
        var length = s.seatLength / 0.84f;
        var shape = outline.Select(v => new Vector2(v.X * length, v.Y)).ToArray();
        foreach (var side in new[] { -1f, 1f })
        {
            b.Color = p.plastic;
            var frame = Panel(b, shape, new Vector3(0.135f * side, 0.57f, 0.2f), 0.02f, 0.008f, -3 * side, 0);
            if (d.Shadow) continue;
            b.Color = p.Plate;
            Decal(b, frame, [new(0.2f, 0.09f), new(0.17f, -0.04f), new(0.06f, -0.08f), new(-0.12f, -0.03f), new(-0.2f, 0.08f), new(0.06f, 0.1f)], side, 0.02f);
            b.Color = p.Number;
            Digits(b, frame, number, new Vector2(0.02f, 0.01f), 0.12f, side, 0.018f, d);
        }
    }

    static void Seat(MeshBuilder b, BikeStyle s, Detail d)
    {
        b.Color = s.seat;
        var rings = new List<Vector3[]>();
        var back = 0.8f - s.seatLength;
        for (var i = 0; i <= 6; i++)
        {
            var f = i / 6f;
            var z = back + s.seatLength * f;
            var w = 0.13f + 0.11f * MathF.Sin(MathF.PI * MathF.Min(1, f * 1.25f + 0.1f));
            var h = f > 0.85f ? 0.05f : 0.075f;
            // Flat under the rider, rising a touch at the tail and over the tank at the front.
            var top = 0.76f + (f < 0.15f ? (0.15f - f) * 0.08f : 0) + (f > 0.8f ? (f - 0.8f) * 0.05f : 0);
            rings.Add(Ring(MeshBuilder.RoundedRect(w, h, MathF.Min(w, h) * 0.45f, d.Corner(3)), new Vector3(0, top - h / 2, z)));
        }
        b.Loft(rings);
    }

    static void RearFender(MeshBuilder b, BikeStyle s, Paint p, Detail d)
    {
        b.Color = p.plastic;
        var tip = -s.tailLength;
        var path = d.Smooth([
            new(0, 0.655f, 0.4f), new(0, 0.69f, 0.05f), new(0, 0.715f, -0.3f), new(0, 0.73f + s.tailRise * 0.5f, tip * 0.8f),
            new(0, 0.71f + s.tailRise, tip)], 3);
        var scale = path.Select((_, i) => 1f - 0.22f * i / (path.Length - 1f)).ToArray();
        b.Sweep(Crescent(s.fenderWidth, 0.035f, 0.008f), path, Vector3.UnitY, true, scale);
    }

    static void Pegs(MeshBuilder b, Detail d)
    {
        b.Color = Metal;
        foreach (var side in new[] { -1f, 1f })
            b.Push(new Vector3(0.165f * side, 0.18f, 0.42f), Rotations.Euler(0, 90, 0)).Extrude(MeshBuilder.RoundedRect(0.055f, 0.022f, 0.008f, d.Corner(1)), 0.1f, 0.004f).Pop();
        b.Color = Dark;
        b.Tube(new Vector3(0.13f, 0.16f, 0.46f), new Vector3(0.15f, 0.2f, 0.64f), 0.01f, d.N(6));   // brake pedal
        b.Tube(new Vector3(-0.13f, 0.26f, 0.52f), new Vector3(-0.15f, 0.22f, 0.66f), 0.01f, d.N(6)); // gear lever
    }

    // ----- the steering: fork, clamps, bar, plate and front fender -----

    public static void Handlebar(GameObject handles, BikeTuning t, int number, float forkLength)
    {
        Part(handles, "Fork", Copies(0.036f, d => SteeringMesh(t, number, forkLength, d)), Trim);
        Part(handles, "FrontFender", Copies(0.02f, d =>
        {
            var fender = new MeshBuilder { Color = new Paint(t, BikeStyle.Of(number)).plastic };
            FrontFender(fender, t, BikeStyle.Of(number), forkLength, d);
            return fender.ToMesh("FrontFender");
        }), Trim);
        Part(handles, "ForkLegs", Copies(0.034f, d => ForkLegsMesh(t, number, forkLength, d)), Trim);
    }

    static Mesh SteeringMesh(BikeTuning t, int number, float forkLength, Detail d)
    {
        var s = BikeStyle.Of(number);
        var p = new Paint(t, s);
        var b = new MeshBuilder();
        // Clamps, fork tubes above the lowers, the bar with its pad, levers and grips.
        b.Color = s.spar ? Color.Bytes(150, 152, 158) : Dark;
        foreach (var y in new[] { 0.13f, -0.08f })
            b.Push(new Vector3(0, y, 0), Rotations.Euler(90, 0, 0)).Extrude(MeshBuilder.RoundedRect(0.29f, 0.09f, 0.04f, d.Corner(2)), 0.04f, 0.01f).Pop();
        b.Color = s.upsideDownFork ? s.forkTubes : Chrome;
        var upper = s.upsideDownFork ? 0.036f : 0.022f;
        foreach (var x in new[] { -0.1f, 0.1f })
        {
            b.Tube(new Vector3(x, 0.16f, 0), new Vector3(x, -forkLength * 0.56f, 0), upper, d.N(12));
            if (s.forkBoots)
            {
                b.Color = Dark;
                b.Lathe(new Vector3(x, -forkLength * 0.22f, 0), new Vector3(x, -forkLength * 0.5f, 0),
                    [(0, 0.026f), (0.15f, 0.034f), (0.3f, 0.027f), (0.45f, 0.035f), (0.6f, 0.028f), (0.75f, 0.036f), (0.9f, 0.03f), (1, 0.034f)], segments: d.N(10));
                b.Color = Chrome;
            }
        }
        b.Color = s.bar;
        var bar = d.Smooth([
            new(-0.4f, 0.28f, -0.09f), new(-0.28f, 0.27f, -0.075f), new(-0.14f, 0.225f, -0.05f), new(0, 0.215f, -0.045f),
            new(0.14f, 0.225f, -0.05f), new(0.28f, 0.27f, -0.075f), new(0.4f, 0.28f, -0.09f)], 3);
        b.Tube(bar, 0.011f, d.N(8));
        b.Color = Dark;
        b.Tube(new Vector3(-0.06f, 0.2f, -0.04f), new Vector3(-0.06f, 0.14f, -0.02f), 0.016f, d.N(8));
        b.Tube(new Vector3(0.06f, 0.2f, -0.04f), new Vector3(0.06f, 0.14f, -0.02f), 0.016f, d.N(8));
        if (s.crossbarPad)
        {
            b.Color = p.accent;
            b.Lathe(new Vector3(-0.1f, 0.232f, -0.05f), new Vector3(0.1f, 0.232f, -0.05f), [(0, 0.01f), (0.06f, 0.022f), (0.94f, 0.022f), (1, 0.01f)], segments: d.N(10));
        }
        b.Color = Color.Bytes(30, 30, 32);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Lathe(new Vector3(0.3f * side, 0.272f, -0.078f), new Vector3(0.41f * side, 0.281f, -0.091f), [(0, 0.019f), (0.1f, 0.017f), (0.9f, 0.018f), (1, 0.021f), (1, 0)], segments: d.N(10));
            b.Color = Metal;
            b.Tube(new Vector3(0.22f * side, 0.27f, -0.05f), new Vector3(0.36f * side, 0.25f, 0.02f), 0.007f, d.N(5)); // levers
            b.Color = Color.Bytes(30, 30, 32);
        }
        FrontPlate(b, s, p, number, d);
        return b.ToMesh("Fork");
    }

    /// <summary>The lowers, which slide on the tubes with the front wheel's travel.</summary>
    static Mesh ForkLegsMesh(BikeTuning t, int number, float forkLength, Detail d)
    {
        var s = BikeStyle.Of(number);
        var p = new Paint(t, s);
        var lowers = new MeshBuilder();
        foreach (var x in new[] { -0.1f, 0.1f })
        {
            lowers.Color = s.upsideDownFork ? Chrome : Color.Bytes(60, 62, 68);
            lowers.Tube(new Vector3(x, -forkLength * 0.48f, 0), new Vector3(x, -forkLength + 0.03f, 0), s.upsideDownFork ? 0.024f : 0.031f, d.N(12));
            lowers.Color = Dark;
            lowers.Lathe(new Vector3(x, -forkLength + 0.05f, 0.005f), new Vector3(x, -forkLength - 0.035f, 0.005f), [(0, 0.03f), (0.5f, 0.034f), (1, 0.026f), (1, 0)], segments: d.N(10));
            if (s.upsideDownFork)
            {
                lowers.Color = p.plastic;
                lowers.Push(new Vector3(x * 1.15f, -forkLength * 0.75f, 0.02f), Rotations.Euler(0, 90, 0))
                    .Extrude(MeshBuilder.RoundedRect(0.07f, forkLength * 0.42f, 0.03f, d.Corner(2)), 0.018f, 0.007f).Pop();
            }
        }
        lowers.Color = Dark;
        lowers.Box(new Vector3(-0.1f, -forkLength + 0.1f, -0.05f), new Vector3(0.04f, 0.09f, 0.05f), Rotations.Euler(-20, 0, 0)); // brake caliper
        return lowers.ToMesh("ForkLegs");
    }

    static void FrontPlate(MeshBuilder b, BikeStyle s, Paint p, int number, Detail d)
    {
        var shield = MeshBuilder.RoundedRect(0.25f, 0.27f, 0.05f, d.Corner(3));
        for (var i = 0; i < shield.Length; i++) if (shield[i].Y < 0) shield[i].X *= 1 - 0.25f * (-shield[i].Y / 0.135f);
        b.Color = p.Plate;
        var centre = new Vector3(0, 0.06f, 0.095f);
        b.Push(centre).Extrude(shield, 0.012f, 0.005f).Pop();
        b.Color = p.Number;
        var front = Matrix4x4.CreateTranslation(centre);
        if (s.headlight)
        {
            Digits(b, front, number, new Vector2(0, 0.06f), 0.1f, -1, 0.0085f, d);
            b.Color = Dark;
            b.Ellipsoid(centre + new Vector3(0, -0.06f, 0.006f), new Vector3(0.065f, 0.05f, 0.018f), d.N(14), d.N(6));
            b.Color = Color.Bytes(255, 244, 200);
            b.Ellipsoid(centre + new Vector3(0, -0.06f, 0.014f), new Vector3(0.052f, 0.038f, 0.016f), d.N(14), d.N(6));
        }
        else Digits(b, front, number, new Vector2(0, 0), 0.15f, -1, 0.0085f, d);
    }

    static void FrontFender(MeshBuilder b, BikeTuning t, BikeStyle s, float forkLength, Detail d)
    {
        // An arc over the wheel, clear of it at full travel, drawn round the axle in the fork's own frame.
        var axle = new Vector3(0, -forkLength, 0);
        var r = t.wheelRadius + 0.16f;
        // In the fork's frame the world's up leans back by the rake.
        var rake = MathF.Atan2(0.33f, 0.62f + t.axleDrop);
        var path = new List<Vector3>();
        foreach (var deg in new[] { -38f, -15f, 10f, 35f, 58f, 74f })
        {
            var a = deg * MathF.PI / 180 - rake;
            path.Add(axle + new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * r * (deg > 50 ? 1 - (deg - 50) * 0.004f : 1));
        }
        var smooth = d.Smooth(path, 3);
        var scale = smooth.Select((_, i) => 1f - 0.3f * MathF.Abs(i / (smooth.Length - 1f) - 0.3f)).ToArray();
        b.Sweep(Crescent(s.fenderWidth * 0.8f, 0.03f, 0.007f), smooth, Vector3.Normalize(smooth[0] - axle), true, scale);
        // The stays down to the clamp.
        b.Tube(new Vector3(0, -0.08f, 0.02f), smooth[2] + new Vector3(0, 0.01f, 0), 0.02f, d.N(8));
    }

    // ----- the wheels -----

    public static void Wheel(GameObject wheel, BikeTuning t, int number, bool front)
    {
        var s = BikeStyle.Of(number);
        var p = new Paint(t, s);
        var radius = t.wheelRadius;
        var minor = radius * 0.2f * s.tyre * (front ? 0.92f : 1.08f);
        // Far off, coarser copies of the tyre and the wheel stand in (the knobs need an even count round).
        var r = wheel.AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.WithLowDetail(32, 10, radius, radius, minor, (n, m) => new MeshBuilder()
            .Push(Vector3.Zero, Rotations.Euler(0, 0, 90))
            .Torus(Vector3.Zero, radius - minor - radius * 0.035f, minor, n + (n & 1), m, knobs: radius * 0.035f).Pop().ToMesh("Tyre"), acrossFullTurn: true);
        r.sharedMaterial = Rubber;

        var rimR = radius - 2 * minor;
        // The tyre casts the wheel's shadow: the spokes, rim and hub inside it are thinner than a shadow-map
        // texel and would only add speckle, at a few hundred triangles a frame.
        Part(wheel, "Spokes", MeshBuilder.WithLowDetail(28, 0, rimR, radius, 0, (n, _) => WheelCentre(s, p, front, rimR, n, n < 28 ? 9 : 18)), Trim)
            .GetComponent<MeshRenderer>()!.castShadows = false;
    }

    /// <summary>Rim, hub, spokes, disc and (at the back) sprocket, <paramref name="around"/> segments round the rim.</summary>
    static Mesh WheelCentre(BikeStyle s, Paint p, bool front, float rimR, int around, int spokeCount)
    {
        var b = new MeshBuilder();
        b.Color = s.rim;
        b.Revolve(Vector3.Zero, Vector3.UnitX, MeshBuilder.RoundedRect(0.05f, 0.03f, 0.01f, 1).Select(v => new Vector2(v.X, v.Y + rimR - 0.005f)).ToArray(), around);
        b.Color = s.hub;
        b.Lathe(new Vector3(-0.075f, 0, 0), new Vector3(0.075f, 0, 0), [(0, 0), (0, 0.03f), (0.15f, 0.045f), (0.5f, 0.035f), (0.85f, 0.045f), (1, 0.03f), (1, 0)], segments: Math.Min(12, around));
        b.Color = Metal;
        for (var i = 0; i < spokeCount; i++)
        {
            var a = i * MathF.Tau / spokeCount;
            var side = i % 2 == 0 ? 0.05f : -0.05f;
            var rim = new Vector3(0, MathF.Cos(a + 0.2f) * (rimR - 0.01f), MathF.Sin(a + 0.2f) * (rimR - 0.01f));
            b.Tube(new Vector3(side, MathF.Cos(a) * 0.04f, MathF.Sin(a) * 0.04f), rim, 0.0035f, 4, caps: false);
        }
        // Brake disc: the front's on the left, the rear's on the right, where the sprocket isn't.
        var discR = front ? s.disc : s.disc * 0.85f;
        b.Color = Color.Bytes(150, 152, 158);
        var disc = s.wavyDiscs ? Sprocket(discR, discR * 0.9f, around < 28 ? 12 : 20) : MeshBuilder.Ellipse(discR, discR, Math.Min(24, around));
        b.Push(new Vector3(front ? -0.07f : 0.075f, 0, 0), Rotations.Euler(0, 90, 0)).Extrude(disc, 0.005f).Pop();
        b.Color = front ? p.accent : s.hub;
        b.Push(new Vector3(front ? -0.074f : 0.079f, 0, 0), Rotations.Euler(0, 90, 0)).Extrude(MeshBuilder.Ellipse(discR * 0.55f, discR * 0.55f, 14), 0.004f).Pop();
        if (!front)
        {
            b.Color = s.wavyDiscs ? Color.Bytes(214, 168, 50) : Color.Bytes(170, 172, 178);
            // Far off the teeth are under a pixel each: half as many draw the same ring.
            b.Push(new Vector3(-0.12f, 0, 0), Rotations.Euler(0, 90, 0)).Extrude(Sprocket(0.1f, 0.088f, around < 28 ? 13 : 26), 0.006f).Pop();
            b.Tube(new Vector3(-0.12f, 0, 0), new Vector3(-0.07f, 0, 0), 0.05f, 10);
        }
        return b.ToMesh("Spokes");
    }

    // ----- the swing arm and chain, which move with the rear wheel -----

    /// <summary>Gives the suspension's swing arm and shock spring the bike's own look.</summary>
    public static void SwingArm(GameObject bike, BikeTuning t, int number)
    {
        var s = BikeStyle.Of(number);
        var p = new Paint(t, s);
        if (bike.transform.FindDeep("SwingArmMesh") is { } armMesh && armMesh.gameObject.GetComponent<MeshRenderer>() is { } r)
        {
            var toAxle = new Vector3(0, -t.axleDrop, 0) - armMesh.parent!.localPosition;
            r.mesh = Copies(0.028f, d => SwingArmMesh(s, toAxle, d));
            r.sharedMaterial = Trim;
        }
        if (bike.transform.FindDeep("RearShock") is { } shock && shock.gameObject.GetComponent<MeshRenderer>() is { } coil)
            coil.sharedMaterial = new Material("ShockSpring", s.spar ? BikeTuning.Paint(t.frameColor) : Color.Bytes(230, 180, 30));
    }

    static Mesh SwingArmMesh(BikeStyle s, Vector3 toAxle, Detail d)
    {
        var b = new MeshBuilder { Color = s.spar ? Color.Bytes(176, 180, 188) : Color.Bytes(62, 64, 70) };
        foreach (var side in new[] { -1f, 1f })
        {
            var x = 0.088f * side;
            var path = d.Smooth([new(x, 0, -0.02f), new(x * 1.02f, 0.005f, toAxle.Z * 0.5f), new(x, toAxle.Y, toAxle.Z - 0.03f)], 3);
            var taper = path.Select((_, i) => 1f - 0.35f * i / (path.Length - 1f)).ToArray();
            b.Sweep(MeshBuilder.RoundedRect(0.032f, 0.07f, 0.012f, d.Corner(2)), path, Vector3.UnitY, true, taper);
        }
        b.Tube(new Vector3(-0.09f, 0, -0.04f), new Vector3(0.09f, 0, -0.04f), 0.028f, d.N(10));
        b.Color = Color.Bytes(30, 30, 32);
        b.Sweep(MeshBuilder.RoundedRect(0.014f, 0.02f, 0.006f, 1), [new(-0.108f, 0.03f, -0.02f), new(-0.108f, 0.02f, toAxle.Z * 0.45f)], Vector3.UnitX); // chain slider
        b.Color = s.wavyDiscs ? Color.Bytes(214, 172, 70) : Color.Bytes(160, 154, 144);
        Chain(b, new Vector2(0.05f, 0.07f), 0.045f, new Vector2(toAxle.Y, toAxle.Z), 0.1f, -0.12f, d.N(6));
        b.Color = Color.Bytes(70, 72, 78);
        b.Push(new Vector3(-0.12f, 0.05f, 0.07f), Rotations.Euler(0, 90, 0)).Extrude(Sprocket(0.045f, 0.036f, 12), 0.008f).Pop();
        return b.ToMesh("SwingArm");
    }

    /// <summary>A chain loop round the front sprocket (y, z centre, radius) and the rear one, at side x, each arc in <paramref name="steps"/> pieces.</summary>
    static void Chain(MeshBuilder b, Vector2 front, float frontR, Vector2 rear, float rearR, float x, int steps)
    {
        var loop = new List<Vector3>();
        void Arc(Vector2 c, float r, float from, float to)
        {
            for (var i = 0; i <= steps; i++)
            {
                var a = (from + (to - from) * i / (float)steps) * MathF.PI / 180;
                loop.Add(new Vector3(x, c.X + MathF.Sin(a) * r, c.Y + MathF.Cos(a) * r));
            }
        }
        Arc(front, frontR, 90, -90);   // over the top of the front sprocket, round its front, under
        Arc(rear, rearR, -90, -270);   // under the rear, round its back, over the top
        loop.Add(loop[0]);
        b.Sweep(MeshBuilder.RoundedRect(0.016f, 0.02f, 0.005f, 1), loop, Vector3.UnitX, caps: false);
    }

    // ----- shapes and helpers -----

    /// <summary>
    /// How finely a part is drawn: 1 in full, less for the coarser copies that stand in when the bike is small
    /// on screen (round sections get fewer sides, curves fewer pieces, corners fewer steps).
    /// </summary>
    readonly record struct Detail(float k)
    {
        public static readonly Detail Full = new(1);

        /// <summary>
        /// Built to cast the part's shadow: what lies flat on a face or inside the outline (graphics, numbers,
        /// engine covers and fins, the radiator cores) is left out, since it adds triangles to the shadow map and no
        /// texel to the shadow.
        /// </summary>
        public bool Shadow { get; init; }

        public int N(int sides) => k >= 1 ? sides : Math.Max(Math.Min(sides, 4), (int)MathF.Round(sides * k));

        public int Corner(int steps) => k >= 1 ? steps : Math.Max(1, (int)MathF.Round(steps * k));

        public Vector3[] Smooth(IReadOnlyList<Vector3> points, int steps) => MeshBuilder.Smooth(points, k >= 1 ? steps : Math.Max(2, (int)MathF.Round(steps * k)));
    }

    /// <summary>
    /// A part in full with two coarser copies, each used once its facets would stray less than about
    /// three quarters of a pixel: <paramref name="radius"/> is the part's roundest large section. With
    /// <paramref name="shadowCaster"/>, for a part with much on its faces, also a build to cast its shadow with.
    /// </summary>
    static Mesh Copies(float radius, Func<Detail, Mesh> build, bool shadowCaster = false)
    {
        var top = build(Detail.Full);
        var (min, max) = top.Bounds();
        var bound = (max - min).Length() / 2;
        var current = top;
        foreach (var k in (ReadOnlySpan<float>)[0.67f, 0.45f])
        {
            var d = new Detail(k);
            var err = radius * (1 - MathF.Cos(MathF.PI / d.N(12)));
            current.lowDetail = build(d);
            current.lowDetailBelow = 0.75f * bound / err;
            current = current.lowDetail;
        }
        if (shadowCaster) top.shadowCaster = build(new Detail(0.45f) { Shadow = true });
        return top;
    }


    /// <summary>A panel seen from the side (outline in z, y about its centre), toed and tilted, on one side of the bike.</summary>
    static Matrix4x4 Panel(MeshBuilder b, Vector2[] outline, Vector3 centre, float thickness, float bevel, float toe, float roll)
    {
        var frame = Matrix4x4.CreateFromQuaternion(Rotations.Euler(0, -90 + toe, roll)) * Matrix4x4.CreateTranslation(centre);
        var keep = b.Matrix;
        b.Matrix = frame * keep;
        b.Extrude(outline, thickness, bevel);
        b.Matrix = keep;
        return frame;
    }

    /// <summary>A flat graphic on the outer face of a panel built by <see cref="Panel"/>.</summary>
    static void Decal(MeshBuilder b, Matrix4x4 panel, Vector2[] outline, float side, float thickness)
    {
        // The panel's local −Z points out on the right side, +Z on the left.
        var keep = b.Matrix;
        b.Matrix = Matrix4x4.CreateTranslation(0, 0, -side * (thickness / 2 + 0.002f)) * panel * keep;
        b.Extrude(outline, 0.003f);
        b.Matrix = keep;
    }

    /// <summary>A side view slab (outline in z, y about the centre) across the bike's middle.</summary>
    static void SideSlab(MeshBuilder b, Vector2[] outline, Vector3 centre, float width, float bevel)
    {
        b.Push(centre, Rotations.Euler(0, -90, 0)).Extrude(outline, width, bevel).Pop();
    }

    static Vector3[] Ring(Vector2[] section, Vector3 at) => [.. section.Select(v => new Vector3(v.X, v.Y, 0) + at)];

    static Vector2[] Scaled(Vector2[] outline, float k) => [.. outline.Select(v => v * k)];

    /// <summary>A fender's section: a shallow arch of <paramref name="width"/>, <paramref name="rise"/> high, <paramref name="thickness"/> thick.</summary>
    static Vector2[] Crescent(float width, float rise, float thickness)
    {
        const int n = 6;
        var pts = new List<Vector2>();
        for (var i = 0; i <= n; i++)
        {
            var x = -width / 2 + width * i / n;
            var u = 2 * x / width;
            pts.Add(new Vector2(x, rise * (1 - u * u)));
        }
        for (var i = n; i >= 0; i--)
        {
            var x = (-width / 2 + width * i / n) * 0.97f;
            var u = 2 * x / width;
            pts.Add(new Vector2(x, rise * (1 - u * u) - thickness));
        }
        return [.. pts];
    }

    /// <summary>An outline whose points step between two radii: a sprocket's teeth, a wave disc's edge.</summary>
    static Vector2[] Sprocket(float outer, float inner, int teeth)
    {
        var pts = new Vector2[teeth * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = i * MathF.Tau / pts.Length;
            var k = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * k, MathF.Sin(a) * k);
        }
        return pts;
    }

    // ----- race numbers, drawn as strokes -----

    /// <summary>Strokes of the digits 0–9 in a box 1 wide and 1.6 high; "smooth" strokes are curves.</summary>
    static readonly (bool smooth, Vector2[] points)[][] Glyphs =
    [
        [(true, [new(0.5f, 1.58f), new(0.1f, 1.2f), new(0.08f, 0.4f), new(0.5f, 0.02f), new(0.92f, 0.4f), new(0.9f, 1.2f), new(0.5f, 1.58f)])],
        [(false, [new(0.2f, 1.2f), new(0.58f, 1.56f)]), (false, [new(0.58f, 1.58f), new(0.58f, 0.02f)])],
        [(true, [new(0.08f, 1.15f), new(0.3f, 1.52f), new(0.7f, 1.52f), new(0.9f, 1.15f), new(0.6f, 0.6f), new(0.1f, 0.05f)]), (false, [new(0.05f, 0.04f), new(0.95f, 0.04f)])],
        [(true, [new(0.1f, 1.35f), new(0.45f, 1.56f), new(0.85f, 1.3f), new(0.75f, 0.95f), new(0.4f, 0.85f)]), (true, [new(0.4f, 0.85f), new(0.85f, 0.65f), new(0.85f, 0.2f), new(0.45f, 0.03f), new(0.08f, 0.22f)])],
        [(false, [new(0.72f, 0.02f), new(0.72f, 1.58f)]), (false, [new(0.72f, 1.58f), new(0.05f, 0.5f)]), (false, [new(0.02f, 0.5f), new(0.98f, 0.5f)])],
        [(false, [new(0.9f, 1.55f), new(0.22f, 1.55f)]), (false, [new(0.24f, 1.57f), new(0.15f, 0.88f)]), (true, [new(0.15f, 0.88f), new(0.55f, 0.98f), new(0.9f, 0.6f), new(0.75f, 0.12f), new(0.4f, 0.03f), new(0.08f, 0.2f)])],
        [(true, [new(0.85f, 1.45f), new(0.45f, 1.57f), new(0.12f, 1.1f), new(0.1f, 0.4f), new(0.5f, 0.03f), new(0.88f, 0.35f), new(0.75f, 0.8f), new(0.35f, 0.85f), new(0.12f, 0.6f)])],
        [(false, [new(0.05f, 1.55f), new(0.95f, 1.55f)]), (false, [new(0.95f, 1.57f), new(0.35f, 0.02f)])],
        [(true, [new(0.5f, 0.85f), new(0.15f, 1.2f), new(0.5f, 1.57f), new(0.85f, 1.2f), new(0.5f, 0.85f), new(0.1f, 0.45f), new(0.5f, 0.03f), new(0.9f, 0.45f), new(0.5f, 0.85f)])],
        [(true, [new(0.88f, 1.0f), new(0.5f, 0.78f), new(0.12f, 1.15f), new(0.5f, 1.57f), new(0.9f, 1.2f), new(0.88f, 0.4f), new(0.5f, 0.03f), new(0.15f, 0.15f)])],
    ];

    /// <summary>
    /// Writes <paramref name="number"/> on a flat face: the face is the XY plane of <paramref name="face"/>,
    /// read from its −Z side when <paramref name="towards"/> is 1 and from +Z when −1; <paramref name="height"/>
    /// is the digits' height and <paramref name="lift"/> how far in front of the plane they stand.
    /// </summary>
    static void Digits(MeshBuilder b, Matrix4x4 face, int number, Vector2 centre, float height, float towards, float lift, Detail d)
    {
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var scale = height / 1.6f;
        var advance = 1.15f * scale;
        var stroke = 0.24f * scale;
        var left = -advance * (text.Length - 1) / 2f;
        // Seen from −Z the reader's right is +X; from +Z it is −X.
        var mirror = towards > 0 ? 1f : -1f;
        var normal = new Vector3(0, 0, -towards);
        var keep = b.Matrix;
        b.Matrix = face * keep;
        for (var c = 0; c < text.Length; c++)
        {
            var origin = new Vector2(centre.X + (left + c * advance) * mirror, centre.Y - height / 2);
            foreach (var (smooth, points) in Glyphs[text[c] - '0'])
            {
                var path = points.Select(g => new Vector3(origin.X + (g.X - 0.5f) * scale * mirror, origin.Y + g.Y * scale, 0) + normal * lift).ToArray();
                if (smooth) path = d.Smooth(path, 3);
                b.Sweep([new(stroke / 2, 0.0015f), new(-stroke / 2, 0.0015f), new(-stroke / 2, -0.0015f), new(stroke / 2, -0.0015f)], path, normal);
            }
        }
        b.Matrix = keep;
    }
}
