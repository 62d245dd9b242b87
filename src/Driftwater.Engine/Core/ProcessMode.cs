namespace Driftwater.Engine.Core;

/// <summary>Whether an object's behaviours run while the host is paused (see <see cref="SceneObject.ProcessMode"/>).</summary>
public enum ProcessMode
{
    /// <summary>As the parent; a top-level object is pausable.</summary>
    Inherit,

    /// <summary>Stops while the host is paused: no starts, updates, routines or button clicks.</summary>
    Pausable,

    /// <summary>
    /// Runs on while the host is paused: starts, updates, routines and the buttons of its canvases (a
    /// full-screen ad, a pause screen). Game time stands still meanwhile, so such code reads
    /// <see cref="GameTime.UnscaledDelta"/> and waits with <see cref="Wait.UnscaledSeconds"/>.
    /// </summary>
    Always,
}
