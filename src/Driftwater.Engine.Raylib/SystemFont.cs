/*
 * Runs fontconfig's fc-match and returns the path it prints, with null for any outcome that yields
 * no usable .ttf or .otf file.
 */
using System.Diagnostics;

namespace Driftwater.Engine.Raylib;

/// <summary>Finds a TrueType font file through fontconfig.</summary>
internal static class SystemFont
{
    /// <summary>The file fontconfig matches for <paramref name="pattern"/>, or null (no fc-match, or no file).</summary>
    public static string? Find(string pattern = "sans-serif:style=Bold")
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var file = process.StandardOutput.ReadToEnd().Trim();
            // If fc-match is still running after two seconds, reading ExitCode below throws
            // InvalidOperationException, which the catch turns into null. A missing fc-match
            // program ends there too, as a Win32Exception from Start.
            process.WaitForExit(2000);
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return process.ExitCode == 0 && File.Exists(file) && ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
