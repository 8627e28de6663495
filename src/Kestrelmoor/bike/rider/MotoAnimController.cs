using System.Collections;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// Drives the rider figure's animator from the bike, fades the IK rig in and out, moves the left foot
/// between peg and ground, and lets the rider get off and walk (Return) and get back on.
/// </summary>
public sealed class MotoAnimController : Behaviour
{
    public MotoController? motoController;
    public MotoStatus? motoStatus;
    public Animator? anim;
    public string clipInfoCurrent = "";
    public string clipInfoLast = "";
    public float speed;
    public bool isAirborne;
    public GameObject? hipIK, chestIK, leftFootIK, leftFootIdleIK, headIK;
    public Rig? rig;
    // Without a status component there is nobody to take the rider off, so the figure counts as riding.
    public bool onOffBike = true;
    public GameObject? characterGeometry;
    public GameObject? externalCharacter;
    public float waitTime;

    public const string SpeedParameter = "Speed";
    public const string AirborneParameter = "isAirborne";
    public const string OnBikeState = "OnBike";
    public const string OffBikeState = "OffBike";

    protected override void Start()
    {
        motoController = SceneFind.The<MotoController>();
        motoStatus = SceneFind.The<MotoStatus>();
        rig = hipIK!.transform.parent!.GetComponent<Rig>();
        if (motoStatus is not null) onOffBike = motoStatus.onBike;
        characterGeometry?.SetActive(onOffBike);
        externalCharacter?.SetActive(!onOffBike);
        anim = GetComponent<Animator>();
        Constraint(leftFootIK).weight = 0f;
    }

    static RigConstraint Constraint(GameObject? owner) =>
        owner?.GetComponent<RigConstraint>() ?? throw new InvalidOperationException($"No rig constraint on {owner?.name ?? "a missing object"}.");

    /// <summary>The body's velocity along its own forward axis.</summary>
    float ForwardSpeed()
    {
        var body = motoController!.rb!;
        return body.transform.InverseTransformDirection(body.velocity).Z;
    }

    protected override void Update()
    {
        // 1. Get off or on; not with an Enter that pressed an on-screen button (START, a panel's main button).
        if (characterGeometry is not null && externalCharacter is not null && Input.GetKeyDown(KeyCode.Return) && !KeyShortcut.Taken(KeyCode.Return))
        {
            if (RiderRules.MayToggleRider(ForwardSpeed(), waitTime))
            {
                waitTime = RiderRules.GetOffCooldown;
                PlaceExternalCharacter();
                motoStatus!.onBike = !motoStatus.onBike;
                if (motoStatus.onBike)
                {
                    anim!.Play(OnBikeState);
                    StartCoroutine(AdjustRigWeight(0));
                }
                else
                {
                    anim!.Play(OffBikeState);
                    StartCoroutine(AdjustRigWeight(1));
                }
            }
        }

        // 2. Cooldown.
        waitTime = Mathf.Clamp(waitTime - Time.deltaTime, 0f, RiderRules.GetOffCooldown);

        // 3. Animator parameters, every frame whatever the state.
        var vz = ForwardSpeed();
        speed = vz;
        isAirborne = motoController!.isAirborne;
        anim!.SetFloat(SpeedParameter, vz);
        anim.SetBool(AirborneParameter, isAirborne);

        // 4. Thrown off: the ragdoll stands in for the figure.
        if (motoStatus is not null && motoStatus.dislodged)
        {
            characterGeometry?.SetActive(false);
            if (Input.GetKeyDown(KeyCode.R))
            {
                characterGeometry?.SetActive(true);
                motoStatus.dislodged = false;
            }
            return;
        }

        // 5. Foot blends only on the ground and on the bike.
        if (isAirborne || (motoStatus is not null && !motoStatus.onBike)) return;

        // 6. Foot blends from the clip change.
        clipInfoCurrent = anim.GetCurrentAnimatorClipInfo(0)[0].clip.name;
        var (sequence, offset) = RiderRules.FootBlend(clipInfoCurrent, clipInfoLast);
        if (sequence == RiderRules.FootSequence.LeftFootIK) StartCoroutine(LeftFootIK(offset));
        else if (sequence == RiderRules.FootSequence.LeftFootIdleIK) StartCoroutine(LeftFootIdleIK(offset));
        clipInfoLast = clipInfoCurrent;
    }

    /// <summary>Puts the walking rider beside the bike: half a unit to the left and a little ahead.</summary>
    void PlaceExternalCharacter()
    {
        if (externalCharacter is null || characterGeometry is null) return;
        externalCharacter.transform.position = characterGeometry.transform.root.position - 0.5f * transform.right + 0.1f * transform.forward;
    }

    public IEnumerator AdjustRigWeight(int offset)
    {
        StartCoroutine(LeftFootIK(1));
        if (offset == 0)
        {
            characterGeometry?.SetActive(true);
            externalCharacter?.SetActive(false);
        }
        foreach (var w in RiderRules.Ramp(offset, static () => Time.deltaTime))
        {
            rig!.weight = w;
            yield return null;
        }
        if (offset == 1)
        {
            yield return new WaitForSeconds(0.2f);
            characterGeometry?.SetActive(false);
            externalCharacter?.SetActive(true);
            PlaceExternalCharacter();
            if (externalCharacter is not null && characterGeometry is not null)
            {
                var own = externalCharacter.transform.eulerAngles;
                externalCharacter.transform.rotation = Rotations.Euler(own.X, characterGeometry.transform.root.eulerAngles.Y + 80f, own.Z);
            }
        }
    }

    public IEnumerator LeftFootIK(int offset)
    {
        var peg = Constraint(leftFootIK);
        var ground = Constraint(leftFootIdleIK);
        foreach (var w in RiderRules.Ramp(offset, static () => Time.deltaTime))
        {
            peg.weight = w;
            ground.weight = 1f - peg.weight;
            yield return null;
        }
    }

    public IEnumerator LeftFootIdleIK(int offset)
    {
        var ground = Constraint(leftFootIdleIK);
        foreach (var w in RiderRules.Ramp(offset, static () => Time.deltaTime))
        {
            ground.weight = w;
            yield return null;
        }
    }
}
