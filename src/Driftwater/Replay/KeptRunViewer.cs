using System.Diagnostics;
using Driftwater.Engine.Hosting;

namespace Driftwater.Replay;

/// <summary>
/// Plays a kept run back for the player: the program runs again as a replay of the run's file, in a window of
/// the recorded size, while this one waits paused and silent behind it, and goes on when the replay closes
/// (Esc, its end, or its window closed). A replay needs a fresh process: the game's class-wide records (the
/// score record, the pools, the registries) belong to the session that made them.
/// </summary>
internal sealed class KeptRunViewer
{
    private readonly Host _host;
    private readonly Process _process;
    private readonly bool _wasMuted;
    private float? _focusAskedAt;

    /// <summary>How long, after the replay has closed, the game waits for its window to get the focus back.</summary>
    private const float FocusWaitSeconds = 1f;

    private KeptRunViewer(Host host, Process process)
    {
        _host = host;
        _process = process;
        _wasMuted = host.Audio.Muted;
        host.Audio.Muted = true;
        host.Pause(PauseReason.Other);
    }

    /// <summary>Starts the replay of <paramref name="entry"/>, or returns none (with a warning) when the program cannot be started again.</summary>
    public static KeptRunViewer? Start(Host host, BestRunEntry entry, string content)
    {
        var info = new ProcessStartInfo { UseShellExecute = false };
        var self = Environment.ProcessPath ?? "";
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            // Run as `dotnet Driftwater.dll`: the program's assembly comes first.
            info.ArgumentList.Add(typeof(KeptRunViewer).Assembly.Location);
        }

        info.FileName = self;
        foreach (var arg in (string[])["--replay", entry.File, "--content", content])
        {
            info.ArgumentList.Add(arg);
        }

        try
        {
            var process = Process.Start(info);
            if (process is not null)
            {
                return new KeptRunViewer(host, process);
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            host.Log.Warning($"Best runs: the replay of {entry.File} could not be started ({ex.Message}).");
            return null;
        }

        host.Log.Warning($"Best runs: the replay of {entry.File} could not be started.");
        return null;
    }

    /// <summary>
    /// True once the replay has closed and the game's window has the focus back (or has waited
    /// <see cref="FocusWaitSeconds"/> for it); the game then goes on as it was.
    /// </summary>
    public bool Ended()
    {
        if (!_process.HasExited)
        {
            return false;
        }

        // The replay's window had the focus: the game's asks for it back and holds on until the window system
        // has given it, so that the game goes on rather than wait behind the paused screen as a window in the
        // background does. A focus that stays away (the player went elsewhere) leaves it waiting for the player.
        var now = _host.Time.UnscaledTime;
        if (_focusAskedAt is not { } asked)
        {
            _focusAskedAt = now;
            _host.Screen.RequestFocus();
            return false;
        }

        if ((_host.PauseReasons & PauseReason.Focus) != 0 && now - asked < FocusWaitSeconds)
        {
            return false;
        }

        _host.Audio.Muted = _wasMuted;
        _host.Resume(PauseReason.Other);
        _process.Dispose();
        return true;
    }
}
