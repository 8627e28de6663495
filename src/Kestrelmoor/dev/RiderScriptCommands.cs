using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Dev;

/// <summary>
/// Script commands for looking at the rider: "ridercam side|front|chase|off" swings the view round
/// the camera's current target (the bike, the thrown rider or the walking rider), "rider crash" knocks
/// the bike hard enough to throw the rider, and the dump gains a "rider" section with the figure's state.
/// </summary>
public static class RiderScriptCommands
{
    public static void Register()
    {
        ScriptRunner.AddCommand("ridercam", View);
        ScriptRunner.AddCommand("rider", Rider);
        ScriptRunner.AddDumpSection("rider", Dump);
    }

    static string? View(string arg)
    {
        var cam = Camera.main;
        if (cam is null) return "ridercam: no camera";
        var orbit = cam.GetComponent<RiderViewCamera>() ?? cam.gameObject.AddComponent<RiderViewCamera>();
        switch (arg.Trim())
        {
            case "side": orbit.offset = new Vector3(-3.6f, 1.1f, 0.3f); orbit.enabled = true; return null;
            case "front": orbit.offset = new Vector3(-1.6f, 1.2f, 3.6f); orbit.enabled = true; return null;
            case "chase": orbit.offset = new Vector3(-1.2f, 1.4f, -3.8f); orbit.enabled = true; return null;
            case "off": orbit.enabled = false; return null;
            default: return $"ridercam: expected side, front, chase or off, not '{arg}'";
        }
    }

    /// <summary>"rider crash": the bike's body takes a hard knock, as from hitting a wall at 20 units per second.</summary>
    static string? Rider(string arg)
    {
        if (arg.Trim() != "crash") return $"rider: expected crash, not '{arg}'";
        var status = EngineObject.FindObjectOfType<MotoStatus>(true);
        var box = status?.GetComponent<BoxCollider>();
        if (status is null || box is null) return "rider crash: no bike with a rider status";
        status.gameObject.AddComponent<WallStop>();
        // Practice grounds have no sound holder: the rider is off all the same, just silently.
        if (status.gamesounds is null) Log.Warning("rider crash: no crash sounds in this scene");
        status.CrashTest(new Collision(box, new Vector3(0, 0, 20), status.transform.position, Vector3.UnitY));
        return null;
    }

    static object? Dump()
    {
        var anim = EngineObject.FindObjectOfType<MotoAnimController>(true);
        if (anim is null) return null;
        var pose = anim.GetComponent<MotoProceduralIKHandler>();
        var status = anim.motoStatus;
        float W(GameObject? g) => g?.GetComponent<RigConstraint>()?.weight ?? -1;
        return new Dictionary<string, object?>
        {
            ["clip"] = anim.clipInfoLast,
            ["figureShown"] = anim.characterGeometry?.activeInHierarchy ?? false,
            ["walkerShown"] = anim.externalCharacter?.activeInHierarchy ?? false,
            ["onBike"] = status?.onBike,
            ["dislodged"] = status?.dislodged,
            ["ragdoll"] = status?.instantiatedRagdoll is { } r && EngineObject.IsAlive(r),
            ["rigWeight"] = anim.rig?.weight,
            ["leftFootPeg"] = W(anim.leftFootIK),
            ["leftFootGround"] = W(anim.leftFootIdleIK),
            ["wheelieFactor"] = pose?.wheelieFactor,
            ["impact"] = pose is null ? null : new[] { pose.impactDirection.X, pose.impactDirection.Y, pose.impactDirection.Z },
            ["pitch"] = pose?.turnAngleX,
            ["airBlend"] = pose?.stuntModeBody,
            ["turnLean"] = anim.motoController?.turnLeanAmount,
            ["cameraTarget"] = EngineObject.FindObjectOfType<MotoCamera>(true)?.target?.name,
        };
    }
}

/// <summary>
/// The other half of a scripted knock: once the thrown rider is out, the bike stops as if it had met a
/// wall, so the rider flies on with the speed the bike had.
/// </summary>
public sealed class WallStop : Behaviour
{
    protected override void LateUpdate()
    {
        var status = GetComponent<MotoStatus>();
        if (status?.instantiatedRagdoll is null || !IsAlive(status.instantiatedRagdoll)) return;
        // Only once the ragdoll has taken the bike's speed.
        if (status.instantiatedRagdoll.GetComponent<MotoRagdollJointImitation>() is not { confJoints.Count: > 0 }) return;
        if (GetComponent<Rigidbody>() is { } rb) rb.velocity *= 0.1f;
        Destroy(this);
    }
}

/// <summary>A viewing camera for screenshots: holds an offset in the target's heading frame and looks at it.</summary>
public sealed class RiderViewCamera : Behaviour
{
    public Vector3 offset = new(-3.6f, 1.1f, 0.3f);

    protected override void LateUpdate()
    {
        var target = EngineObject.FindObjectOfType<MotoCamera>(true)?.target;
        if (target is null) return;
        var heading = Rotations.Euler(0, target.eulerAngles.Y, 0);
        // The ragdoll's hips spin; follow the bike's heading instead of theirs.
        if (EngineObject.FindObjectOfType<MotoController>(true) is { } bike) heading = Rotations.Euler(0, bike.transform.eulerAngles.Y, 0);
        var look = target.position + new Vector3(0, 0.3f, 0);
        transform.position = look + Vector3.Transform(offset, heading);
        transform.LookAt(look);
    }
}
