/*
 * Lets scripts drive and inspect the adverts, the leaderboard, consent and stored keys. Register
 * adds the commands and the dump section. Commands answer null when accepted and a message
 * otherwise, while what an advert does afterwards shows only in the log. Checks and dump cast the
 * services to their local types, so another implementation, or none, reads as null.
 */
using Kestrelmoor.AdsScripts;
using Kestrelmoor.Engine;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Dev;

/// <summary>Script access to the platform stand-ins: adverts, the leaderboard and a "services" dump section.</summary>
public static class ServiceScriptCommands
{
    public static void Register()
    {
        ScriptRunner.AddDumpSection("services", DumpState);
        ScriptRunner.AddCommand("expect absent", key =>
            Prefs.HasKey(key) ? $"expected no stored '{key}', found {Prefs.GetInt(key)}" : null);
        ScriptRunner.AddCommand("expect consent", want =>
        {
            // Null covers both a player who has not answered and a consent service that is not the
            // local one, so both are reported as "unanswered".
            var answered = (GameServices.Consent as LocalConsentService)?.Answered;
            var found = answered switch { true => "agreed", false => "declined", null => "unanswered" };
            return want is "agreed" or "declined" or "unanswered"
                ? (found == want ? null : $"expected consent {want}, found {found}")
                : "expect consent needs agreed, declined or unanswered";
        });
        ScriptRunner.AddCommand("advert", ScriptAdvert);
        ScriptRunner.AddCommand("leaderboard", what => what switch
        {
            "show" => Run(() => GameServices.Leaderboard?.ShowLeaderboardUI()),
            "submit" => Run(() => GameServices.Leaderboard?.ReportScore(KeyTable.DriverFame, GameServices.Settings.Leaderboards.HighScore, _ => { })),
            _ => "leaderboard needs show or submit",
        });
    }

    /// <summary>
    /// Turns an action into a command's success answer, so it can stand in a switch expression.
    /// Because of the ?. in the callers, a missing leaderboard also counts as success.
    /// </summary>
    static string? Run(Action a)
    {
        a();
        return null;
    }

    /// <summary>Script access to the ad manager, for trying adverts from any screen.</summary>
    static string? ScriptAdvert(string what)
    {
        if (AdsManager.Instance is not { } ads) return "no ad manager yet";
        switch (what)
        {
            case "interstitial": ads.ShowInterstitial(() => Log.Info("Interstitial closed")); return null;
            // The first callback reports failure and the second the reward; swapping them would
            // make the log say the opposite.
            case "rewarded": ads.ShowRewarded(() => Log.Info("Rewarded video failed"), () => Log.Info("Rewarded video paid")); return null;
            case "banner":
                var canvas = UIFactory.Canvas("ScriptBannerSlot");
                var slot = UIFactory.Group(canvas, "Banner1", UIFactory.Bottom, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(728, 90));
                // The banner gets a slot of its own, so it can be tried on a screen that has none.
                ads.ShowAdaptiveBanner(slot.GetComponent<RectTransform>()!, shown => Log.Info($"Banner shown: {shown}"));
                return null;
            case "hide-banner": ads.HideAdaptiveBanner(); return null;
            default: return "advert needs interstitial, rewarded, banner or hide-banner";
        }
    }

    static object DumpState()
    {
        // With any other ad network this is null, and the dump shows no advert and 0 banners.
        var ads = GameServices.Ads as LocalAdNetwork;
        return new Dictionary<string, object?>
        {
            ["consentState"] = GDPRScript.CONSENT_STATE,
            ["consentStatus"] = GameServices.Consent?.ConsentStatus.ToString(),
            ["advertShowing"] = ads?.Showing?.Format.ToString(),
            ["banners"] = ads?.Banners.Count(b => b.IsVisible) ?? 0,
            ["openAppDone"] = AdsManager.OpenAppShownInSession,
            ["openedUrls"] = (GameServices.App as LocalAppServices)?.OpenedUrls,
            ["guiLabels"] = GUI.CommandsThisFrame.Select(l => l.text).ToList(),
        };
    }
}
