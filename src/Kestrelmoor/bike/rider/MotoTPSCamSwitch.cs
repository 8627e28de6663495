using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>Picks the ride camera's target after every frame: the walking rider, the thrown rider's hips, or the bike.</summary>
public sealed class MotoTPSCamSwitch : Behaviour
{
    public GameObject? target;
    public GameObject? externalCharacter;
    public MotoCamera? motoCamera;
    public MotoStatus? motoStatus;

    protected override void Start()
    {
        motoCamera = SceneFind.The<MotoCamera>();
        motoStatus = SceneFind.The<MotoStatus>();
    }

    protected override void LateUpdate()
    {
        // Scenes without a ride camera (a test bench, a menu) have nothing to aim.
        motoCamera ??= SceneFind.The<MotoCamera>();
        if (motoCamera is null) return;
        var cam = motoCamera;
        cam.holdHeading = false;
        // The walking rider wins while shown; otherwise the usual choice below still applies, so the
        // camera comes back to the bike (or the ragdoll) once the rider is on it again.
        if (externalCharacter is not null && externalCharacter.activeInHierarchy)
        {
            cam.target = externalCharacter.transform;
            return;
        }
        if (motoStatus is not null && motoStatus.dislodged && IsAlive(motoStatus.instantiatedRagdoll))
        {
            cam.target = motoStatus.instantiatedRagdoll!.transform.Find(RiderSkeleton.Hips)
                ?? throw new InvalidOperationException($"{motoStatus.instantiatedRagdoll.name} has no {RiderSkeleton.Hips}.");
            cam.holdHeading = true;
            return;
        }
        if (target is null) return;
        // Anything on the bike itself (the stunt camera's anchor) is kept; the ragdoll, the walking
        // rider or nothing at all give way to the bike's top object.
        var root = target.transform.root;
        if (cam.target is null || !IsAlive(cam.target) || !cam.target.IsChildOf(root)) cam.target = root;
    }
}
