using System.Collections;
using Kestrelmoor;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// Rider status on the bike body: throws the rider off on a hard impact, puts them back at the last
/// checkpoint two seconds later (or at once on the reset key), collects pick points and reports
/// "fail" volumes to the gameplay screen.
/// </summary>
public sealed class MotoStatus : Behaviour
{
    public bool onBike = true;
    public bool dislodged;
    public float impactThreshold = 9f;
    public GameObject? ragdollTemplate;
    public GameObject? instantiatedRagdoll;
    public bool prevOnBike, prevDislodged;
    public GameObject? inactiveColliders;
    public GamplayUI? GampelayUI;
    public GameSounds? gamesounds;

    public const float GetBackOnWait = 2f;

    protected override void Start()
    {
        gamesounds = GameObject.Find("gameSounds")?.GetComponent<GameSounds>();
        if (gamesounds is null)
        {
            Log.Error("MotoStatus: no object named \"gameSounds\"");
            return;
        }
        GampelayUI = FindObjectOfType<GamplayUI>();
    }

    protected override void OnCollisionEnter(Collision collision) => CrashTest(collision);

    protected override void OnTriggerEnter(Collider other) => HandleTrigger(other);

    /// <summary>Throws the rider off above the impact threshold, or on any touch of a "HurdleCrash" object.</summary>
    public void CrashTest(Collision collision)
    {
        if (collision.relativeVelocity.Length() > impactThreshold || collision.gameObject.CompareTag("HurdleCrash"))
        {
            dislodged = true;
            StartCoroutine(GetBackonBikeManualy(2));
            gamesounds!.playAudioClip(gamesounds.aud_crash!);
            gamesounds.playAudioClip(gamesounds.aud_youaredead!);
            gamesounds.PauseBGMusic();
        }
    }

    public void HandleTrigger(Collider other)
    {
        if (other.gameObject.CompareTag("fail")) GampelayUI!.LevelFail();
        if (other.gameObject.CompareTag("Pickpoint"))
        {
            levelcontroller.lastCheckPoint = other.transform;
            gamesounds!.playAudioClip(gamesounds.aud_blip!);
            gamesounds.playAudioClip(gamesounds.aud_CheckPoint!);
            other.gameObject.SetActive(false);
            GampelayUI!.LevelUP();
        }
    }

    public IEnumerator GetBackonBikeManualy(int time)
    {
        yield return new WaitForSeconds(time);
        if (!dislodged) yield break;
        onBike = true;
        dislodged = false;
        MoveToCheckPoint();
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
        }
        MoveToCheckPoint();
    }

    void MoveToCheckPoint()
    {
        if (levelcontroller.lastCheckPoint is not { } cp || !IsAlive(cp)) return;
        transform.SetPositionAndRotation(cp.position, cp.rotation);
    }
}
