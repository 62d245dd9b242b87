using System.Globalization;
using System.Numerics;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Driftwater.Game.UI;
using static Driftwater.Desktop.ShellLayout;

namespace Driftwater.Desktop;

/// <summary>
/// The settings, opened from the start panel and from the paused screen: the music and effects volumes
/// (sliders, with − and + controls for the keys and a gamepad), full screen, the drawing quality and the
/// language. A change applies at once (the quality: at the next start, as the screen says) and is kept in the
/// preferences; the back control, or Esc, closes the screen.
/// </summary>
/// <remarks>
/// Every control is a button, so the interface's focus reaches each with Tab, the arrows or the d-pad and
/// presses it with Enter, Space or the gamepad's A; the sliders follow the pointer while it holds them. A
/// volume dragged with the pointer is written to the preferences when the drag ends, not at every frame.
/// </remarks>
internal sealed class SettingsScreen : Behaviour
{
    /// <summary>Over the paused screen (30050), under a full-screen ad (30100).</summary>
    public const int SortOrder = 30060;

    /// <summary>How far the − and + controls move a volume.</summary>
    public const float VolumeStep = 0.1f;

    private readonly int[] _storedPercent = [-1, -1];
    private readonly int[] _shownPercent = [-1, -1];
    private readonly Slider[] _sliders = new Slider[2];
    private readonly Label[] _percents = new Label[2];
    private ShellOptions _options = new();
    private Label? _fullscreen;
    private Label? _quality;
    private SceneObject? _qualityNote;
    private Label? _language;
    private bool? _shownFullscreen;
    private RenderQuality? _shownQuality;
    private RenderQuality _storedQuality;
    private Quorvel.Universal.LanguageData.LanguageDefineTag? _shownLanguage;

    /// <summary>True while the screen shows.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>The quality the window draws with now, or null without a window.</summary>
    private RenderQuality? Running => (Host.Backend as RaylibBackend)?.Options.Quality;

    /// <summary>Builds the screen, hidden, under <paramref name="parent"/>.</summary>
    public static SettingsScreen Build(Host host, SceneObject parent, ShellOptions options)
    {
        var root = Screen(host, "Settings screen", parent, SortOrder);
        var screen = root.AddComponent<SettingsScreen>();
        screen._options = options;

        var card = Centred(host, "Card", root, new Vector2(960, 1500), new Vector2(0, 40));
        Picture(card, Color.White);
        Text(host, card, "Title", "settings", 110, Navy, new Vector2(0, -50), 140);

        screen.VolumeRow(host, card, AudioGroup.Music, "settings_music", 440);
        screen.VolumeRow(host, card, AudioGroup.Effects, "settings_effects", 230);

        var fullscreen = screen.ChoiceRow(host, card, "Full screen", "settings_fullscreen", 30, out screen._fullscreen);
        fullscreen.Clicked += screen.ToggleFullscreen;
        var quality = screen.ChoiceRow(host, card, "Quality", "settings_quality", -140, out screen._quality);
        quality.Clicked += screen.ToggleQuality;
        var note = Centred(host, "Quality note", card, new Vector2(880, 56), new Vector2(0, -232));
        Label(note, "settings_next_start", 38, Sea, TextAnchor.MiddleRight);
        screen._qualityNote = note;
        var language = screen.ChoiceRow(host, card, "Language", "settings_language", -340, out screen._language);
        language.Clicked += screen.NextLanguage;
        var hint = screen.ChoiceRow(host, card, "Steering hint", "settings_hint", -485, out var again);
        again.SceneObject.AddComponent<LanguageText>().Key = "settings_show_again";
        hint.Clicked += screen.ShowHintAgain;

        var (back, _) = Control(host, "Back control", card, new Vector2(480, 150), new Vector2(0, -640), "settings_back", 80, Amber, AmberShadow, Color.White);
        back.IsCancel = true;
        back.Clicked += screen.Close;
        return screen;
    }

    /// <summary>Shows the screen with the settings as they are now.</summary>
    public void Open()
    {
        var audio = Host.Audio;
        for (var g = 0; g < 2; g++)
        {
            _sliders[g].Value = audio.GroupVolume((AudioGroup)g);
            _storedPercent[g] = Percent(_sliders[g].Value);
        }

        SceneObject.SetActive(true);
        Refresh();
    }

    /// <summary>The quality the preferences keep (the window's own when they keep none), which the quality control shows and changes.</summary>
    public void KeepsQuality(RenderQuality stored) => _storedQuality = stored;

    /// <summary>Hides the screen, keeping what the player changed.</summary>
    public void Close()
    {
        KeepVolumes();
        SceneObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        KeepVolumes();
        Refresh();
    }

    private static int Percent(float volume) => (int)MathF.Round(volume * 100f);

    private void VolumeRow(Host host, SceneObject card, AudioGroup group, string key, float y)
    {
        var g = (int)group;
        var name = group == AudioGroup.Music ? "Music" : "Effects";
        var row = Centred(host, name, card, new Vector2(880, 200), new Vector2(0, y));
        Label(Rect(host, "Caption", row, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 70), new Vector2(0, -35)), key, 56, Navy, TextAnchor.MiddleLeft);

