using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Input;

/// <summary>
/// Sees the input of every frame right after the backend sampled it, and may change it before anything
/// else reads it: an autopilot writes a pointer of its own, a recorder keeps what the player did, a replay
/// writes back what was kept. Registered with <see cref="Host.AddInputHook"/>.
/// </summary>
/// <remarks>
/// A hook reads and overwrites <see cref="Host.Pointer"/> and <see cref="Host.Keyboard"/> with their
/// <c>Set</c> methods; the interface's routing, the behaviours and the routines of the frame then see only
/// what the hooks left. Hooks run on the main thread in every frame, paused ones included, before the
/// frame's paused state is fixed, in the order they were added.
/// </remarks>
public interface IInputHook
{
    /// <summary>Called once per frame, after the backend wrote the pointer, the keys and the window size.</summary>
    void OnInputSampled(Host host);
}
