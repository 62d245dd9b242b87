using Driftwater.Engine.Hosting;

namespace Driftwater.Game;

/// <summary>
/// The host whose services the game's class-wide objects use: the preference store behind the score
/// record, the advertising and analytics stand-ins behind the platform registry.
/// </summary>
/// <remarks>
/// The engine keeps its services on the running <see cref="Engine.Hosting.Host"/>, while the game's
/// shared records are class-wide and created on first use; this is the one bridge between the two. The
/// start-up component and the game controller bind their host when they are created, before any panel
/// reads a shared record.
/// </remarks>
public static class GameServices
{
    /// <summary>The bound host, or null before the game's first scene is created.</summary>
    public static Host? Host { get; private set; }

    /// <summary>
    /// The clock the daily river takes its date from: the system's UTC time, unless a replay sets the date its
    /// recording was made on.
    /// </summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Makes <paramref name="host"/> the one the class-wide objects use from now on.</summary>
    public static void Bind(Host host) => Host = host;

    internal static void ResetForTests()
    {
        Host = null;
        UtcNow = () => DateTime.UtcNow;
    }
}
