using Driftwater.Engine.Core;
using Driftwater.Engine.UI;

namespace Driftwater.Game.UI;

/// <summary>
/// Gives the label on its object the text of a key in the game's language (<see cref="GameLanguage"/>),
/// and gives it again whenever the language changes. Scene files name the key, never the text:
/// <c>{ "type": "LanguageText", "fields": { "_key": "start" } }</c> beside the label.
/// </summary>
public sealed class LanguageText : Behaviour
{
    /// <summary>The key of the text in the language tables.</summary>
    [Authored] private string _key = "";

    private Label? _label;

    /// <summary>The key of the text; setting it shows the new key's text at once.</summary>
    public string Key
    {
        get => _key;
        set
        {
            _key = value ?? "";
            Show();
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        GameLanguage.EnsureLoaded(Host);
        GameLanguage.Changed += Show;
        Show();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => GameLanguage.Changed -= Show;

    private void Show()
    {
        _label ??= GetComponent<Label>();
        if (_label is not null && _key.Length > 0)
        {
            _label.Text = GameLanguage.Text(_key);
        }
    }
}
