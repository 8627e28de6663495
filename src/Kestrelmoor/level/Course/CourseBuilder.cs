using System.Numerics;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>
/// Turns a course layout into scene objects: one merged mesh per material for everything that
/// stays still, box colliders for the riding surface, pick-point gates, "fail" volumes, traps and props.
/// </summary>
public static class CourseBuilder
{
    /// <summary>How far above the road a bike is put at its start point, and a pick-point gate sits.</summary>
    public const float StartLift = 0.9f;

    const float SlabDepth = 0.8f;
    const float GroundMargin = 140f;

    // Metres per texture repeat of each surface.
    const float SideMetres = 3f, WoodMetres = 2f, WaterMetres = 10f, PitMetres = 4f, GroundMetres = 8f;

    public static void Build(GameObject root, CourseData data, CourseMaterials mats)
    {
        var layout = CourseLayout.Compute(data);
        var road = new MeshBuilder();
        var sides = new MeshBuilder();
        var wood = new MeshBuilder();
        var water = new MeshBuilder();
        var pit = new MeshBuilder();
        var hazard = new MeshBuilder();
        var gantries = new MeshBuilder();
        var colliders = root.CreateChild("Colliders");

        runV = 0;
        lastEnd = new Vector3(float.NaN);
        var index = 0;
        var verges = new MeshBuilder();
        var slabs = new List<Slab>(layout.Slabs);
        // A short flat pad behind the start, so the rear wheel stands on road rather than on the very
        // edge of the first slab, and the road runs out into the grass out of sight behind the bike.
        var padded = slabs.Count > 0 && IsStartPadRoom(slabs[0]);
        if (padded)
        {
            var first = slabs[0];
            var back = Vector3.Normalize(new Vector3(first.A.X - first.B.X, 0, first.A.Z - first.B.Z));
            slabs.Insert(0, first with { A = first.A + back * StartPad, B = first.A });
            index = -1;
        }
        var corners = Corners(slabs);
        for (var i = 0; i < slabs.Count; i++)
        {
            // Ends are only drawn where the road stops (the start, a gap, a change to a plank).
            var openStart = i == 0 || !Joined(slabs[i - 1], slabs[i]);
            var openEnd = i == slabs.Count - 1 || !Joined(slabs[i], slabs[i + 1]);
            Slab(slabs[i], corners[i], index++, road, sides, wood, verges, colliders, openStart, openEnd, i == 0, i == slabs.Count - 1);
            if (BermSide(data, slabs[i]) is var side and not 0) Berm(road, corners[i], side);
        }

        var min = layout.Min - new Vector3(GroundMargin, 0, GroundMargin);
        var max = layout.Max + new Vector3(GroundMargin, 0, GroundMargin);
        var line = RidingLine.Of(layout);
        var rivers = new List<River>();
        foreach (var h in layout.Hollows)
        {
            if (h.Water) rivers.Add(River.Across(h, line, data.RoadWidth / 2));
            else pit.ProjectedQuad(HollowCorner(h, -1, -1), HollowCorner(h, 1, -1), HollowCorner(h, 1, 1), HollowCorner(h, -1, 1), PitMetres);
            FailVolume(h, root);
        }
        var ground = new MeshBuilder();
        var hills = new MeshBuilder();
        var banks = new MeshBuilder();
        var sun = EngineObject.FindObjectOfType<Light>();
        var sunDir = sun is null ? Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f)) : sun.transform.forward;
        var sunColour = sun is null ? Color.white : sun.color * sun.intensity;
        var rising = new MeshBuilder();
        CourseGround.Build(ground, hills, rising, min, max, line, data.RoadWidth / 2, rivers, GroundMetres, data.ScenerySeed,
            GroundTextures.MeanColour(mats.Ground.mainTexture), sunDir, sunColour, RenderSettings.ambientLight);
        var waterSheets = new List<MeshBuilder>();
        foreach (var r in rivers)
        {
            var sheet = new MeshBuilder();
            r.Build(banks, sheet, GroundMetres, WaterMetres, p => CourseGround.Tint(p with { Y = 0 }, data.ScenerySeed));
            waterSheets.Add(sheet);
        }

        Renderer(root, "Road", road, mats.Road);
        Renderer(root, "RoadSides", sides, mats.Concrete);
        Renderer(root, "Ground", ground, mats.Ground);
        Renderer(root, "Banks", banks, mats.Ground);
        Renderer(root, "Hills", hills, mats.Hills);
        Renderer(root, "Verges", verges, mats.Ground);
        Renderer(root, "Wood", wood, mats.Wood);
        Renderer(root, "Pits", pit, mats.Pit);
        for (var i = 0; i < rivers.Count; i++)
        {
            // Each river's water slides along its own flow.
            var flow = Renderer(root, $"River{i}", waterSheets[i], mats.Water).AddComponent<WaterFlow>();
            flow.direction = new Vector3(rivers[i].Flow.X, 0, rivers[i].Flow.Y);
            flow.repeat = WaterMetres;
        }
        if (rivers.Count > 0) root.AddComponent<CourseWater>().rivers = rivers.ToArray();
        var groundBody = colliders.CreateChild("GroundCollider");
        CourseColliders.Box(groundBody, new Vector3((min.X + max.X) / 2, -1, (min.Z + max.Z) / 2), new Vector3(max.X - min.X, 2, max.Z - min.Z));
        // The swells and hills beside the course, solid as drawn: a bike that runs out there rides over them.
        if (!rising.IsEmpty) colliders.CreateChild("RollingGround").AddComponent<MeshCollider>().sharedMesh = rising.ToMesh("rolling ground");

        // Below everything: whatever leaves the course ends here.
        var outOfBounds = root.CreateChild("OutOfBounds");
        outOfBounds.tag = "fail";
        CourseColliders.Box(outOfBounds, new Vector3((min.X + max.X) / 2, -25, (min.Z + max.Z) / 2), new Vector3(4000, 20, 4000), trigger: true);

        var pickNumber = 0;
        var crashProps = false;
        foreach (var m in layout.Markers)
        {
            switch (m.Piece.Kind)
            {
                case PieceKind.Pickpoint:
                    Gate(root, ++pickNumber, m, WidthAt(layout, m.Position, data.RoadWidth), mats);
                    break;
                case PieceKind.Finish:
                    CourseGantries.Finish(gantries, colliders, m, WidthAt(layout, m.Position, data.RoadWidth));
                    break;
                case PieceKind.Trap:
                    CourseTraps.Build(root, m, WidthAt(layout, m.Position, data.RoadWidth), mats);
                    break;
                case PieceKind.Barrel:
                    CourseTraps.Barrel(root, m, mats);
                    crashProps = true;
                    break;
                case PieceKind.Bumper:
                    CourseTraps.Bumper(root, m, hazard, colliders);
                    crashProps = true;
                    break;
            }
        }
        CourseGantries.Start(gantries, colliders, new Marker(data.Pieces[0], data.StartPosition + CourseLayout.Forward(data.StartHeading) * 6f, data.StartHeading), data.RoadWidth);
        Renderer(root, "Hazard", hazard, mats.Hazard);
        Renderer(root, "Gantries", gantries, mats.Scenery);
        var site = new SceneryPlan(data, layout, min, max, mats.Scenery, rivers.ToArray());
        site.Dress(root);
        root.AddComponent<CourseDressing>().plan = site;

        if (crashProps)
        {
            // Barrels and bumpers crash the rider through the kit's crash scenario.
            var kit = root.CreateChild("KitRider");
            var crash = kit.AddComponent<KitRiderCrash>();
            crash.crashSource = kit.AddComponent<AudioSource>();
            crash.crashSound = SoundBank.Get(SoundBank.Crash);
        }

        var courseLine = root.AddComponent<CourseLine>();
        courseLine.points = layout.Line.ToArray();
        courseLine.start = data.StartPosition;
        courseLine.length = layout.Length;
    }

    /// <summary>The width of the road nearest a point (gates fit planks as well as roads).</summary>
    static float WidthAt(CourseLayout layout, Vector3 p, float fallback)
    {
        var best = float.MaxValue;
        var width = fallback;
        foreach (var s in layout.Slabs)
        {
            var d = Vector3.DistanceSquared((s.A + s.B) / 2, p);
            if (d < best) { best = d; width = s.Width; }
        }
        return width;
    }

    static GameObject Renderer(GameObject root, string name, MeshBuilder kit, Material mat)
    {
        var go = root.CreateChild(name);
        if (kit.IsEmpty) return go;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kit.ToMesh($"{root.name}/{name}");
        r.sharedMaterial = mat;
        if (name is "Ground" or "Banks" or "Hills" or "Water" or "Pits") r.castShadows = false;
        return go;
    }

    public static Quaternion SlabRotation(Slab s)
    {
        var fwd = Vector3.Normalize(s.B - s.A);
        return Rotations.LookRotation(fwd, Vector3.UnitY) * Rotations.AxisAngle(Vector3.UnitZ, s.Roll);
    }

    /// <summary>The four drawn corners of a slab: start left/right, end left/right.</summary>
    readonly record struct SlabCorners(Vector3 AL, Vector3 AR, Vector3 BL, Vector3 BR);

    static Vector3 RightOf(Slab s) => Vector3.Transform(Vector3.UnitX, SlabRotation(s));

    /// <summary>
    /// Where two straight slabs meet at an angle, both share one mitred edge across the joint, so the
    /// road edge runs on without a notch outside the bend or an overlap inside it. Only the drawn
    /// surface moves; the colliders keep each slab's own box.
    /// </summary>
    static SlabCorners[] Corners(IReadOnlyList<Slab> slabs)
    {
        var c = new SlabCorners[slabs.Count];
        for (var i = 0; i < slabs.Count; i++)
        {
            var half = RightOf(slabs[i]) * (slabs[i].Width / 2);
            c[i] = new SlabCorners(slabs[i].A - half, slabs[i].A + half, slabs[i].B - half, slabs[i].B + half);
        }
        for (var i = 0; i + 1 < slabs.Count; i++)
        {
            Slab a = slabs[i], b = slabs[i + 1];
            if (!Joined(a, b) || MathF.Abs(a.Width - b.Width) > 0.01f) continue;
            Vector3 ra = RightOf(a), rb = RightOf(b);
            var d = Vector3.Dot(ra, rb);
            if (d < 0.5f) continue;   // too sharp to mitre without a spike
            var m = (ra + rb) / (1 + d) * (a.Width / 2);
            var p = (a.B + b.A) / 2;
            c[i] = c[i] with { BL = p - m, BR = p + m };
            c[i + 1] = c[i + 1] with { AL = p - m, AR = p + m };
        }
        return c;
    }

    static bool Joined(Slab a, Slab b) =>
        Vector3.DistanceSquared(a.B, b.A) < 0.01f && (a.Kind is SlabKind.Plank or SlabKind.Bridge) == (b.Kind is SlabKind.Plank or SlabKind.Bridge);

    static void Slab(Slab s, SlabCorners c, int index, MeshBuilder road, MeshBuilder sides, MeshBuilder wood, MeshBuilder verges, GameObject colliders, bool openStart, bool openEnd, bool first = false, bool last = false)
    {
        var q = SlabRotation(s);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var len = Vector3.Distance(s.A, s.B);
        var along = Vector3.Normalize(s.B - s.A);
        var al = c.AL; var ar = c.AR; var bl = c.BL; var br = c.BR;

        var surface = s.Kind is SlabKind.Plank or SlabKind.Bridge ? wood : road;
        var vStart = TextureRun(s.A);
        var vEnd = vStart + len / MathF.Max(2f, s.Width);
        if (surface == wood) wood.ProjectedQuad(al, bl, br, ar, WoodMetres);
        else road.Quad(al, bl, br, ar, new Vector2(0, vStart), new Vector2(0, vEnd), new Vector2(1, vEnd), new Vector2(1, vStart));
        runV = vEnd;
        lastEnd = s.B;

        var go = colliders.CreateChild($"Slab{index}");
        var mid = (s.A + s.B) / 2;
        if (s.Kind is SlabKind.Plank or SlabKind.Bridge)
        {
            var depth = s.Kind == SlabKind.Plank ? 0.25f : 0.4f;
            Deck(wood, al, ar, bl, br, up * -depth);
            go.transform.SetPositionAndRotation(mid - up * (depth / 2), q);
            CourseColliders.Box(go, Vector3.Zero, new Vector3(s.Width, depth, len + 0.04f));
            Posts(wood, s, right, depth);
            return;
        }

        // A solid bank of earth and concrete from the road down to the ground; a low road gets grass
        // verges instead, so a bike that runs wide can ride back on.
        Vector3 G(Vector3 v) => new(v.X, 0, v.Z);
        var lowest = MathF.Min(MathF.Min(al.Y, ar.Y), MathF.Min(bl.Y, br.Y));
        var verged = s.Roll == 0 && lowest <= VergeHeight && lowest > 0.02f;
        if (verged)
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                Verge(s, c, side, right, verges, colliders, index);
        }
        else
        {
            sides.ProjectedQuad(G(al), al, bl, G(bl), SideMetres);   // left
            sides.ProjectedQuad(G(br), br, ar, G(ar), SideMetres);   // right
        }
        // Behind the start and past the finish a low road runs out into the grass instead of ending
        // in a raised slab with a hard shadow; a gap's lip keeps its wall.
        if (openStart && verged && first) EndVerge(s, c.AL, c.AR, s.A, -along, verges, colliders, $"Apron{index}A");
        else if (openStart) sides.ProjectedQuad(G(ar), ar, al, G(al), SideMetres);
        if (openEnd && verged && last) EndVerge(s, c.BL, c.BR, s.B, along, verges, colliders, $"Apron{index}B");
        else if (openEnd) sides.ProjectedQuad(G(bl), bl, br, G(br), SideMetres);

        go.transform.SetPositionAndRotation(mid - up * (SlabDepth / 2), q);
        CourseColliders.Box(go, Vector3.Zero, new Vector3(s.Width, SlabDepth, len + 0.04f));
        var lowTop = MathF.Min(MathF.Min(al.Y, ar.Y), MathF.Min(bl.Y, br.Y)) - SlabDepth + 0.1f;
        if (lowTop > 0.3f)
        {
            var support = colliders.CreateChild($"Support{index}");
            var heading = MathF.Atan2(along.X, along.Z) * Mathf.Rad2Deg;
            support.transform.SetPositionAndRotation(new Vector3(mid.X, lowTop / 2, mid.Z), Rotations.Euler(0, heading, 0));
            var w = s.Width * MathF.Cos(s.Roll * Mathf.Deg2Rad);
            CourseColliders.Box(support, Vector3.Zero, new Vector3(w, lowTop, len));
        }
    }

    /// <summary>
    /// Which edge of a low road in a bend wheels push loose dirt up into a berm: the outside (−1 left, +1 right),
    /// or 0 for none. Only verged road gets one, so the berm sits on grass beside the riding surface.
    /// </summary>
    static float BermSide(CourseData data, Slab s)
    {
        if (s.Kind != SlabKind.Road || s.Piece < 0 || s.Piece >= data.Pieces.Count) return 0;
        var piece = data.Pieces[s.Piece];
        if (piece.Kind is not (PieceKind.Turn or PieceKind.Wallride) || s.Roll != 0) return 0;
        var low = MathF.Min(s.A.Y, s.B.Y);
        if (low > VergeHeight || low <= 0.02f) return 0;
        return piece.Angle > 0 ? -1 : 1;
    }

    /// <summary>A ridge of pushed-up dirt along one road edge, in the road's own surface.</summary>
    static void Berm(MeshBuilder road, SlabCorners c, float side)
    {
        Vector3 a = side > 0 ? c.AR : c.AL, b = side > 0 ? c.BR : c.BL;
        Vector3 ia = side > 0 ? c.AL : c.AR, ib = side > 0 ? c.BL : c.BR;
        Vector3 Out(Vector3 edge, Vector3 inner) => Vector3.Normalize(new Vector3(edge.X - inner.X, 0, edge.Z - inner.Z));
        var oa = Out(a, ia);
        var ob = Out(b, ib);
        var lift = new Vector3(0, 0.32f, 0);
        Vector3 crestA = a + oa * 0.5f + lift, crestB = b + ob * 0.5f + lift;
        Vector3 footA = a + oa * 1.1f - new Vector3(0, 0.12f, 0), footB = b + ob * 1.1f - new Vector3(0, 0.12f, 0);
        // U across the road texture: the inner face in the dirt, the outer face towards the worn edge.
        var len = Vector3.Distance(a, b) / 3f;
        if (side > 0)
        {
            road.Quad(a, b, crestB, crestA, new Vector2(0.8f, 0), new Vector2(0.8f, len), new Vector2(0.9f, len), new Vector2(0.9f, 0));
            road.Quad(crestA, crestB, footB, footA, new Vector2(0.9f, 0), new Vector2(0.9f, len), new Vector2(0.97f, len), new Vector2(0.97f, 0));
        }
        else
        {
            road.Quad(crestA, crestB, b, a, new Vector2(0.1f, 0), new Vector2(0.1f, len), new Vector2(0.2f, len), new Vector2(0.2f, 0));
            road.Quad(footA, footB, crestB, crestA, new Vector2(0.03f, 0), new Vector2(0.03f, len), new Vector2(0.1f, len), new Vector2(0.1f, 0));
        }
    }

    /// <summary>Roads this low get verges down to the ground.</summary>
    const float VergeHeight = 1.0f;

    /// <summary>A grass slope from a road edge down to the ground, with its collider.</summary>
    static void Verge(Slab s, SlabCorners c, float side, Vector3 right, MeshBuilder verges, GameObject colliders, int index)
    {
        var flatRight = Vector3.Normalize(new Vector3(right.X, 0, right.Z)) * side;
        var edgeA = s.A + right * (side * s.Width / 2);
        var edgeB = s.B + right * (side * s.Width / 2);
        var h = (edgeA.Y + edgeB.Y) / 2;
        var width = MathF.Max(1.5f, h * 5f);
        var footA = new Vector3(edgeA.X, 0, edgeA.Z) + flatRight * width;
        var footB = new Vector3(edgeB.X, 0, edgeB.Z) + flatRight * width;

        // Drawn from the mitred road corners, each foot worked out from its own corner alone, so the
        // verges of neighbouring slabs meet edge to edge instead of leaving a wedge of ground between.
        var drawA = side > 0 ? c.AR : c.AL;
        var drawB = side > 0 ? c.BR : c.BL;
        var drawFootA = VergeFoot(drawA, s.A, s.Width);
        var drawFootB = VergeFoot(drawB, s.B, s.Width);
        if (side > 0) Worn(verges, drawB, drawFootB, drawFootA, drawA);
        else Worn(verges, drawA, drawFootA, drawFootB, drawB);

        var go = colliders.CreateChild($"Verge{index}{(side > 0 ? "R" : "L")}");
        var along = edgeB - edgeA;
        var topMid = (edgeA + edgeB + footA + footB) / 4;
        var down = footA - edgeA;
        var normal = Vector3.Normalize(Vector3.Cross(along, down) * (side > 0 ? -1 : 1));
        if (normal.Y < 0) normal = -normal;
        var rot = Rotations.LookRotation(Vector3.Normalize(along), normal);
        go.transform.SetPositionAndRotation(topMid - normal * 0.3f, rot);
        CourseColliders.Box(go, Vector3.Zero, new Vector3(down.Length() + 0.6f, 0.6f, along.Length() + 0.05f));
    }

    const float StartPad = 5f;

    /// <summary>Only a low, flat, unbanked road start gets the pad and its grass run-out.</summary>
    static bool IsStartPadRoom(Slab s) =>
        s.Kind == SlabKind.Road && s.Roll == 0 && MathF.Abs(s.A.Y - s.B.Y) < 0.01f && s.A.Y > 0.02f && s.A.Y <= VergeHeight;

    /// <summary>A grass slope off the open end of a road, with the corners filled to the side verges.</summary>
    static void EndVerge(Slab s, Vector3 left, Vector3 right, Vector3 centre, Vector3 outward, MeshBuilder verges, GameObject colliders, string name)
    {
        var o = Vector3.Normalize(new Vector3(outward.X, 0, outward.Z));
        Vector3 Foot(Vector3 corner) => new Vector3(corner.X, 0, corner.Z) + o * MathF.Max(1.5f, corner.Y * 5f);
        var fl = Foot(left);
        var fr = Foot(right);
        UpQuad(verges, left, right, fr, fl);
        UpTriangle(verges, left, fl, VergeFoot(left, centre, s.Width));
        UpTriangle(verges, right, fr, VergeFoot(right, centre, s.Width));

        var go = colliders.CreateChild(name);
        var across = right - left;
        var down = (fl + fr) / 2 - (left + right) / 2;
        var normal = Vector3.Normalize(Vector3.Cross(across, down));
        if (normal.Y < 0) normal = -normal;
        var rot = Rotations.LookRotation(Vector3.Normalize(down), normal);
        var topMid = (left + right + fl + fr) / 4;
        go.transform.SetPositionAndRotation(topMid - normal * 0.3f, rot);
        CourseColliders.Box(go, Vector3.Zero, new Vector3(across.Length() + 0.05f, 0.6f, down.Length() + 0.6f));
    }

    /// <summary>Adds a quad or triangle wound so it faces up, whichever order its corners came in.</summary>
    static void UpQuad(MeshBuilder kit, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        if (Vector3.Cross(b - a, c - a).Y >= 0) kit.ProjectedQuad(a, b, c, d, GroundMetres);
        else kit.ProjectedQuad(d, c, b, a, GroundMetres);
    }

    static void UpTriangle(MeshBuilder kit, Vector3 a, Vector3 b, Vector3 c)
    {
        if (Vector3.Cross(b - a, c - a).Y >= 0) kit.ProjectedTriangle(a, b, c, GroundMetres);
        else kit.ProjectedTriangle(a, c, b, GroundMetres);
    }

    /// <summary>
    /// A verge a-b-c-d as drawn, its road edge a-d, in two bands: grass worn towards earth along the road,
    /// where wheels that run wide wear it, then plain grass down the slope to its foot b-c.
    /// </summary>
    static void Worn(MeshBuilder verges, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Vector3 ab = Vector3.Lerp(a, b, 0.35f), dc = Vector3.Lerp(d, c, 0.35f);
        verges.Color = WornGrass;
        verges.ProjectedQuad(a, ab, dc, d, GroundMetres);
        verges.Color = Color.white;
        verges.ProjectedQuad(ab, b, c, dc, GroundMetres);
    }

    static readonly Color WornGrass = Color.Bytes(200, 178, 150);

    /// <summary>Where a verge from a road corner meets the ground; a mitred corner reaches out as far as the mitre.</summary>
    static Vector3 VergeFoot(Vector3 corner, Vector3 centre, float roadWidth)
    {
        var outward = new Vector3(corner.X - centre.X, 0, corner.Z - centre.Z) / (roadWidth / 2);
        return new Vector3(corner.X, 0, corner.Z) + outward * MathF.Max(1.5f, corner.Y * 5f);
    }

    static float runV;
    static Vector3 lastEnd = new(float.NaN);

    /// <summary>Continues the road texture from the slab before when this one starts where it ended.</summary>
    static float TextureRun(Vector3 start)
    {
        var v = Vector3.DistanceSquared(start, lastEnd) < 0.01f ? runV : 0f;
        return v;
    }

    static void Deck(MeshBuilder wood, Vector3 al, Vector3 ar, Vector3 bl, Vector3 br, Vector3 down)
    {
        wood.ProjectedQuad(al + down, al, bl, bl + down, WoodMetres);
        wood.ProjectedQuad(br + down, br, ar, ar + down, WoodMetres);
        wood.ProjectedQuad(ar + down, ar, al, al + down, WoodMetres);
        wood.ProjectedQuad(bl + down, bl, br, br + down, WoodMetres);
        wood.ProjectedQuad(al + down, bl + down, br + down, ar + down, WoodMetres); // underside, seen from the water
    }

    static void Posts(MeshBuilder wood, Slab s, Vector3 right, float depth)
    {
        var len = Vector3.Distance(s.A, s.B);
        var n = Math.Max(1, (int)(len / 4));
        for (var i = 0; i <= n; i++)
        {
            var p = Vector3.Lerp(s.A, s.B, i / (float)n);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var top = p + right * (side * (s.Width / 2 - 0.12f)) - new Vector3(0, depth, 0);
                var h = top.Y + 0.5f;
                wood.ProjectedBox(new Vector3(top.X, top.Y - h / 2, top.Z), new Vector3(0.12f, h / 2, 0.12f), Quaternion.Identity, WoodMetres);
                if (s.Kind == SlabKind.Bridge)
                {
                    // Railing posts and a rail on the bridge.
                    var railTop = p + right * (side * (s.Width / 2 - 0.1f));
                    wood.ProjectedBox(railTop + new Vector3(0, 0.5f, 0), new Vector3(0.07f, 0.5f, 0.07f), Quaternion.Identity, WoodMetres);
                }
            }
        }
        if (s.Kind == SlabKind.Bridge)
        {
            var q = SlabRotation(s);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var mid = (s.A + s.B) / 2 + right * (side * (s.Width / 2 - 0.1f)) + new Vector3(0, 1.0f, 0);
                wood.ProjectedBox(mid, new Vector3(0.06f, 0.06f, len / 2), q, WoodMetres);
            }
        }
    }

    /// <summary>A corner of a hollow's floor: <paramref name="end"/> −1/+1 for its start/end, <paramref name="side"/> left/right.</summary>
    static Vector3 HollowCorner(Hollow h, float end, float side)
    {
        var (a, b, _, right) = HollowFrame(h);
        return (end < 0 ? a : b) + right * (side * h.Width / 2) + new Vector3(0, 0.06f, 0);
    }

    static (Vector3 a, Vector3 b, Vector3 fwd, Vector3 right) HollowFrame(Hollow h)
    {
        var along = h.B - h.A;
        along.Y = 0;
        var fwd = along / MathF.Max(along.Length(), 1e-3f);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        return (new Vector3(h.A.X, 0, h.A.Z) - fwd * 0.5f, new Vector3(h.B.X, 0, h.B.Z) + fwd * 0.5f, fwd, right);
    }

    /// <summary>The "fail" volume that fills a gap or the water under a plank or bridge.</summary>
    static void FailVolume(Hollow h, GameObject root)
    {
        var (a, b, fwd, _) = HollowFrame(h);
        var along = h.B - h.A;
        along.Y = 0;
        var len = along.Length();
        var zone = root.CreateChild(h.Water ? "Water" : "Pit");
        zone.tag = "fail";
        var centre = (a + b) / 2;
        var top = MathF.Max(0.4f, h.Top);
        zone.transform.SetPositionAndRotation(new Vector3(centre.X, (top - 2) / 2, centre.Z), Rotations.LookRotation(fwd, Vector3.UnitY));
        CourseColliders.Box(zone, Vector3.Zero, new Vector3(h.Width, top + 2, len + 1f), trigger: true);
    }

    /// <summary>
    /// A pick-point gate: a glowing ring over the road with a trigger volume across it. The gate's own
    /// pose is where a rider is put back, so it sits just above the road like a start point.
    /// </summary>
    static void Gate(GameObject root, int number, Marker m, float width, CourseMaterials mats)
    {
        var rot = Rotations.Euler(0, m.Heading, 0);
        var radius = MathF.Min(3.2f, MathF.Max(1.6f, width / 2));
        var lift = StartLift;
        var go = root.CreateChild($"Pickpoint {number}");
        go.tag = "Pickpoint";
        go.transform.SetPositionAndRotation(m.Position + new Vector3(0, lift, 0), rot);
        var pp = go.AddComponent<pickpoint>();
        pp.audSource = go.AddComponent<AudioSource>();
        pp.aud_CheckPoint = SoundBank.Get(SoundBank.Checkpoint);
        var ringCentre = new Vector3(0, radius - lift, 0);
        CourseColliders.Box(go, ringCentre, new Vector3(MathF.Max(width, radius * 2) + 1f, radius * 2 + 1.5f, 1.6f), trigger: true);

        var glow = go.CreateChild("Ring", ringCentre);
        var r = glow.AddComponent<MeshRenderer>();
        r.mesh = GateRing(radius);
        r.sharedMaterial = mats.Glow;
        r.castShadows = false;
        glow.AddComponent<GateSpin>();
    }

    static readonly Dictionary<float, Mesh> gateRings = new();

    /// <summary>
    /// The glowing ring of a gate of <paramref name="radius"/>, one mesh for every gate of that size. It is drawn
    /// flat in one colour, so only its outline shows: a few sides round the tube are enough, fewer far off.
    /// </summary>
    static Mesh GateRing(float radius)
    {
        lock (gateRings)
        {
            if (gateRings.TryGetValue(radius, out var made)) return made;
            const float Tube = 0.26f;
            made = MeshBuilder.WithLowDetail(24, 6, radius + Tube, radius + Tube, Tube, acrossFullTurn: true, build: (n, m) =>
            {
                var ring = new MeshBuilder();
                // The torus lies about Y; stood up, it faces along the road.
                ring.Push(Vector3.Zero, Rotations.AxisAngle(Vector3.UnitX, 90));
                ring.Torus(Vector3.Zero, radius, Tube, n, m);
                return ring.Pop().ToMesh("pickpoint ring");
            });
            gateRings[radius] = made;
            return made;
        }
    }
}

/// <summary>Turns a pick point's ring slowly and makes it pulse, so the next gate catches the eye.</summary>
public sealed class GateSpin : Behaviour
{
    [NotCopied] float t;

    /// <summary>A gate hidden by being taken (its course still showing) bursts into light.</summary>
    protected override void OnDisable()
    {
        var gate = transform.parent;
        if (gate is null || gate.gameObject.activeSelf || gate.parent is not { gameObject.activeInHierarchy: true }) return;
        FindObjectOfType<RideEffects>()?.GateTaken(transform.position);
    }

    protected override void Update()
    {
        t += Time.deltaTime;
        var s = 1f + 0.06f * MathF.Sin(t * 4f);
        transform.localScale = new Vector3(s, s, 1);
        transform.localRotation = Rotations.AxisAngle(Vector3.UnitZ, t * 40f);
    }
}

/// <summary>The riding line of a course and the speed to ride each part at (read by the autopilot).</summary>
public sealed class CourseLine : Component
{
    public LinePoint[] points = [];
    public Vector3 start;
    public float length;
}
