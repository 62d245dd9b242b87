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

    private static RunTimeData? s_sInstance;

    /// <summary>The best score; read from the preference store when the shared record is created.</summary>
    public ulong highScore;

    /// <summary>The score of the run in play.</summary>
    public ulong nowScore;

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
    }

    internal static void ResetForTests() => s_sInstance = null;

    private void InitData()
    {
        var host = GameServices.Host;
        var text = host?.Preferences.GetString(HighScoreKey, "0") ?? "0";
        if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out highScore))
        {
            // A damaged entry must not stop the game: the best score starts at 0 and the next save replaces it.
            highScore = 0;
            host?.Log.Warning($"Preferences: {host.Preferences.File ?? "the preferences"}: \"{HighScoreKey}\" is \"{text}\", not a whole number from 0 to {ulong.MaxValue}; the best score starts from 0 (the next save replaces it).");
        }
    }
}
