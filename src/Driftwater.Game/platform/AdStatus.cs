namespace Quorvel.SPPlatform.Ad;

/// <summary>The state of one kind of ad.</summary>
public enum AdStatus
{
    /// <summary>No state: what the ad manager answers while it has no ad network.</summary>
    None = -1,

    /// <summary>Nothing loaded yet, or a full-screen ad was dismissed.</summary>
    Closed = 0,

    /// <summary>A load is in flight (the ad network keeps the previous state instead, so it never reports this).</summary>
    Loading = 1,

    /// <summary>The last load of this kind failed.</summary>
    LoadFailed = 2,

    /// <summary>An ad of this kind is loaded and ready to show.</summary>
    LoadSuccess = 3,

    /// <summary>A full-screen ad of this kind has opened.</summary>
    Showing = 4,
}
