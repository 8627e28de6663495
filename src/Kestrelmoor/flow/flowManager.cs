/*
 * Decides each frame whether start-up may go on, from the stored consent value first and
 * GDPRScript.CONSENT_STATE otherwise. Every path that goes on ends in HandOver, which raises
 * adsActiveFlag and switches the two objects on.
 */
using System.Collections;
using Kestrelmoor.AdsScripts;
using Kestrelmoor.Engine;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Flow;

/// <summary>
/// The start-up consent gate: runs the consent step unless "consent" already holds an outcome, then
/// hands over once to the ad manager and the splash.
/// </summary>
public sealed class flowManager : Behaviour
{
    public GameObject? Splash;
    public GameObject? AdsManger;
    public GameObject? consent;
    public bool adsActiveFlag;

    protected override void Update()
    {
        var stored = KeyTable.Consent;
        if (stored is 1 or 4)
        {
            if (!adsActiveFlag) StartCoroutine(HandOver());
            return;
        }
        switch (GDPRScript.CONSENT_STATE)
        {
            case 0:
                if (consent is null) Log.Error("flowManager: no consent object.");
                else if (!consent.activeInHierarchy) consent.SetActive(true);
                break;
            case 1:
                if (adsActiveFlag) break;
                KeyTable.Consent = 1;
                StartCoroutine(HandOver());
                break;
            // Goes on without storing an outcome, unlike states 1 and 4.
            case 3:
                if (!adsActiveFlag) StartCoroutine(HandOver());
                break;
            case 4:
                if (adsActiveFlag) break;
                KeyTable.Consent = 4;
                StartCoroutine(HandOver());
                break;
        }
    }

    IEnumerator HandOver()
    {
        yield return WaitForEndOfFrame.Instance;
        // The flag is raised only after the wait, so another HandOver may already be pending; this
        // second check lets just the first one act.
        if (adsActiveFlag) yield break;
        adsActiveFlag = true;
        AdsManger?.SetActive(true);
        Splash?.SetActive(true);
    }
}
