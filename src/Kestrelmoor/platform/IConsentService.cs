namespace Kestrelmoor.Platform;

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

public sealed record ConsentError(string Message);

/// <summary>Request parameters for a consent information update; the game sets none of them.</summary>
public sealed class ConsentRequestParameters;

/// <summary>The privacy-consent service that comes with the ad network. Completions arrive later, on the main thread.</summary>
public interface IConsentService
{
    void Update(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated);
    bool IsConsentFormAvailable();
    void LoadForm(Action<IConsentForm?, ConsentError?> onLoaded);
    ConsentStatus ConsentStatus { get; }
}

public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="onDismissed"/> runs once the player has answered it (or with the error).</summary>
    void Show(Action<ConsentError?> onDismissed);
}
