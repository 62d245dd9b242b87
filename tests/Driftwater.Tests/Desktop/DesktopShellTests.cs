using System.Numerics;
using Driftwater.Desktop;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Engine.UI;
using Driftwater.Game;
using Driftwater.Game.Drift;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;

namespace Driftwater.Tests.Desktop;

/// <summary>
/// The desktop shell as a player meets it, through scripted keys, focus and pointer on a headless host:
/// pausing and the paused screen, the frame-time line, the mute, full screen, the settings that come back
/// at the next launch, and the best score kept when the program quits before a death.
/// </summary>
[Collection(ClassWideCollection.Name)]
public sealed class DesktopShellTests : PreferenceFileTest
{
    /// <summary>A pausable behaviour of the game: counts its updates and writes what it hears into a journal.</summary>
    private sealed class GamePart : Behaviour
    {
        public List<string> Journal { get; } = [];

        public int Updates { get; private set; }

        protected internal override void OnUpdate() => Updates++;

        protected internal override void OnAppPause(bool paused) => Journal.Add($"pause:{paused}");
    }

    private static (DesktopShell Shell, GamePart Game) Launch(TestHost test, ShellOptions? options = null)
    {
        var shell = DesktopShell.Install(test.Host, options ?? new ShellOptions { Window = true });
        var game = test.CreateObject("game").AddComponent<GamePart>();
        test.Frame();
        return (shell, game);
    }

    /// <summary>The frame-time lines the overlay draws now.</summary>
    private static int FrameTimeLines(Host host)
    {
        var overlay = host.Rendering.Overlay;
        overlay.Begin(540, 960);
        host.DrawOverlay(overlay);
        return overlay.Labels.Count(l => l.Text.EndsWith(" fps)", StringComparison.Ordinal));
    }

    private static void Press(TestHost test, Key key)
    {
        test.KeyDown(key);
        test.Frame();
        test.KeyUp(key);
        test.Frame();
    }

    [Fact]
    public void Esc_pauses_the_game_behind_the_paused_screen_and_Esc_or_the_resume_control_goes_on()
    {
        var test = Test;
        var host = test.Host;
        var (shell, game) = Launch(test);
        Assert.False(shell.ShowsPauseScreen);

        Press(test, Key.Escape);
        var time = host.Time.Time;
        var updates = game.Updates;
        test.Frames(30);
        Assert.Equal(PauseReason.Player, host.PauseReasons);
        Assert.True(shell.ShowsPauseScreen);
        Assert.Equal((time, updates), (host.Time.Time, game.Updates));
        Assert.Equal(["pause:True"], game.Journal);

        Press(test, Key.Escape);
        Assert.False(host.IsPaused);
        Assert.False(shell.ShowsPauseScreen);
        Assert.Equal(["pause:True", "pause:False"], game.Journal);
        Assert.True(host.Time.Time > time);

        // The resume control on the paused screen, clicked with the mouse.
        Press(test, Key.Escape);
        var face = host.Scenes.Persistent.Find("Desktop")!.GetComponentInChildren<Button>()!;
        var canvas = face.SceneObject.GetComponentInParent<Canvas>()!;
        var centre = canvas.ToScreen(canvas.CanvasRectOf(face.SceneObject)).Center;
        test.PointerDown(centre);
        test.Frame();
        test.PointerUp();
        test.Frame();
        Assert.False(host.IsPaused);
        Assert.False(shell.ShowsPauseScreen);
    }

    [Fact]
    public void A_window_in_the_background_pauses_behind_the_paused_screen_and_waits_for_the_player_when_it_comes_back()
    {
        var test = Test;
        var host = test.Host;
        var (shell, game) = Launch(test);

        test.HasFocus = false;
        test.Frames(2);
        Assert.Equal(PauseReason.Focus | PauseReason.Player, host.PauseReasons);
        Assert.True(shell.ShowsPauseScreen);

        test.HasFocus = true;
        test.Frames(10);
        Assert.Equal(PauseReason.Player, host.PauseReasons);
        Assert.True(shell.ShowsPauseScreen);

        Press(test, Key.Escape);
        Assert.False(host.IsPaused);
        Assert.Equal(["pause:True", "pause:False"], game.Journal);
    }

