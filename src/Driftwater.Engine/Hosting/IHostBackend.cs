using Driftwater.Engine.Input;

namespace Driftwater.Engine.Hosting;

/// <summary>
/// What a host runs on: a window that draws and reads input, or nothing at all (headless). The host
/// calls these members at fixed points of its frame (see <see cref="Host"/>).
/// </summary>
public interface IHostBackend : IDisposable
{
    /// <summary>A short name for logs ("raylib", "headless").</summary>
    string Name { get; }

    /// <summary>True once the user asked to quit (closed the window).</summary>
    bool QuitRequested { get; }

    /// <summary>Called once by the host before its first frame (opens the window, the sound device).</summary>
    void Attach(Host host);

    /// <summary>Waits for the next frame as the backend paces it and returns the real time it took.</summary>
    float NextFrameTime();

    /// <summary>
    /// Writes this frame's pointer and key states and the window size. The backend may pause or resume
    /// the host here for <see cref="PauseReason.Focus"/> (the window lost or regained the focus).
    /// </summary>
    void SampleInput(PointerInput pointer, KeyboardInput keyboard, ScreenInfo screen);

    /// <summary>
    /// Writes this frame's gamepad state, right after <see cref="SampleInput"/>. A backend without gamepads
    /// leaves it as it is (never connected).
    /// </summary>
    void SampleGamepad(GamepadInput gamepad)
    {
    }

    /// <summary>Draws the scene, the UI and the overlay, and presents the frame.</summary>
    void Draw();
}
