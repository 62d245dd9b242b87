namespace Quorvel.SPPlatform.Ad;

/// <summary>
/// An ad network as the ad manager drives it. The interface carries no events: the network's adapter
/// publishes its own reports (reward, close, load failure), which the manager wires when it creates it.
/// </summary>
public interface IAdPlatform
{
    /// <summary>Brings the ad network up.</summary>
    void InitAdPlatform();

    /// <summary>Requests an ad of the kind.</summary>
    void LoadAd(AdType type);

    /// <summary>Shows an ad of the kind, or requests one when none is ready.</summary>
    void ShowAd(AdType type);

    /// <summary>Hides an ad of the kind.</summary>
    void HideAd(AdType type);

    /// <summary>The kind's current state.</summary>
    AdStatus GetAdStatus(AdType type);

    /// <summary>Releases an ad of the kind.</summary>
    void DestroyAd(AdType type);
}
