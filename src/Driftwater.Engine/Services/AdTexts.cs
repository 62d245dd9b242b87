namespace Driftwater.Engine.Services;

/// <summary>
/// The words of the ad stand-in's own pages: the full-screen house ad and the banner. A program in
/// another language hands its translations over through <see cref="Advertising.Texts"/>; the pages
/// show them from the next frame. <c>{0}</c> in a countdown stands for the seconds left.
/// </summary>
public sealed record AdTexts
{
    /// <summary>The badge that says this is an ad.</summary>
    public string Badge { get; init; } = "AD";

    /// <summary>What kind of ad the full-screen page is.</summary>
    public string Kind { get; init; } = "House ad";

    /// <summary>The game's name, as the ad shows it.</summary>
    public string Title { get; init; } = "Driftwater";

    /// <summary>The line under the title.</summary>
    public string Tagline { get; init; } = "Ride the current. Grab the coins.";

    /// <summary>The lines that sell the game ('\n' breaks lines).</summary>
    public string Pitch { get; init; } = "Steer with one finger,\ndodge the bombs, chase the boosts.";

    /// <summary>The countdown of a rewarded ad; {0} is the seconds left.</summary>
    public string RewardIn { get; init; } = "Reward in {0} s";

    /// <summary>The countdown of an ad without a reward; {0} is the seconds left.</summary>
    public string EndsIn { get; init; } = "Ad ends in {0} s";

    /// <summary>Under a rewarded ad's countdown.</summary>
    public string Forfeit { get; init; } = "Closing now forfeits the reward";

    /// <summary>A rewarded ad watched to its end.</summary>
    public string RewardEarned { get; init; } = "Reward earned!";

    /// <summary>An ad without a reward watched to its end.</summary>
    public string Thanks { get; init; } = "Thanks for watching";

    /// <summary>Under <see cref="RewardEarned"/>.</summary>
    public string Collect { get; init; } = "Close the ad to collect it";

    /// <summary>Under <see cref="Thanks"/>.</summary>
    public string Back { get; init; } = "Close the ad to go back to the game";

    /// <summary>The close control's caption.</summary>
    public string Close { get; init; } = "CLOSE";

    /// <summary>The banner's line.</summary>
    public string BannerLine { get; init; } = "Driftwater  •  ride the current";

    /// <summary><paramref name="format"/> with its {0} replaced by <paramref name="value"/> (nothing else in it is read).</summary>
    public static string Fill(string format, string value)
    {
        ArgumentNullException.ThrowIfNull(format);
        return format.Replace("{0}", value, StringComparison.Ordinal);
    }
}
