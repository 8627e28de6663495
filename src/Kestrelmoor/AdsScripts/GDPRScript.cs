/*
 * Runs the consent request once at start and turns its outcome into one static number that other
 * code can poll. Start asks the service for an update, LoadForm fetches the form and shows it
 * while consent is required, and Dismissed loads again after an answer. Update mirrors the
 * service's status into the same number each frame, so the callbacks and the polling share
 * CONSENT_STATE and the last writer wins.
 */
using Kestrelmoor.Engine;
using Kestrelmoor.Platform;

namespace Kestrelmoor.AdsScripts;

/// <summary>
/// The privacy-consent step at start-up. Publishes its progress in <see cref="CONSENT_STATE"/>, which
/// the start-up flow watches: 0 wait, 1 obtained, 3 failed (go on without an answer), 4 not required.
/// </summary>
public sealed class GDPRScript : Behaviour
{
    public static int CONSENT_STATE;

    /// <summary>The form the consent service loaded last.</summary>
    public IConsentForm? form;

    static IConsentService? Consent => GameServices.Consent;

    internal static void ResetStatics() => CONSENT_STATE = 0;

    protected override void Start()
    {
        if (Consent is not { } consent)
        {
            Log.Error("GDPRScript: no consent service.");
            return;
        }
        consent.Update(new ConsentRequestParameters(), error =>
        {
            if (error is null && consent.IsConsentFormAvailable()) LoadForm();
            else CONSENT_STATE = 3;
        });
    }

    void LoadForm()
    {
        if (Consent is not { } consent) return;
        consent.LoadForm((loaded, error) =>
        {
            if (error is not null || loaded is null)
            {
                CONSENT_STATE = 3;
                return;
            }
            form = loaded;
            if (consent.ConsentStatus == ConsentStatus.Required)
            {
                loaded.Show(Dismissed);
                CONSENT_STATE = 0;
            }
            // The status is read afresh after Show, so an answer given before Show returns is
            // already picked up here.
            if (consent.ConsentStatus == ConsentStatus.Obtained) CONSENT_STATE = 1;
            if (consent.ConsentStatus == ConsentStatus.NotRequired) CONSENT_STATE = 4;
        });
    }

    void Dismissed(ConsentError? error)
    {
        if (error is not null)
        {
            CONSENT_STATE = 3;
            KeyTable.Consent = 3;
            return;
        }
        // Loading again makes the callback re-read the status: a settled answer ends the round,
        // while Required shows the form once more.
        LoadForm();
    }

    protected override void Update()
    {
        // A missing service or any other status matches no case and keeps the callbacks' value.
        // With no form available the callback sets 3, but a NotRequired status turns that into 4
        // here.
        switch (Consent?.ConsentStatus)
        {
            case ConsentStatus.Required: CONSENT_STATE = 0; break;
            case ConsentStatus.Obtained: CONSENT_STATE = 1; break;
            case ConsentStatus.NotRequired: CONSENT_STATE = 4; break;
        }
    }
}