        var (down, _) = Control(host, "Down control", row, new Vector2(110, 100), new Vector2(-385, -40), null, 80, Mist, Sea, Navy);
        down.GetComponentInChildren<Label>()!.Text = "-";
        var (up, _) = Control(host, "Up control", row, new Vector2(110, 100), new Vector2(195, -40), null, 80, Mist, Sea, Navy);
        up.GetComponentInChildren<Label>()!.Text = "+";

        var bar = Centred(host, "Bar", row, new Vector2(440, 56), new Vector2(-95, -40));
        bar.AddComponent<Image>().Color = Mist;
        var press = bar.AddComponent<Button>();
        press.HoverColor = Color.White;
        var fill = Rect(host, "Fill", bar, Vector2.Zero, Vector2.One, new Vector2(-12, -12), Vector2.Zero);
        var fillImage = Picture(fill, Amber);
        fillImage.FillMethod = ImageFillMethod.Horizontal;
        var slider = bar.AddComponent<Slider>();
        slider.Fill = fillImage;
        slider.ValueChanged += v => Host.Audio.SetGroupVolume(group, v);
        _sliders[g] = slider;

        down.Clicked += () => slider.Step(-VolumeStep);
        up.Clicked += () => slider.Step(VolumeStep);
        _percents[g] = Label(Centred(host, "Percent", row, new Vector2(170, 100), new Vector2(355, -40)), null, 54, Navy, TextAnchor.MiddleRight);
    }

    /// <summary>A row with a caption on the left and a control on the right whose caption code writes.</summary>
    private Button ChoiceRow(Host host, SceneObject card, string name, string key, float y, out Label choice)
    {
        var row = Centred(host, name, card, new Vector2(880, 130), new Vector2(0, y));
        Label(Rect(host, "Caption", row, Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero), key, 56, Navy, TextAnchor.MiddleLeft);
        var (button, caption) = Control(host, "Choice control", row, new Vector2(420, 120), new Vector2(230, 0), null, 58, Sea, SeaShadow, Color.White);
        choice = caption;
        return button;
    }

    /// <summary>Writes a volume to the preferences once it has settled (no drag holds it).</summary>
    private void KeepVolumes()
    {
        for (var g = 0; g < 2; g++)
        {
            var percent = Percent(_sliders[g].Value);
            if (percent != _storedPercent[g] && !_sliders[g].IsDragged)
            {
                _storedPercent[g] = percent;
                ProgramSettings.WritePercent(Host, g == (int)AudioGroup.Music ? ProgramSettings.MusicVolumeKey : ProgramSettings.EffectsVolumeKey, percent);
            }
        }
    }

    private void ToggleFullscreen()
    {
        Host.Screen.Fullscreen = !Host.Screen.Fullscreen;
        if (_options.Window)
        {
            ProgramSettings.WriteFlag(Host, ProgramSettings.FullscreenKey, Host.Screen.Fullscreen);
        }
    }

    private void ToggleQuality()
    {
        _storedQuality = _storedQuality == RenderQuality.High ? RenderQuality.Low : RenderQuality.High;
        ProgramSettings.WriteQuality(Host, _storedQuality);
    }

    /// <summary>The first-run hint shows again in the next life: forgotten in the preferences and in the game scene, if one runs.</summary>
    private void ShowHintAgain()
    {
        Host.Preferences.SetString(FirstRunHint.DoneKey, "false");
        Host.Scenes.Current?.FindComponent<FirstRunHint>()?.ShowAgain();
    }

    private void NextLanguage()
    {
        var all = GameLanguage.All;
        var next = all[(IndexOf(all, GameLanguage.Current) + 1) % all.Count];
        GameLanguage.Choose(Host, next);
    }

    private static int IndexOf(IReadOnlyList<Quorvel.Universal.LanguageData.LanguageDefineTag> all, Quorvel.Universal.LanguageData.LanguageDefineTag tag)
    {
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] == tag)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Writes the captions that show a setting, when the setting or the language changed.</summary>
    private void Refresh()
    {
        var languageChanged = _shownLanguage != GameLanguage.Current;
        _shownLanguage = GameLanguage.Current;
        for (var g = 0; g < 2; g++)
        {
            var percent = Percent(_sliders[g].Value);
            if (percent != _shownPercent[g])
            {
                _shownPercent[g] = percent;
                _percents[g].Text = percent.ToString(CultureInfo.InvariantCulture) + " %";
            }
        }

        if (languageChanged || _shownFullscreen != Host.Screen.Fullscreen)
        {
            _shownFullscreen = Host.Screen.Fullscreen;
            _fullscreen!.Text = GameLanguage.Text(Host.Screen.Fullscreen ? "settings_on" : "settings_off");
        }

        if (languageChanged || _shownQuality != _storedQuality)
        {
            _shownQuality = _storedQuality;
            _quality!.Text = GameLanguage.Text(_storedQuality == RenderQuality.High ? "quality_high" : "quality_low");
        }

        // A quality other than the window's own takes effect when the window next opens.
        _qualityNote!.SetActive(Running is { } running && running != _storedQuality);
        if (languageChanged)
        {
            _language!.Text = GameLanguage.Text("lang_" + GameLanguage.CodeOf(GameLanguage.Current));
        }
    }
}
