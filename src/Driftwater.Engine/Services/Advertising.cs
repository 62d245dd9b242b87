using Driftwater.Engine.Content;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Services;

/// <summary>
/// The stand-in for a phone's advertising SDK (<see cref="Host.Ads"/>): initialisation, an ad request,
/// and banner, interstitial and rewarded ad objects that load, show and report. Its ads are house ads for
/// Driftwater itself, drawn over the game with the engine's interface.
/// </summary>
/// <remarks>
/// <para>A load answers after <see cref="AdSettings.LoadDelay"/> seconds of game time, counted by the host,
/// filled or not by <see cref="AdSettings.FillRate"/>: one draw per load from a sequence of its own, seeded
/// from the host's seed (the game's <see cref="Host.Random"/> is never touched), so a seeded run or a
/// replay answers the same loads the same way in the same frames.</para>
/// <para>Reports reach their handlers through the host's posted work (<see cref="Host.Post"/>), as a phone
/// SDK's reach a game from its own thread, but the stand-in posts them itself on the main thread: at the end
/// of each frame the reports that arose or fell due are posted in order, and at the start of the next frame
/// the host posts what arose between frames before it runs the posted actions. So every report runs on the
/// main thread at the start of the first frame that begins after it arose; the frame is fixed by the frames
/// run, and the host never waits on another thread for it.</para>
/// <para>A full-screen ad pauses the host for <see cref="PauseReason.Ad"/> while it shows. Showing it
/// posts its opening report and then the pause; pressing its close control posts the reward report (a
/// rewarded ad watched to the end), the close report and then the resume, so behaviours have both reports
/// before they hear <c>OnAppPause(false)</c>.</para>
/// </remarks>
public sealed class Advertising : IFullScreenAdView
{
    // Keeps the fill draws apart from any sequence seeded with the host's seed itself.
    private const ulong FillSeedSalt = 0xAD5E_ED00_D21F_7AE5UL;
    private const double DueSlack = 1e-6;

    private readonly Host _host;
    private readonly List<PendingLoad> _loads = [];
    private readonly List<Action> _reports = [];

    // Made once: posting the page's opening or the resume allocates no delegate.
    private readonly Action _openCurrent;
    private readonly Action _resume;
    private AdSettings? _settings;
    private Rng? _fills;
    private FullScreenAd? _current;
    private FullScreenAdPage? _page;
    private AdTexts _texts = new();

    internal Advertising(Host host)
    {
        _host = host;
        _openCurrent = OpenCurrent;
        _resume = Resume;
    }

    /// <summary>
    /// The settings: read from <c>Settings/Ads.json</c> on first use (a missing file keeps the defaults; a
    /// file that cannot be read is logged as an error and the defaults apply), with the fill rate and the
    /// delay of <see cref="HostOptions"/> in place of the file's when given. Changes apply to later loads.
    /// </summary>
    public AdSettings Settings => _settings ??= ReadSettings();

    /// <summary>The words of the house ad and the banner; a program in another language sets its own.</summary>
    public AdTexts Texts
    {
        get => _texts;
        set => _texts = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>How many times <see cref="Initialize"/> was called (a game calls it once).</summary>
    public int InitializeCount { get; private set; }

    /// <summary>True while a full-screen ad is on screen (from its opening until its close control is pressed).</summary>
    public bool IsShowingFullScreen => _page is { IsOpen: true };

    /// <summary>The placement identifier of the full-screen ad on screen; none while none shows.</summary>
    public string? FullScreenAdUnitId => _page is { IsOpen: true } page ? page.AdUnitId : null;

    /// <summary>True while a full-screen ad shows whose countdown has run out: closing it now pays a rewarded ad's reward.</summary>
    public bool CanCloseForReward => _page is { Watched: true };

    /// <summary>
    /// Where the full-screen ad's close control is in the window as it is now: pixels, origin bottom left,
    /// y up. Pressing and releasing the pointer inside it closes the ad.
    /// </summary>
    public Rect CloseControlScreenRect => FullScreenAdPage.CloseRect(_host.Screen.Width, _host.Screen.Height);

    /// <summary>Initialises the SDK; <paramref name="onComplete"/> is called when it is up (on the main thread, at the start of the next frame). Loads may be issued before.</summary>
    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitializeCount++;
        _reports.Add(onComplete);
    }

    /// <summary>Builds an ad request without options, usable for every load.</summary>
    public AdRequest BuildRequest() => new();

