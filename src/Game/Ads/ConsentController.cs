using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Ads;

/// <summary>
/// The start-up scene's handle on the ad network's consent service: the ad manager gathers consent
/// through it and reads the stored status from it.
/// </summary>
public sealed class ConsentController : Behaviour
{
    private IConsentService Service => Engine.Ads.Consent;

    /// <summary>The stored consent status.</summary>
    public ConsentStatus Status => Service.ConsentStatus;

    /// <summary>True when ads may be requested: consent obtained, or not required.</summary>
    public bool CanRequestAds => Service.CanRequestAds;

    /// <summary>Updates the consent information, shows the form where needed, then calls back once.</summary>
    public void GatherConsent(Action<string?> onDone) => Service.GatherConsent(onDone);
}
