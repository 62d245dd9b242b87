namespace Driftwater.Engine.Audio;

/// <summary>Which of the listener's two volumes a sound source answers to (<see cref="AudioSystem.GroupVolume"/>).</summary>
public enum AudioGroup
{
    /// <summary>Sound effects: everything that is not music.</summary>
    Effects = 0,

    /// <summary>The background music.</summary>
    Music = 1,
}
