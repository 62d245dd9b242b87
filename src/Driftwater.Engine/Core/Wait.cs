namespace Driftwater.Engine.Core;

/// <summary>What a timed routine's step can yield besides <c>null</c> (next frame) and another routine.</summary>
public static class Wait
{
    /// <summary>Resume after the scene, the UI and the overlay of this frame have been drawn.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>
    /// Resume once <paramref name="seconds"/> of game time have passed (checked after the frame's updates).
    /// The object comes from a small per-thread pool and is taken back as soon as it is yielded: yield it
    /// once, do not keep it. Keep a <see cref="WaitSeconds"/> made with <c>new</c> to yield it repeatedly.
    /// </summary>
    public static WaitSeconds Seconds(float seconds) => WaitSeconds.Rent(seconds, unscaled: false);

    /// <summary>
    /// Resume once <paramref name="seconds"/> of unscaled (real) time have passed, which runs on while the
    /// host is paused: for routines of objects that run while paused (<see cref="ProcessMode.Always"/>),
    /// such as an ad's countdown. Pooled like <see cref="Seconds"/>.
    /// </summary>
    public static WaitSeconds UnscaledSeconds(float seconds) => WaitSeconds.Rent(seconds, unscaled: true);

    private sealed class EndOfFrameMarker
    {
        public override string ToString() => "Wait.EndOfFrame";
    }
}
