using Driftwater.Engine.Core;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Water;

/// <summary>
/// What a warning in the channel does while its danger lasts: it sounds once as the danger begins, and its band
/// blinks, shown then hidden for <c>blink</c> seconds of game time each (shown throughout for a blink of 0); the
/// band hides when the danger ends. The jets' warning and the weir's share it.
/// </summary>
internal sealed class BlinkingWarning
{
    private float _elapsed;

    /// <summary>True while the danger lasts.</summary>
    public bool IsOn { get; private set; }

    /// <summary>One frame of the warning: <paramref name="on"/> says whether the danger lasts in this frame.</summary>
    public void Update(bool on, float delta, SceneObject? band, AudioEasyPlay audio, float blink)
    {
        if (on && !IsOn)
        {
            _elapsed = 0f;
            audio.Play(false);
        }

        IsOn = on;
        _elapsed += delta;
        if (band is null)
        {
            return;
        }

        var shown = on && (blink <= 0f || ((int)(_elapsed / blink) % 2) == 0);
        if (band.ActiveSelf != shown)
        {
            band.SetActive(shown);
        }
    }
}