    [Fact]
    public void The_focus_lost_during_a_full_screen_ad_leaves_the_resume_to_the_ad_after_its_reports()
    {
        var test = Test;
        var host = test.Host;
        var (shell, game) = Launch(test);

        // The ad opens; the player clicks away and back while it shows, and presses Esc at it.
        host.Pause(PauseReason.Ad);
        test.HasFocus = false;
        test.Frames(3);
        Assert.Equal(PauseReason.Ad | PauseReason.Focus, host.PauseReasons);
        Assert.False(shell.ShowsPauseScreen);
        test.HasFocus = true;
        Press(test, Key.Escape);
        test.Frames(3);
        Assert.Equal(PauseReason.Ad, host.PauseReasons);

        // The ad network's thread reports the close and the reward, then the ad lets go of the game.
        var worker = new Thread(() =>
        {
            host.Post(() => game.Journal.Add("closed"));
            host.Post(() => game.Journal.Add("rewarded"));
            host.Post(() => host.Resume(PauseReason.Ad));
        });
        worker.Start();
        worker.Join();
        test.Frame();
        Assert.False(host.IsPaused);
        Assert.Equal(["pause:True", "closed", "rewarded", "pause:False"], game.Journal);
        Assert.False(shell.ShowsPauseScreen);

        // An ad that ends while the window is still in the background leaves the game paused for the player.
        game.Journal.Clear();
        host.Pause(PauseReason.Ad);
        test.HasFocus = false;
        test.Frame();
        host.Resume(PauseReason.Ad);
        test.Frame();
        test.HasFocus = true;
        test.Frames(3);
        Assert.Equal(PauseReason.Player, host.PauseReasons);
        Assert.True(shell.ShowsPauseScreen);
        Assert.Equal(["pause:True"], game.Journal);
    }

    [Fact]
    public void The_focus_taken_by_a_replay_window_does_not_leave_the_paused_screen_behind_when_it_closes()
    {
        var test = Test;
        var host = test.Host;
        var (shell, game) = Launch(test);

        // A kept run plays back in a window of its own, which takes the focus, then closes and gives it back.
        host.Pause(PauseReason.Other);
        test.HasFocus = false;
        test.Frames(3);
        Assert.Equal(PauseReason.Other | PauseReason.Focus, host.PauseReasons);
        test.HasFocus = true;
        test.Frame();
        host.Resume(PauseReason.Other);
        test.Frames(2);
        Assert.False(host.IsPaused);
        Assert.False(shell.ShowsPauseScreen);
        Assert.Equal(["pause:True", "pause:False"], game.Journal);

        // Closed while the focus is still away (the player went elsewhere): the game waits for the player.
        host.Pause(PauseReason.Other);
        test.HasFocus = false;
        test.Frame();
        host.Resume(PauseReason.Other);
        test.Frame();
        test.HasFocus = true;
        test.Frames(3);
        Assert.Equal(PauseReason.Player, host.PauseReasons);
        Assert.True(shell.ShowsPauseScreen);
    }

    [Theory]
    [InlineData("launch")]
    [InlineData("Main")]
    [InlineData("game")]
    public void F3_toggles_the_frame_time_line_the_scene_carries_and_no_other(string scene)
    {
        var test = Test;
        var host = test.Host;
        ClassWideTest.ResetAll();
        var (shell, _) = Launch(test);
        host.Scenes.Load(scene);
        test.Frame();
        Assert.Equal((false, 0), (shell.ShowsFrameTime, FrameTimeLines(host)));

        Press(test, Key.F3);
        Assert.Equal((true, 1), (shell.ShowsFrameTime, FrameTimeLines(host)));
        Press(test, Key.F3);
        Assert.Equal((false, 0), (shell.ShowsFrameTime, FrameTimeLines(host)));
    }

    [Fact]
    public void The_frame_time_line_asked_for_at_launch_shows_in_each_scene_from_its_first_frame()
    {
        var test = Test;
        var host = test.Host;
        ClassWideTest.ResetAll();
        Launch(test, new ShellOptions { Window = true, ShowFrameTime = true });
        foreach (var scene in new[] { "launch", "Main", "game" })
        {
            host.Scenes.Load(scene);
            test.Frame();
            Assert.True(1 == FrameTimeLines(host), scene);
        }
    }

    [Fact]
    public void M_mutes_whatever_the_game_does_with_its_volume()
    {
        var test = Test;
        var host = test.Host;
        var (shell, _) = Launch(test);
        var device = (SilentAudioDevice)host.Audio.Device;

        // Muted while paused: the shell's keys work behind the paused screen too.
        Press(test, Key.Escape);
        Press(test, Key.M);
        Assert.True(host.Audio.Muted);
        Assert.Equal(GameLanguage.Text(DesktopShell.SoundOffKey), shell.Notice);
        Assert.NotEqual(DesktopShell.SoundOffKey, shell.Notice);
        Press(test, Key.Escape);

        // The revive offer silences the game for its ad and gives the sound back: the mute holds.
        host.Audio.MasterVolume = 0f;
        host.Audio.MasterVolume = 1f;
        Assert.Equal(0f, device.MasterVolume);
        Assert.Equal("true", host.Preferences.GetString(ProgramSettings.MutedKey));

        Press(test, Key.M);
        Assert.Equal((false, 1f), (host.Audio.Muted, device.MasterVolume));
        Assert.Equal("false", host.Preferences.GetString(ProgramSettings.MutedKey));
        test.Frames(120);
        Assert.Equal("", shell.Notice);
    }

