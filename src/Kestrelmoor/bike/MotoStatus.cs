using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;

namespace TorvikScripts;

/// <summary>
/// Rider status on the bike body: throws the rider off on a hard impact, puts them back at the last
/// checkpoint two seconds later (or at once on the reset key), parks the bike on its stand when the
/// rider gets off and lifts it when they get back on, collects pick points and reports "fail"
/// volumes to the gameplay screen.
/// </summary>
public sealed class MotoStatus : Behaviour, IRiderReset
{
    public bool onBike = true;
    public bool dislodged;
    /// <summary>Collision speed (m/s) above which the rider is thrown off.</summary>
    public float impactThreshold = 9f;
    public GameObject? ragdollTemplate;
    public GameObject? instantiatedRagdoll;
    public bool prevOnBike, prevDislodged;
    public GameObject? inactiveColliders;
    public MotoController? motoController;
    public Rigidbody? rb;
    public IRideLevel? GampelayUI;
    public GameSounds? gamesounds;

    /// <summary>
    /// Where a rider is put back: the last pick point, or the start. Class-wide, kept across scene loads;
    /// the level set-up sets it to the start and the gameplay screen clears it.
    /// </summary>
    public static Transform? lastCheckPoint;

    public const float GetBackOnWait = 2f;
    public const float ToggleDelay = 0.25f;
    public const float StandRate = 5f;
    public const float StandPause = 1f;
    public const float StandRoll = 5f;
    public const float RagdollScale = 1.16f;

    protected override void Start()
    {
        gamesounds = GameObject.Find("gameSounds")?.GetComponent<GameSounds>();
        if (gamesounds is null)
        {
            Log.Error("MotoStatus: no object named \"gameSounds\"");
            return;
        }
        GampelayUI = FindObjectsOfType<Behaviour>().OfType<IRideLevel>().FirstOrDefault();
        motoController = GetComponent<MotoController>();
        rb = GetComponent<Rigidbody>();
        StartCoroutine(BikeStand(onBike ? 1 : 0));
    }

    protected override void Update() => StatusCheck();

    protected override void OnCollisionEnter(Collision collision) => CrashTest(collision);

    protected override void OnTriggerEnter(Collider other) => HandleTrigger(other);

    /// <summary>Throws the rider off above the impact threshold, or on any touch of a "HurdleCrash" object.</summary>
    public void CrashTest(Collision collision)
    {
        if (collision.relativeVelocity.Length() > impactThreshold || collision.gameObject.CompareTag("HurdleCrash")) Throw();
    }

    /// <summary>Throws the rider off: the ragdoll falls, the crash sounds play and the get-back-on wait starts.</summary>
    public void Throw()
    {
        dislodged = true;
        StartCoroutine(GetBackonBikeManualy(2));
        if (gamesounds is null)
        {
            Log.Error("MotoStatus: no crash sounds without an object named \"gameSounds\"");
            return;
        }
        gamesounds.playAudioClip(gamesounds.aud_crash!);
        gamesounds.playAudioClip(gamesounds.aud_youaredead!);
        gamesounds.PauseBGMusic();
    }

    public void HandleTrigger(Collider other)
    {
        if (other.gameObject.CompareTag("fail")) GampelayUI!.LevelFail();
        // Several of the bike's colliders can enter one gate in the same step: a gate counts once.
        if (other.gameObject.CompareTag("Pickpoint") && other.gameObject.activeSelf)
        {
            lastCheckPoint = other.transform;
            gamesounds!.playAudioClip(gamesounds.aud_blip!);
            gamesounds.playAudioClip(gamesounds.aud_CheckPoint!);
            other.gameObject.SetActive(false);
            GampelayUI!.LevelUP();
        }
    }

    /// <summary>Turns the bike into a lifeless body with a ragdoll rider, or back, when the flags change.</summary>
    void StatusCheck()
    {
        if (dislodged != prevDislodged)
        {
            if (dislodged) ThrowOff();
            else PutBackOn();
        }
        prevDislodged = dislodged;
        if (onBike != prevOnBike) StartCoroutine(BikeStand(onBike && !dislodged ? 1 : 0));
        prevOnBike = onBike;
    }

