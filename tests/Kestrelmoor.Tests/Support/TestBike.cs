/*
 * Spawns a rider on a bike whose physics and controller outputs the test sets by hand. Spawn
 * builds a dormant template, instantiates it, then gathers references from the live copy, so tests
 * never touch the template's objects. Tap steps a single frame with a key press, and Camera makes
 * a tagged main camera with a MotoCamera on it.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests;

/// <summary>
/// A bare bike body for the rider's components: a floating rigid body whose velocity the test sets,
/// a controller that is switched off (its outputs are written by the test), a status and the rider.
/// </summary>
sealed class TestBike
{
    public required GameObject Bike;
    public required Rigidbody Body;
    public required MotoController Controller;
    public required MotoStatus Status;
    public required MotoAnimController Anim;
    public required RiderFigureParts Parts;

    public static TestBike Spawn(Vector3? at = null)
    {
        var template = Resources.BuildDormant(() =>
        {
            var bike = new GameObject("DirtBikeTest") { tag = "bike" };
            var rb = bike.AddComponent<Rigidbody>();
            // Without gravity the body keeps the velocity a test gives it instead of gaining fall
            // speed.
            rb.useGravity = false;
            rb.mass = 100;
            bike.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.5f, 1.6f);
            var c = bike.AddComponent<MotoController>();
            // A running controller could overwrite the values a test puts in its fields; the
            // status is disabled below likewise.
            c.enabled = false;
            c.engineSettings = new EngineSettings { numOfGears = 5, currentGear = 1 };
            c.motoGeometry = new MotoGeometry { handles = bike.CreateChild("Handlebar") };
            c.airTimeSettings = new AirTimeSettings { freestyle = true };
            var s = bike.AddComponent<MotoStatus>();
            s.enabled = false;
            RiderBuilder.AddTo(bike);
            return bike;
        });
        var live = EngineObject.Instantiate(template, at ?? Vector3.Zero, Quaternion.Identity);
        var ctrl = live.GetComponent<MotoController>()!;
        // The template leaves rb unset, and Body below is read from it, so it has to be assigned
        // here first.
        ctrl.rb = live.GetComponent<Rigidbody>();
        var anim = live.GetComponentInChildren<MotoAnimController>(true)!;
        // The parts are found again on the live rider: the rig is the parent of hipIK, and three
        // limbs are looked up by path. Renaming "Rig 1" or those children makes Find return null
        // and Spawn throw. Bones stays empty, so tests cannot reach bones through Parts.
        return new TestBike
        {
            Bike = live, Body = ctrl.rb!, Controller = ctrl, Status = live.GetComponent<MotoStatus>()!, Anim = anim,
            Parts = new RiderFigureParts
            {
                Figure = anim.gameObject, Geometry = anim.characterGeometry!, Rig = anim.hipIK!.transform.parent!.gameObject,
                Bones = [], HipIK = anim.hipIK, ChestIK = anim.chestIK!, HeadIK = anim.headIK!, LeftFootIK = anim.leftFootIK!,
                LeftFootIdleIK = anim.leftFootIdleIK!, RightFootIK = anim.transform.Find("Rig 1/RightFootIK")!.gameObject,
                LeftHandIK = anim.transform.Find("Rig 1/LeftHandIK")!.gameObject, RightHandIK = anim.transform.Find("Rig 1/RightHandIK")!.gameObject,
            },
        };
    }

    /// <summary>One frame in which the key goes down (a tap).</summary>
    public static void Tap(EngineFixture f, KeyCode key)
    {
        // Input moves to a new frame before the key is tapped, so the press belongs to the frame
        // the engine then runs.
        Input.NewFrame();
        Input.TapKey(key);
        f.Engine.Frame(f.FrameDt);
    }

    /// <summary>
    /// Throws if the object carries no RigConstraint.
    /// </summary>
    public float Weight(GameObject constraintOwner) => constraintOwner.GetComponent<RigConstraint>()!.weight;
    public Rig Rig => Parts.Rig.GetComponent<Rig>()!;

    public static GameObject Camera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<MotoCamera>();
        return cam;
    }
}
