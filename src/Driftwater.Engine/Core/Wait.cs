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
    public static WaitSeconds Seconds(float seconds) => WaitSeconds.Rent(seconds);

    private sealed class EndOfFrameMarker
    {
        public override string ToString() => "Wait.EndOfFrame";
    }
}