    void ThrowOff()
    {
        if (inactiveColliders is not null)
        {
            WheelColliders(false);
            inactiveColliders.SetActive(true);
            if (motoController is not null) motoController.enabled = false;
        }
        else StartCoroutine(MotocontrollerToggle(false));
        if (rb is not null && GetComponent<BoxCollider>() is { } box) rb.centerOfMass = box.center;
        if (ragdollTemplate is not null)
        {
            ragdollTemplate.transform.localScale = new Vector3(RagdollScale);
            instantiatedRagdoll = Instantiate(ragdollTemplate);
        }
    }

    void PutBackOn()
    {
        if (inactiveColliders is not null)
        {
            WheelColliders(true);
            inactiveColliders.SetActive(false);
            if (motoController is not null) motoController.enabled = true;
        }
        else StartCoroutine(MotocontrollerToggle(true));
        if (rb is not null && motoController is not null) rb.centerOfMass = motoController.centerOfMassOffset;
        if (instantiatedRagdoll is not null) Destroy(instantiatedRagdoll);
    }

    void WheelColliders(bool on)
    {
        var g = motoController?.motoGeometry;
        foreach (var wheel in new[] { g?.fPhysicsWheel, g?.rPhysicsWheel })
            if (wheel?.GetComponent<SphereCollider>() is { } s) s.enabled = on;
    }

    public IEnumerator GetBackonBikeManualy(int time)
    {
        yield return new WaitForSeconds(time);
        if (!dislodged) yield break;
        onBike = true;
        dislodged = false;
        MoveToCheckPoint();
        ShowRiderFigure();
        gamesounds?.playAudioClip(gamesounds.aud_continue!);
        gamesounds?.PlayBGMusic();
    }

    public IEnumerator GetBackonBikeManualyReset(int time)
    {
        yield return new WaitForSeconds(time);
        if (dislodged)
        {
            onBike = true;
            dislodged = false;
            ShowRiderFigure();
        }
        MoveToCheckPoint();
    }

    public IEnumerator MotocontrollerToggle(bool toggle)
    {
        yield return new WaitForSeconds(ToggleDelay);
        if (motoController is not null) motoController.enabled = toggle;
        // The controller places the centre of mass in every step it still runs; once it is off, the
        // thrown-off bike gets the box centre it was given at the crash.
        if (!toggle && dislodged && rb is not null && GetComponent<BoxCollider>() is { } box) rb.centerOfMass = box.center;
    }

    /// <summary>1 = get on: blend upright, then free the body and switch the controller on. 0 = get off and park.</summary>
    public IEnumerator BikeStand(int instruction)
    {
        if (instruction == 1)
        {
            var t = 0f;
            do
            {
                t += StandRate * Time.deltaTime;
                var e = transform.eulerAngles;
                transform.rotation = Rotations.Lerp(transform.rotation, Rotations.Euler(e.X, e.Y, 0), Mathf.Clamp01(t));
                yield return null;
            } while (t <= 1);
            if (motoController is not null) motoController.enabled = true;
            if (rb is not null) rb.constraints = RigidbodyConstraints.None;
        }
        else if (instruction == 0)
        {
            var t = 0f;
            do
            {
                t += StandRate * Time.deltaTime;
                if (motoController is not null) motoController.customSteerAxis = -t;
                yield return null;
            } while (t <= 1);
            if (motoController is not null) motoController.enabled = false;
            yield return new WaitForSeconds(StandPause);
            var l = 0f;
            do
            {
                l += StandRate * Time.deltaTime;
                var e = transform.eulerAngles;
                transform.rotation = Rotations.Euler(e.X, e.Y, StandRoll * l);
                yield return null;
            } while (l <= 1);
            var end = transform.eulerAngles;
            transform.rotation = Rotations.Euler(end.X, end.Y, StandRoll);
            if (rb is not null) rb.constraints = RigidbodyConstraints.FreezeAll;
        }
    }

    void MoveToCheckPoint()
    {
        if (lastCheckPoint is not { } cp || !IsAlive(cp)) return;
        transform.SetPositionAndRotation(cp.position, cp.rotation);
    }

    /// <summary>The rider animation's figure comes back into view (the first animation controller in the scene).</summary>
    static void ShowRiderFigure() => FindObjectOfType<MotoAnimController>()?.characterGeometry?.SetActive(true);
}