    /// <summary>Makes a banner for a placement; it shows nothing until it is loaded and shown.</summary>
    public BannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position) => new(this, adUnitId, size, position);

    /// <summary>Makes an interstitial for a placement.</summary>
    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId);

    /// <summary>Makes a rewarded ad for a placement.</summary>
    public RewardedAd CreateRewarded(string adUnitId) => new(this, adUnitId);

    /// <summary>Queues a load's answer: due after the delay of game time, filled by one draw.</summary>
    internal void ScheduleLoad(Ad ad)
    {
        var settings = Settings;
        _fills ??= new Rng(_host.Options.Seed ^ FillSeedSalt);
        // One draw per load whatever the rate, in [0, 1): a rate of 1 always fills, 0 never.
        var draw = (_fills.NextUInt() >> 8) / 16777216f;
        _loads.Add(new PendingLoad(_host.Time.PreciseTime + settings.EffectiveDelay, ad, draw < settings.EffectiveFillRate));
    }

    /// <summary>Shows or hides a banner's strip for its state.</summary>
    internal void RefreshBanner(BannerAd banner)
    {
        if (!banner.IsVisible)
        {
            return;
        }

        banner.Strip ??= BannerStrip.Create(_host);
        banner.Strip.SceneObject.SetActive(banner.HasAd);
    }

    /// <summary>Asks for a full-screen ad to open at the start of the next frame; false (with a warning) when it cannot.</summary>
    internal bool TryOpen(FullScreenAd ad)
    {
        if (!ad.HasAd)
        {
            _host.Log.Warning($"Ads: the ad for '{ad.AdUnitId}' is not loaded, so it is not shown.");
            return false;
        }

        if (_current is not null)
        {
            _host.Log.Warning($"Ads: a full-screen ad already shows, so the ad for '{ad.AdUnitId}' is not shown.");
            return false;
        }

        _current = ad;
        _reports.Add(ad.ReportOpening);
        _reports.Add(_openCurrent);
        return true;
    }

    /// <summary>The close control was pressed: the page goes, and the reports and the resume follow next frame.</summary>
    internal void Close(bool watched)
    {
        if (_current is not { } ad)
        {
            return;
        }

        _current = null;
        _page!.Hide();
        if (watched && ad.PaysReward)
        {
            _reports.Add(ad.ReportReward);
        }

        _reports.Add(ad.ReportClosed);
        _reports.Add(_resume);
    }

    /// <summary>
    /// Called by the host at the end of each frame and before it runs the posted actions: the loads whose
    /// delay has passed join the reports that arose since the last call, and the whole batch is posted in
    /// order for the start of the next frame (this one, when called at its start).
    /// </summary>
    internal void Dispatch()
    {
        if (_loads.Count > 0)
        {
            var now = _host.Time.PreciseTime + DueSlack;
            var kept = 0;
            for (var i = 0; i < _loads.Count; i++)
            {
                var load = _loads[i];
                if (load.Due <= now)
                {
                    _reports.Add(load.Answer);
                }
                else
                {
                    _loads[kept++] = load;
                }
            }

            _loads.RemoveRange(kept, _loads.Count - kept);
        }

        for (var i = 0; i < _reports.Count; i++)
        {
            _host.Post(_reports[i]);
        }

        _reports.Clear();
    }

    /// <summary>Opens the page for the ad being shown: it stays the current one until its page is closed, which needs the page open.</summary>
    private void OpenCurrent()
    {
        if (_current is not { } ad)
        {
            return;
        }

        _page ??= FullScreenAdPage.Create(_host, this);
        _page.Open(ad, Settings.EffectiveWatchSeconds);
        _host.Pause(PauseReason.Ad);
    }

    private void Resume() => _host.Resume(PauseReason.Ad);

    private AdSettings ReadSettings()
    {
        AdSettings settings;
        try
        {
            settings = _host.Resources.Load<AdSettings>(AdSettings.ContentPath) ?? new AdSettings();
        }
        catch (ContentException ex)
        {
            _host.Log.Error($"{ex.Message} (the ads keep their default settings)");
            settings = new AdSettings();
        }

        // The host's options (the command line) come before the file.
        settings.FillRate = _host.Options.AdFillRate ?? settings.FillRate;
        settings.LoadDelay = _host.Options.AdLoadDelay ?? settings.LoadDelay;
        return settings;
    }

    private sealed class PendingLoad(double due, Ad ad, bool fills)
    {
        public double Due { get; } = due;

        public void Answer() => ad.Answer(fills);
    }
}
