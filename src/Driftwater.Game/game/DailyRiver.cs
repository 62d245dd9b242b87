using System.Globalization;

namespace Driftwater.Game;

/// <summary>
/// The river of the day: one seed per date of the UTC calendar, the same for every player that day, from which a
/// daily run's rows and current are drawn (see <see cref="GameController.StartGame"/>).
/// </summary>
public static class DailyRiver
{
    /// <summary>The date of <paramref name="utcNow"/> in the UTC calendar, as the daily river and its best name it ("2027-01-01").</summary>
    public static string DateOf(DateTime utcNow) =>
        utcNow.ToUniversalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Today's date in the UTC calendar, by the game's clock (<see cref="GameServices.UtcNow"/>).</summary>
    public static string Today() => DateOf(GameServices.UtcNow());

    /// <summary>
    /// The seed of the river of <paramref name="date"/> ("yyyy-MM-dd"): the date's characters through FNV-1a and
    /// a final mix, so neighbouring days get unrelated rivers and every player gets the same one.
    /// </summary>
    public static ulong SeedFor(string date)
    {
        var hash = 0xcbf29ce484222325UL;
        foreach (var c in date)
        {
            hash = (hash ^ c) * 0x100000001b3UL;
        }

        // The finaliser of SplitMix64: every bit of the hash reaches every bit of the seed.
        hash = (hash ^ (hash >> 30)) * 0xbf58476d1ce4e5b9UL;
        hash = (hash ^ (hash >> 27)) * 0x94d049bb133111ebUL;
        return hash ^ (hash >> 31);
    }
}
