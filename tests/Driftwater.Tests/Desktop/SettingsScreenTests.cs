/*
 * Drives the desktop shell's settings screen with simulated pointer and key input, then checks the
 * volumes, the language, the screen mode and the stored preferences. Launch installs the shell on
 * a TestHost, Control finds a control by its names, and Click or Tap acts on it. A relaunch is a
 * new TestHost built from the same Options after the earlier one is disposed, so what it finds has
 * gone through PrefsFile. GameLanguage.Current is static and outlives a host, which is why these
 * tests must not run in parallel with others that set the language.
 */
using System.Numerics;
using Driftwater.Desktop;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Input;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.UI;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.UI;
using Tag = Quorvel.Universal.LanguageData.LanguageDefineTag;

namespace Driftwater.Tests.Desktop;

/// <summary>The settings screen as a player uses it, with the pointer and the keys, and what the next launch finds.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class SettingsScreenTests : PreferenceFileTest
{
    /// <summary>
    /// Without options the shell gets no language, so the stored preference decides it; a test that
    /// passes options puts them above what is stored. One frame runs before the shell is returned.
    /// </summary>
    private static DesktopShell Launch(TestHost test, ShellOptions? options = null)
    {
        var shell = DesktopShell.Install(test.Host, options ?? new ShellOptions { Window = true, Language = null });
        test.Frame();
        return shell;
    }

    /// <summary>A control of the settings screen by its path of names under the card ("Music/Down control").</summary>
    private static SceneObject Control(DesktopShell shell, string path)
    {
        // The walk looks at direct children only and takes the first with the name: "Music/Down
        // control" goes from Card to Music to Down control. A missing name makes First throw, so a
        // renamed control fails here rather than at a later assertion.
        var obj = shell.Settings.SceneObject.Transform.Children.Select(c => c.SceneObject).First(c => c.Name == "Card");
        foreach (var name in path.Split('/'))
        {
            obj = obj.Transform.Children.Select(c => c.SceneObject).First(c => c.Name == name);
        }

        return obj;
    }

    private static void Click(TestHost test, DesktopShell shell, string path) => ShippedGameScene.Press(test, Control(shell, path));

    /// <summary>
    /// Press and release both arrive before the one frame, so a tap is complete, and its effect can
    /// be checked, when this returns.
    /// </summary>
    private static void Tap(TestHost test, Key key)
    {
        test.KeyDown(key);
        test.KeyUp(key);
        test.Frame();
    }

    [Fact]
    public void Every_change_applies_at_once_and_comes_back_at_the_next_launch_but_the_command_line_counts_for_its_run_only()
    {
        using (var first = new TestHost(Options))
        {
            // Stored before the shell is installed, so the run begins in a known language and one
            // click on the language control below lands on simplified Chinese.
            first.Host.Preferences.SetString(GameLanguage.PreferenceKey, "En");
            var shell = Launch(first);
            shell.Settings.Open();
            first.Frame();

            Click(first, shell, "Music/Down control");
            Click(first, shell, "Music/Down control");
            Click(first, shell, "Music/Down control");

            // The effects bar, dragged from its left end to a quarter of its length.
            var bar = Control(shell, "Effects/Bar");
            var canvas = bar.GetComponentInParent<Canvas>()!;
            // Pointer events take screen coordinates, so the bar's canvas rectangle is converted
            // first.
            var rect = canvas.ToScreen(canvas.CanvasRectOf(bar));
            first.PointerDown(new Vector2(rect.X + 2, rect.Center.Y));
            first.Frame();
            // The pointer also moves 80 away from the bar's centre line; the volume must still
            // follow x alone, giving 0.25 at a quarter of the width.
            first.PointerMove(new Vector2(rect.X + rect.Width / 4, rect.Center.Y + 80));
            first.Frame();
            Assert.Equal("", first.Host.Preferences.GetString(ProgramSettings.EffectsVolumeKey, "")); // not written while dragged
            first.PointerUp();
            first.Frame();

            // Three steps of 0.1 down from the default of 1 give 0.7; the comparison is rounded
            // because the steps are float arithmetic.
            Assert.Equal(0.7f, first.Host.Audio.GroupVolume(AudioGroup.Music), 3);
            Assert.Equal(0.25f, first.Host.Audio.GroupVolume(AudioGroup.Effects), 2);
            Assert.Equal("70 %", Control(shell, "Music/Percent").GetComponent<Label>()!.Text);

            Click(first, shell, "Full screen/Choice control");
            Click(first, shell, "Quality/Choice control");
            // The language is changed last, so the Chinese captions asserted below for quality and
            // full screen show that labels already on the screen are translated again.
            Click(first, shell, "Language/Choice control");
            Assert.True(first.Host.Screen.Fullscreen);
            Assert.Equal(Tag.L_SimplifiedChinese, GameLanguage.Current);
            Assert.Equal("简体中文", Control(shell, "Language/Choice control").GetComponentInChildren<Label>()!.Text);
            Assert.Equal("低", Control(shell, "Quality/Choice control").GetComponentInChildren<Label>()!.Text);
            Assert.Equal("开", Control(shell, "Full screen/Choice control").GetComponentInChildren<Label>()!.Text);

            Click(first, shell, "Back control");
            Assert.False(shell.Settings.IsOpen);
        }

        var saved = File.ReadAllText(PrefsFile);
        using (var second = new TestHost(Options))
        {
            Launch(second);
            // Compared without rounding, unlike the live values above: volumes are stored as whole
            // percents, so 70 and 25 must come back as exactly 0.7 and 0.25.
            Assert.Equal((0.7f, 0.25f), (second.Host.Audio.GroupVolume(AudioGroup.Music), second.Host.Audio.GroupVolume(AudioGroup.Effects)));
            Assert.Equal(Tag.L_SimplifiedChinese, GameLanguage.Current);
            Assert.True(second.Host.Screen.Fullscreen);
            Assert.Equal(RenderQuality.Low, ProgramSettings.ReadQuality(second.Host));
            Assert.Equal(0, second.Host.Log.WarningCount);
        }

        using (var third = new TestHost(Options))
        {
            Launch(third, new ShellOptions { Window = true, Language = Tag.L_Korean, Quality = RenderQuality.High, Fullscreen = false });
            Assert.Equal(Tag.L_Korean, GameLanguage.Current);
            Assert.False(third.Host.Screen.Fullscreen);
        }

        // Read after the third host is disposed, so a write made while it shuts down would be
        // noticed as well.
        Assert.Equal(saved, File.ReadAllText(PrefsFile));
    }

    [Theory]
    [InlineData("musicVolume", "150", "a whole number of percent from 0 to 100")]
    [InlineData("musicVolume", "-5", "a whole number of percent from 0 to 100")]
    [InlineData("effectsVolume", "loud", "a whole number of percent from 0 to 100")]
    [InlineData("quality", "ultra", "high or low")]
    [InlineData("language", "Klingon", "not one of En, CHS, CHT, KR, VN")]
    public void A_damaged_or_out_of_range_setting_falls_back_to_its_default_with_one_warning_naming_the_file_and_the_key(string key, string value, string expected)
    {
        Directory.CreateDirectory(Folder);
        // The file is written before the host exists, since the host must find it at start. For
        // the first row it holds { "musicVolume": "150" }.
        File.WriteAllText(PrefsFile, $$"""{ "{{key}}": "{{value}}" }""");
        using var test = new TestHost(Options);

        Launch(test);

        var warnings = test.Host.Log.Recent.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Single(warnings);
        Assert.Contains($"{PrefsFile}: \"{key}\" is \"{value}\"", warnings[0]);
        Assert.Contains(expected, warnings[0]);
        // The value is replaced, not clamped: a music volume of "-5" would clamp to 0, yet 1 is
        // expected.
        Assert.Equal((1f, 1f), (test.Host.Audio.GroupVolume(AudioGroup.Music), test.Host.Audio.GroupVolume(AudioGroup.Effects)));
    }

    [Fact]
    public void The_keys_reach_the_settings_from_the_paused_screen_and_Esc_goes_back_step_by_step()
    {
        using var test = new TestHost(new HostOptions { InMemoryPreferences = true, LogToConsole = false });
        var shell = Launch(test, new ShellOptions { Window = true, Language = Tag.L_English });
        var focus = test.Host.Rendering.Focus;

        Tap(test, Key.Escape);
        Assert.True(shell.ShowsPauseScreen);
        // The resume control has the focus when the paused screen opens, so one Tab moves to the
        // settings control and Enter opens it.
        Tap(test, Key.Tab);
        Tap(test, Key.Enter);
        Assert.True(shell.Settings.IsOpen);

        // The first control has the focus: the music's − control; Enter turns the music down a step.
        test.Frame();
        // The focus is on the button's face, a child of the control, so the control's name is read
        // from its parent.
        Assert.Equal("Down control", focus.Focused!.SceneObject.Transform.Parent!.SceneObject.Name);
        Tap(test, Key.Enter);
        Assert.Equal(0.9f, test.Host.Audio.GroupVolume(AudioGroup.Music), 3);
        Assert.Equal(1f, test.Host.Audio.GroupVolume(AudioGroup.Effects));

        // Esc closes the settings, then the paused screen.
        Tap(test, Key.Escape);
        Assert.False(shell.Settings.IsOpen);
        Assert.True(shell.ShowsPauseScreen);
        Tap(test, Key.Escape);
        test.Frame();
        Assert.False(shell.ShowsPauseScreen);
        Assert.False(test.Host.IsPaused);
    }

    [Fact]
    public void In_the_shipped_game_the_music_answers_to_the_music_volume_and_every_other_sound_to_the_effects_volume()
    {
        using var scene = new ShippedGameScene();
        scene.Test.Frames(5);
        var sources = new List<AudioSource>();
        foreach (var root in scene.Host.Scenes.Current.Roots)
        {
            var found = new List<AudioSource>();
            // Inactive objects are included because panels that are not shown yet carry sounds
            // too.
            root.GetComponentsInChildren(found, includeInactive: true);
            sources.AddRange(found);
        }

        var music = Assert.Single(sources, s => s.Group == AudioGroup.Music);
        Assert.True(music.Loop && music.IsPlaying);
        // Guards the search itself: with only a few sources found, a single music source would say
        // little about the rest.
        Assert.True(sources.Count > 5);
    }

    [Fact]
    public void The_steering_hint_control_brings_the_first_run_hint_back_in_play()
    {
        using var test = new TestHost(Options);
        test.Host.Preferences.SetString(GameLanguage.PreferenceKey, "En");
        // Marks the hint as done before the game scene loads, so the hint starts hidden and only
        // the settings control can bring it back.
        test.Host.Preferences.SetString(FirstRunHint.DoneKey, "true");
        var shell = Launch(test);
        test.Host.Scenes.Load("game");
        test.Frame();
        ShippedGameScene.Press(test, test.Host.Scenes.Current.Find("Start control")!);
        test.Frames(3);
        // The component is fetched before the click and checked after it, so the running hint
        // itself must change, not just the preference read by the next scene.
        var hint = test.Host.Scenes.Current.FindComponent<FirstRunHint>()!;
        Assert.False(test.Host.Scenes.Current.Find("Steer hint")!.ActiveInHierarchy);

        shell.Settings.Open();
        test.Frame();
        Assert.Equal("SHOW AGAIN", Control(shell, "Steering hint/Choice control").GetComponentInChildren<Label>()!.Text);
        Click(test, shell, "Steering hint/Choice control");
        shell.Settings.Close();
        test.Frames(2);

        Assert.Equal("false", test.Host.Preferences.GetString(FirstRunHint.DoneKey));
        Assert.False(hint.IsDone);
        Assert.True(test.Host.Scenes.Current.Find("Steer hint")!.ActiveInHierarchy);
    }
}
