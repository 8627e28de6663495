/*
 * Turns course markers into hazards: each builder assembles meshes with MeshBuilder, hangs them
 * under an object placed at the marker, and adds box colliders and the behaviour component. Build
 * picks the builder for a trap marker, while Barrel and Bumper are called directly by whoever
 * places those props. Moving traps share a path: Part makes the mesh object in its rest pose,
 * CourseColliders.Box fits its collider, and Player turns key offsets into a clip measured from
 * that pose. The part must therefore stand at its rest position before Player is called. The
 * explosion template is the one piece of state kept between calls.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>Builds the death traps and crash props of a course with their clips.</summary>
public static class CourseTraps
{
    static readonly Color Steel = Color.Bytes(150, 156, 166);
    static readonly Color Rust = Color.Bytes(150, 80, 50);
    static readonly Color Bark = Color.Bytes(110, 76, 44);

    /// <summary>
    /// Type selects the trap, and Name tells the variants of DT_01 and DT_02 apart. A type outside
    /// the switch leaves just an empty object at the marker.
    /// </summary>
    public static void Build(GameObject root, Marker m, float roadWidth, CourseMaterials mats)
    {
        var rot = Rotations.Euler(0, m.Heading, 0);
        var trap = root.CreateChild(m.Piece.Type!);
        trap.transform.SetPositionAndRotation(m.Position, rot);
        // Which side of the road the trap stands on decides which way it reaches in.
        var inward = m.Piece.Side > 0 ? -1f : 1f;
        switch (m.Piece.Type)
        {
            // Has to stand before the plain DT_01 case, which takes whatever other name the piece
            // carries and builds the swinging log.
            case "DT_01" when m.Piece.Name == "arm": Arm(trap, inward, mats); break;
            case "DT_01": Trunk(trap, roadWidth, mats); break;
            case "DT_02": Stakes(trap, m.Piece.Name!, mats); break;
            case "DT_03": Windmill(trap, mats); break;
            case "DT_04": Crusher(trap, inward, mats); break;
            case "DT_05": Blade(trap, mats); break;
            case "DT_06": Spikes(trap, roadWidth, mats); break;
        }
    }

    /// <summary>
    /// Makes one drawn piece of a trap. A moving part is also tagged HurdleCrash and registered
    /// through CourseColliders.Moving, but its box is left to the caller, who knows the shape.
    /// Sizes follow two conventions: ProjectedBox takes half extents and CourseColliders.Box full
    /// ones, so the crusher's 0.8 in the mesh is matched by 1.6 in the collider.
    /// </summary>
    static GameObject Part(GameObject parent, string name, MeshBuilder kit, Material mat, Vector3 localPos, bool moving)
    {
        var go = parent.CreateChild(name, localPos);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kit.ToMesh(name);
        r.sharedMaterial = mat;
        if (moving)
        {
            go.tag = "HurdleCrash";
            CourseColliders.Moving(go);
        }
        return go;
    }

    /// <summary>One key of a trap motion: an offset from the part's rest pose.</summary>
    readonly record struct TrapKey(float time, Vector3 position, Vector3 euler);

    /// <summary>
    /// The name is what the clip is registered under in the part's player; keys are listed in order
    /// of time.
    /// </summary>
    sealed record TrapClip(string name, params TrapKey[] keys);

    /// <summary>Gives a part its clip player with the clips made absolute from its rest pose.</summary>
    static Animation Player(GameObject go, params TrapClip[] clips) => Player(go, false, clips);

    /// <summary>With <paramref name="auto"/>, the player starts its first clip by itself when the part comes on.</summary>
    static Animation Player(GameObject go, bool auto, params TrapClip[] clips)
    {
        // The part is switched off while the player is set up, so that it doesn't come on before
        // playAutomatically and the clips are in place. The earlier state is put back afterwards,
        // which leaves a part that was off still off.
        var wasActive = go.activeSelf;
        go.SetActive(false);
        var p = go.AddComponent<Animation>();
        p.playAutomatically = auto;
        var restP = go.transform.localPosition;
        var restR = go.transform.localRotation;
        foreach (var c in clips)
        {
            // Offsets are turned by the rest rotation and added to the rest position, and key
            // rotations are applied within the rest orientation. A key of all zeros is therefore
            // exactly the rest pose, wherever the part hangs.
            var clip = new AnimationClip(c.name)
                .SetPosition("", c.keys.Select(k => (k.time, restP + Vector3.Transform(k.position, restR))).ToArray())
                .SetRotation("", c.keys.Select(k => (k.time, restR * Rotations.Euler(k.euler))).ToArray());
            p.AddClip(clip);
        }
        go.SetActive(wasActive);
        return p;
    }

    /// <summary>
    /// Shorthand for a key: time in seconds, then offset and angles in degrees. What is left out is
    /// zero, so K(3.3f) means back at rest after 3.3 seconds.
    /// </summary>
    static TrapKey K(float t, float x = 0, float y = 0, float z = 0, float ex = 0, float ey = 0, float ez = 0) => new(t, new Vector3(x, y, z), new Vector3(ex, ey, ez));

    /// <summary>A post with an arm that sweeps in over the edge of the road and back.</summary>
    static void Arm(GameObject trap, float inward, CourseMaterials mats)
    {
        var post = new MeshBuilder();
        post.Paint(Steel).ProjectedBox(new Vector3(0, 0.8f, 0), new Vector3(0.2f, 1.0f, 0.2f), Quaternion.Identity, 4f);
        Part(trap, "Post", post, mats.Metal, Vector3.Zero, false);
        var armMesh = new MeshBuilder();
        armMesh.Paint(Color.white).ProjectedBox(new Vector3(0, 0, 1.6f), new Vector3(0.15f, 0.15f, 1.6f), Quaternion.Identity, 4f);
        armMesh.Paint(Color.white).ProjectedBox(new Vector3(0, 0, 3.1f), new Vector3(0.3f, 0.3f, 0.2f), Quaternion.Identity, 4f);
        // The part's origin is the hinge: the mesh runs from there along +z, so turning about y
        // sweeps the whole arm. At 78 degrees the tip, 3.3 out, reaches about 3.2 sideways, to the
        // side given by the sign of inward.
        var arm = Part(trap, "arm", armMesh, mats.Hazard, new Vector3(0, 1.5f, 0), true);
        CourseColliders.Box(arm, new Vector3(0, 0, 1.6f), new Vector3(0.5f, 0.5f, 3.3f));
        Player(arm, new TrapClip("arm", K(0), K(1.3f, ey: 78 * inward), K(2.0f, ey: 78 * inward), K(3.3f), K(4.4f)));
        arm.AddComponent<DT_01>();
    }

    /// <summary>A log hung from a gantry that swings along the road above the rider's head.</summary>
    static void Trunk(GameObject trap, float roadWidth, CourseMaterials mats)
    {
        // The posts stand half a metre outside the road on each side. For a road 8 wide, half is
        // 4.5 and the log reaches 3.3 either way from the middle, which keeps it clear of the
        // posts.
        var half = roadWidth / 2 + 0.5f;
        var frame = new MeshBuilder();
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            frame.Paint(Bark).ProjectedBox(new Vector3(side * half, 2.6f, 0), new Vector3(0.22f, 2.8f, 0.22f), Quaternion.Identity, 4f);
        frame.Paint(Bark).ProjectedBox(new Vector3(0, 5.4f, 0), new Vector3(half + 0.3f, 0.22f, 0.22f), Quaternion.Identity, 4f);
        Part(trap, "Gantry", frame, mats.Wood, Vector3.Zero, false);
        var log = new MeshBuilder();
        var across = Rotations.Euler(0, 0, 90);
        log.Paint(Bark).Push(new Vector3(half - 1.2f, -2.6f, 0), across).Frustum(new Vector3(0, ((half - 1.2f) * 2) / 2, 0), 0.42f, 0.42f, (half - 1.2f) * 2, 10).Pop();
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            log.Paint(Color.Bytes(200, 190, 150)).ProjectedBox(new Vector3(side * (half - 1.6f), -1.1f, 0), new Vector3(0.04f, 1.2f, 0.04f), Quaternion.Identity, 4f);
        // The origin lies at the crossbeam and the log is modelled 2.6 below it, so rotating about
        // x makes it swing like a pendulum. Hanging straight down, its underside is 5.3 - 2.6 -
        // 0.42 = 2.28 above the marker.
        var trunk = Part(trap, "trunk", log, mats.Scenery, new Vector3(0, 5.3f, 0), true);
        CourseColliders.Box(trunk, new Vector3(0, -2.6f, 0), new Vector3((half - 1.2f) * 2, 0.84f, 0.84f));
        Player(trunk, new TrapClip("trunk", K(0, ex: -38), K(1.4f, ex: 38), K(2.8f, ex: -38)));
        trunk.AddComponent<DT_01>();
    }

    /// <summary>Three spiked stakes that shoot up out of the road edge and sink back.</summary>
    static void Stakes(GameObject trap, string name, CourseMaterials mats)
    {
        var kit = new MeshBuilder();
        for (var i = -1; i <= 1; i++)
        {
            kit.Paint(Rust).Push(new Vector3(i * 0.6f, -0.2f, 0), null).Frustum(new Vector3(0, (1.0f) / 2, 0), 0.12f, 0.12f, 1.0f, 6).Pop();
            kit.Paint(Steel).Push(new Vector3(i * 0.6f, 0.8f, 0), null).Frustum(new Vector3(0, (0.5f) / 2, 0), 0.12f, 0, 0.5f, 6).Pop();
        }
        // The tips are modelled at 0.8 + 0.5 = 1.3, so resting at -1.4 hides them 0.1 below the
        // marker's level, and the 1.4 lift in the clip brings them up to 1.3.
        var stakes = Part(trap, name, kit, mats.Metal, new Vector3(0, -1.4f, 0), true);
        CourseColliders.Box(stakes, new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1.4f, 0.3f));
        // Works as a switch for the keys below. With stake1b the stakes are up at first and down
        // from 0.7 to 1.6 seconds; with another name they are down at first and up for that
        // stretch.
        var late = name == "stake1b" ? 1.2f : 0f;
        // a and b run the same motion half a cycle apart.
        stakes.AddComponent<DT_02>();
        Player(stakes, new TrapClip(name,
            K(0, y: late > 0 ? 1.4f : 0), K(0.4f, y: late > 0 ? 1.4f : 0), K(0.7f, y: late > 0 ? 0 : 1.4f), K(1.6f, y: late > 0 ? 0 : 1.4f),
            K(1.9f, y: late > 0 ? 1.4f : 0), K(2.4f, y: late > 0 ? 1.4f : 0)));
    }

    /// <summary>A windmill of blades turning beside the road.</summary>
    static void Windmill(GameObject trap, CourseMaterials mats)
    {
        var tower = new MeshBuilder();
        tower.Paint(Steel).ProjectedBox(new Vector3(0, 1.6f, 0), new Vector3(0.25f, 1.6f, 0.25f), Quaternion.Identity, 4f);
        Part(trap, "Tower", tower, mats.Metal, Vector3.Zero, false);
        var blades = new MeshBuilder();
        // Centre and orientation are turned by the same angle, so each blade points outwards from
        // the hub, covering 0.1 to 2.5 from it.
        for (var i = 0; i < 4; i++)
            blades.Paint(Color.white).ProjectedBox(Vector3.Transform(new Vector3(0, 1.3f, 0), Rotations.AxisAngle(Vector3.UnitX, i * 90)), new Vector3(0.08f, 1.2f, 0.3f), Rotations.AxisAngle(Vector3.UnitX, i * 90), 4f);
        var rotor = Part(trap, "Rotor", blades, mats.Hazard, new Vector3(0, 3.2f, 0), true);
        // One square box covers all four blades and the gaps between them, and it turns along with
        // the rotor.
        CourseColliders.Box(rotor, Vector3.Zero, new Vector3(0.3f, 5.2f, 5.2f));
        // A full turn is split into steps of 120 degrees because the keys become quaternions: 0
        // and 360 are the same orientation, so a clip with those two alone would not turn at all.
        Player(rotor, true, new TrapClip("spin", K(0), K(1, ex: 120), K(2, ex: 240), K(3, ex: 360)));
        rotor.AddComponent<DT_03>();
    }

    /// <summary>A heavy striped block that slides in across the road edge and back.</summary>
    static void Crusher(GameObject trap, float inward, CourseMaterials mats)
    {
        var kit = new MeshBuilder();
        kit.Paint(Color.white).ProjectedBox(new Vector3(0, 0.8f, 0), new Vector3(0.8f, 0.8f, 0.8f), Quaternion.Identity, 4f);
        var block = Part(trap, "Crusher", kit, mats.Hazard, Vector3.Zero, true);
        CourseColliders.Box(block, new Vector3(0, 0.8f, 0), new Vector3(1.6f, 1.6f, 1.6f));
        // Waits 0.9 seconds, slides 2 across in 0.6, holds for 0.8 and takes 0.9 to return. The
        // first and last keys are both the rest pose, so a repeat has no jump.
        Player(block, true, new TrapClip("slide", K(0), K(0.9f), K(1.5f, x: 2.0f * inward), K(2.3f, x: 2.0f * inward), K(3.2f)));
        block.AddComponent<DT_04>();
    }

    /// <summary>A saw blade spinning half sunk beside the road.</summary>
    static void Blade(GameObject trap, CourseMaterials mats)
    {
        var kit = new MeshBuilder();
        var upright = Rotations.Euler(0, 0, 90);
        kit.Paint(Steel).Push(new Vector3(-0.06f, 0, 0), upright).Frustum(new Vector3(0, (0.12f) / 2, 0), 1.5f, 1.5f, 0.12f, 16).Pop();
        for (var i = 0; i < 8; i++)
        {
            var q = Rotations.AxisAngle(Vector3.UnitX, i * 45);
            kit.Paint(Rust).ProjectedBox(Vector3.Transform(new Vector3(0, 1.55f, 0), q), new Vector3(0.05f, 0.18f, 0.18f), q, 4f);
        }
        // With the hub at 0.6 and a disc radius of 1.5, the lowest 0.9 of the disc is below the
        // marker's level.
        var blade = Part(trap, "blade2", kit, mats.Metal, new Vector3(0, 0.6f, 0), true);
        CourseColliders.Box(blade, Vector3.Zero, new Vector3(0.2f, 3.2f, 3.2f));
        Player(blade, new TrapClip("blade2", K(0), K(0.3f, ex: 120), K(0.6f, ex: 240), K(0.9f, ex: 360)));
        blade.AddComponent<DT_05>();
    }

    /// <summary>A pad across the road; riding over it fires a row of spikes up just behind the bike.</summary>
    static void Spikes(GameObject trap, float roadWidth, CourseMaterials mats)
    {
        trap.AddComponent<DT_06>();
        // The trigger belongs to the trap object itself, beside DT_06, and spans the full road
        // width, so it can't be passed on the road without entering it.
        CourseColliders.Box(trap, new Vector3(0, 0.8f, 0), new Vector3(roadWidth, 1.6f, 1.2f), trigger: true);
        var pad = new MeshBuilder();
        pad.Paint(Color.white).ProjectedBox(new Vector3(0, 0.02f, 0), new Vector3(roadWidth / 2 - 0.2f, 0.03f, 0.6f), Quaternion.Identity, 4f);
        Part(trap, "Pad", pad, mats.Hazard, Vector3.Zero, false);
        var row = new MeshBuilder();
        // Spikes stand every 0.45, from half a metre inside one road edge up to half a metre
        // inside the other. A road 8 wide gets 16, at -3.5 to 3.25.
        for (var x = -roadWidth / 2 + 0.5f; x <= roadWidth / 2 - 0.5f; x += 0.45f)
            row.Paint(Steel).Push(new Vector3(x, 0, 0), null).Frustum(new Vector3(0, (0.7f) / 2, 0), 0.14f, 0, 0.7f, 5).Pop();
        // Passed as not moving although it is animated, because it carries the spikes tag in place
        // of HurdleCrash. At rest the 0.7 high spikes end 0.05 below the marker's level; the clip
        // waits 0.35 seconds, then lifts their feet level with it in 0.15.
        var spikes = Part(trap, "Spikes", row, mats.Metal, new Vector3(0, -0.75f, 1.6f), false);
        spikes.tag = "spikes";
        Player(spikes, new TrapClip("spikes", K(0), K(0.35f), K(0.5f, y: 0.75f), K(1.3f, y: 0.75f), K(1.8f)));
    }

    /// <summary>An explosive barrel with its explosion.</summary>
    public static void Barrel(GameObject root, Marker m, CourseMaterials mats)
    {
        var go = root.CreateChild("Barrel");
        go.transform.SetPositionAndRotation(m.Position, Rotations.Euler(0, m.Heading, 0));
        var kit = new MeshBuilder();
        kit.Paint(Color.white).Push(Vector3.Zero, null).Frustum(new Vector3(0, (1.15f) / 2, 0), 0.45f, 0.45f, 1.15f, 12).Pop();
        // The band's radius is 0.02 larger than the barrel's, so it lies over the surface instead
        // of flickering against it.
        kit.Paint(Color.Bytes(255, 220, 60)).Push(new Vector3(0, 0.5f, 0), null).Frustum(new Vector3(0, (0.12f) / 2, 0), 0.47f, 0.47f, 0.12f, 12).Pop();
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kit.ToMesh("barrel");
        r.sharedMaterial = mats.Barrel;
        CourseColliders.Box(go, new Vector3(0, 0.575f, 0), new Vector3(0.9f, 1.15f, 0.9f));
        go.AddComponent<metalBarrelmove>().explosion = Explosion;
    }

    /// <summary>A striped concrete block that throws the rider off.</summary>
    public static void Bumper(GameObject root, Marker m, MeshBuilder hazard, GameObject colliders)
    {
        var rot = Rotations.Euler(0, m.Heading, 0);
        hazard.Paint(Color.white).ProjectedBox(m.Position + new Vector3(0, 0.45f, 0), new Vector3(0.35f, 0.45f, 1.4f), rot, 1.5f);
        var go = colliders.CreateChild("Bumper");
        go.transform.SetPositionAndRotation(m.Position + new Vector3(0, 0.45f, 0), rot);
        CourseColliders.Box(go, Vector3.Zero, new Vector3(0.7f, 0.9f, 2.8f));
        go.AddComponent<BikeDetection>();
    }

    /// <summary>
    /// Built when Explosion is first read and then handed to every barrel, so a change to this
    /// object affects them all.
    /// </summary>
    static GameObject? explosion;

    /// <summary>The barrel's explosion: a template of orange sparks that removes itself.</summary>
    public static GameObject Explosion => explosion ??= Resources.BuildDormant(() =>
    {
        var go = new GameObject("Explosion");
        var fx = go.AddComponent<FireworkEffect>();
        fx.rounds = 1;
        fx.sparks = 36;
        fx.speed = 7;
        fx.lifetime = 1.1f;
        fx.sparkSize = 0.55f;
        fx.colour = Color.Bytes(255, 120, 30);
        fx.playOnStart = true;
        fx.destroyWhenDone = true;
        return go;
    });
}