    [Fact]
    public void The_mute_full_screen_and_a_resized_window_come_back_at_the_next_launch_and_the_command_line_counts_for_its_run_only()
    {
        using (var first = new TestHost(Options))
        {
            Launch(first);
            Press(first, Key.F11);
            Assert.True(first.Host.Screen.Fullscreen);

            // Full screen fills the display; the window's own size is what is remembered.
            first.ScreenSize = (1920, 1080);
            first.Frame();
            Press(first, Key.F11);
            first.ScreenSize = (600, 1000);
            first.Frame();
            Press(first, Key.M);
            Assert.Equal((600, 1000), first.Host.Screen.WindowSize);
        }

        using (var second = new TestHost(Options))
        {
            Launch(second);
            Assert.Equal((true, false), (second.Host.Audio.Muted, second.Host.Screen.Fullscreen));
            Assert.Equal((600, 1000), (second.Host.Screen.Width, second.Host.Screen.Height));
        }

        var saved = File.ReadAllText(PrefsFile);
        using (var third = new TestHost(Options))
        {
            Launch(third, new ShellOptions { Window = true, WindowSize = (400, 700), Fullscreen = true, Muted = false });
            Assert.Equal((false, true), (third.Host.Audio.Muted, third.Host.Screen.Fullscreen));
            Assert.Equal((400, 700), (third.Host.Screen.Width, third.Host.Screen.Height));
        }

        // A headless run neither takes the window's size nor gives its own back.
        using (var headless = new TestHost(Options))
        {
            Launch(headless, new ShellOptions());
            headless.ScreenSize = (300, 500);
            headless.Frame();
            Assert.False(headless.Host.Screen.Fullscreen);
        }

        Assert.Equal(saved, File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void Settings_that_do_not_read_are_ignored_with_a_warning_naming_the_file_and_the_key()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(PrefsFile, """{ "muted": "yes", "fullscreen": "true", "windowWidth": "99999", "windowHeight": "700" }""");
        using var test = new TestHost(Options);

        Launch(test);

        Assert.Equal((false, true), (test.Host.Audio.Muted, test.Host.Screen.Fullscreen));
        Assert.Equal((540, 960), (test.Host.Screen.Width, test.Host.Screen.Height));
        var warnings = test.Host.Log.Recent.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains($"{PrefsFile}: \"muted\" is \"yes\", not true or false", warnings[0]);
        Assert.Contains($"{PrefsFile}: \"windowWidth\" is \"99999\", not a whole number of pixels from 180 to 16384", warnings[1]);
    }

    [Fact]
    public void A_new_best_reached_in_a_run_closed_before_its_death_is_kept_when_the_program_quits()
    {
        // Coins raise the best score in memory; the window closes with the piece still alive.
        Play(coins: 3);
        Assert.Equal("6", Stored());

        // A later run that stays below the best quits without lowering it, and without writing at all.
        var before = File.GetLastWriteTimeUtc(PrefsFile);
        Play(coins: 1);
        Assert.Equal(("6", before), (Stored(), File.GetLastWriteTimeUtc(PrefsFile)));

        // A run that never reached the game scene has no score to keep.
        ResetAll();
        File.Delete(PrefsFile);
        using (var test = new TestHost(Options))
        {
            Launch(test);
        }

        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void With_a_configurationFolder_that_cannot_be_made_the_game_runs_and_keeps_its_best_score_in_memory_with_one_warning()
    {
        var blocker = Path.Combine(Directory.CreateDirectory(Folder).FullName, "config");
        File.WriteAllText(blocker, "a file where the configuration folder should be");
        var options = Options with { PreferencesFile = Path.Combine(blocker, "driftwater", "preferences.json") };
        Log? log = null;

        Play(coins: 3, options, scene =>
        {
            log = scene.Host.Log;
            scene.Controller!.FinishGame();
            scene.Controller.ReplayGame();
            Coins(scene, 4);
            scene.Controller.FinishGame();
            Assert.Equal("8", scene.Host.Preferences.GetString(RunTimeData.HighScoreKey));
        });

        // Two deaths and the quit each tried to write: one warning, no error.
        var warning = Assert.Single(log!.Recent, e => e.Level == LogLevel.Warning);
        Assert.Contains($"cannot write {options.PreferencesFile}", warning.Message);
        Assert.Equal((0, 8UL), (log.ErrorCount, RunTimeData.instance.highScore));
    }

    private void Play(int coins, HostOptions? options = null, Action<GameScene>? then = null)
    {
        ResetAll(); // a new launch
        using var scene = new GameScene(options: options ?? Options);
        DesktopShell.Install(scene.Host, new ShellOptions());
        scene.Frames(1);
        scene.Controller!.StartGame();
        Coins(scene, coins);
        scene.Frames(1);
        then?.Invoke(scene);
    }

    /// <summary>The piece takes coins.</summary>
    private static void Coins(GameScene scene, int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Piece.OnTriggerDrift!(scene.Drift(DriftObject.Type.COIN, new Vector3(20 + i, 0, 20), actions: 0));
        }
    }

    private string Stored()
    {
        using var reader = new TestHost(new HostOptions { PreferencesFile = PrefsFile, LogToConsole = false });
        return reader.Host.Preferences.GetString(RunTimeData.HighScoreKey);
    }
}
