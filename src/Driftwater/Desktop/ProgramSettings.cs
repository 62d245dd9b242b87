using System.Globalization;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;

namespace Driftwater.Desktop;

/// <summary>
/// The program's own settings, kept in the preference store beside the game's best score: the mute,
/// full screen, the window's size, the music and effects volumes and the drawing quality (the language is
/// the game's own, <see cref="Driftwater.Game.UI.GameLanguage"/>). A value that does not read, or lies
/// outside its range, is ignored with one warning naming the file and the key, and the setting's default
/// applies; the next change writes a good one over it.
/// </summary>
internal static class ProgramSettings
{
    public const string MutedKey = "muted";
    public const string FullscreenKey = "fullscreen";
    public const string WindowWidthKey = "windowWidth";
    public const string WindowHeightKey = "windowHeight";
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string QualityKey = "quality";

    /// <summary>The largest window side that is remembered, in pixels.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>A yes-or-no setting, or null when it is not set (or does not read).</summary>
    public static bool? ReadFlag(Host host, string key)
    {
        var text = host.Preferences.GetString(key, "");
        switch (text)
        {
            case "":
                return null;
            case "true":
                return true;
            case "false":
                return false;
            default:
                Ignore(host, key, text, "true or false");
                return null;
        }
    }

    public static void WriteFlag(Host host, string key, bool value) => host.Preferences.SetString(key, value ? "true" : "false");

    /// <summary>A volume in whole percent, 0 to 100, or null when it is not set (or does not read).</summary>
    public static int? ReadPercent(Host host, string key)
    {
        var text = host.Preferences.GetString(key, "");
        if (text.Length == 0)
        {
            return null;
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var percent) && percent <= 100)
        {
            return percent;
        }

        Ignore(host, key, text, "a whole number of percent from 0 to 100");
        return null;
    }

    public static void WritePercent(Host host, string key, int percent) =>
        host.Preferences.SetString(key, Math.Clamp(percent, 0, 100).ToString(CultureInfo.InvariantCulture));

    /// <summary>The drawing quality, or null when it is not set (or does not read).</summary>
    public static RenderQuality? ReadQuality(Host host)
    {
        var text = host.Preferences.GetString(QualityKey, "");
        switch (text)
        {
            case "":
                return null;
            case "high":
                return RenderQuality.High;
            case "low":
                return RenderQuality.Low;
            default:
                Ignore(host, QualityKey, text, "high or low");
                return null;
        }
    }

    public static void WriteQuality(Host host, RenderQuality quality) =>
        host.Preferences.SetString(QualityKey, quality == RenderQuality.Low ? "low" : "high");

    /// <summary>The remembered window size, or null when none is stored (or it does not read).</summary>
    public static (int Width, int Height)? ReadWindowSize(Host host)
    {
        var width = ReadSide(host, WindowWidthKey, RaylibBackend.MinWidth);
        var height = ReadSide(host, WindowHeightKey, RaylibBackend.MinHeight);
        return width is { } w && height is { } h ? (w, h) : null;
    }

    public static void WriteWindowSize(Host host, (int Width, int Height) size)
    {
        host.Preferences.SetString(WindowWidthKey, size.Width.ToString(CultureInfo.InvariantCulture));
        host.Preferences.SetString(WindowHeightKey, size.Height.ToString(CultureInfo.InvariantCulture));
    }

    private static int? ReadSide(Host host, string key, int min)
    {
        var text = host.Preferences.GetString(key, "");
        if (text.Length == 0)
        {
            return null;
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var side) && side >= min && side <= MaxWindowSide)
        {
            return side;
        }

        Ignore(host, key, text, $"a whole number of pixels from {min} to {MaxWindowSide}");
        return null;
    }

    private static void Ignore(Host host, string key, string text, string expected) =>
        host.Log.Warning($"Preferences: {host.Preferences.File ?? "the preferences"}: \"{key}\" is \"{text}\", not {expected}; it is ignored and the default applies (the next change replaces it).");
}
