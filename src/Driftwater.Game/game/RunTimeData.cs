using System.Globalization;
using Driftwater.Game.UI;

namespace Driftwater.Game;

/// <summary>
/// The score of the run in play and the best score ever reached. The best score is kept in the preference
/// store under "highScore" as decimal digits; the running score is never stored.
/// </summary>
public sealed class RunTimeData
{
    /// <summary>The preference key of the best score.</summary>
    public const string HighScoreKey = "highScore";

    /// <summary>The preference key of the best score of a daily river.</summary>
    public const string DailyBestKey = "dailyBest";

    /// <summary>The preference key of the date (UTC, "yyyy-MM-dd") whose daily river <see cref="DailyBestKey"/> belongs to.</summary>
    public const string DailyDateKey = "dailyDate";

    private static RunTimeData? s_sInstance;

    /// <summary>The best score; read from the preference store when the shared record is created.</summary>
    public ulong highScore;

    /// <summary>The score of the run in play.</summary>
    public ulong nowScore;

    /// <summary>The date of the daily river the run in play follows, or none for an ordinary run.</summary>
    public string? dailyRiver;

    /// <summary>The date whose daily best <see cref="dailyBest"/> is; none before the first daily run.</summary>
    public string? dailyDate;

    /// <summary>The best score of the daily river of <see cref="dailyDate"/>, kept apart from <see cref="highScore"/>.</summary>
    public ulong dailyBest;

    /// <summary>The best score of the daily river of <paramref name="date"/>: <see cref="dailyBest"/> when it is that day's, else 0.</summary>
    public ulong DailyBestOf(string date) => dailyDate == date ? dailyBest : 0;

    /// <summary>The shared record, created (and its best score read) on first use.</summary>
    public static RunTimeData instance
    {
        get
        {
            if (s_sInstance is null)
            {
                // Registered before the store is read, so a bad stored value still leaves a record.
                s_sInstance = new RunTimeData();
                s_sInstance.InitData();
            }

            return s_sInstance;
        }
    }

    /// <summary>Writes the best score to the preference store.</summary>
    public void SaveData()
    {
        // An unchanged best score neither formats nor writes anything. The file keeps the larger of this best
        // and the one stored there now, so another copy of the game that scored more is never written over.
        var preferences = GameServices.Host?.Preferences;
        preferences?.NeverLower(HighScoreKey);
        preferences?.SetString(HighScoreKey, ScoreText.Of(highScore));
        if (dailyRiver is { } date)
        {
            // A daily run raises the all-time best like any run (above) and, apart from it, the day's own best.
            if (dailyDate != date)
            {
                dailyDate = date;
                dailyBest = 0;
            }

            if (nowScore > dailyBest)
            {
                dailyBest = nowScore;
            }

            // Another copy of the game that did better today keeps its day's best; a later day's pair stands.
            preferences?.NeverLower(DailyBestKey, within: DailyDateKey);
            preferences?.SetStrings((DailyDateKey, date), (DailyBestKey, ScoreText.Of(dailyBest)));
        }
    }

    internal static void ResetForTests() => s_sInstance = null;

    private void InitData()
    {
        var host = GameServices.Host;
        var text = host?.Preferences.GetString(HighScoreKey, "0") ?? "0";
        var day = host?.Preferences.GetString(DailyDateKey, "") ?? "";
        if (day.Length > 0)
        {
            var dailyText = host!.Preferences.GetString(DailyBestKey, "0");
            if (ulong.TryParse(dailyText, NumberStyles.None, CultureInfo.InvariantCulture, out var best))
            {
                (dailyDate, dailyBest) = (day, best);
            }
            else
            {
                // A damaged daily best is simply no daily best: the next daily death writes both again.
                host.Log.Warning($"Preferences: {host.Preferences.File ?? "the preferences"}: \"{DailyBestKey}\" is \"{dailyText}\", not a whole number from 0 to {ulong.MaxValue}; the day's best starts from 0 (the next daily save replaces it).");
            }
        }

        if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out highScore))
        {
            // A damaged entry must not stop the game: the best score starts at 0 and the next save replaces it.
            highScore = 0;
            host?.Log.Warning($"Preferences: {host.Preferences.File ?? "the preferences"}: \"{HighScoreKey}\" is \"{text}\", not a whole number from 0 to {ulong.MaxValue}; the best score starts from 0 (the next save replaces it).");
        }
    }
}
