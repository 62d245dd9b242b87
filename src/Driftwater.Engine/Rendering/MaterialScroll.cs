namespace Driftwater.Engine.Rendering;

/// <summary>
/// How a material's surface scrolls: two of its float parameters give the speed along the texture's x and
/// y in texture units per second, and the scrolled offset (<see cref="Material.ScrollPhase"/>) goes to the
/// shader uniform <see cref="PhaseName"/> (a <c>vec2</c>). The engine advances the offset by game time,
/// so a paused game's water stands still.
/// </summary>
/// <param name="PhaseName">The shader uniform that receives the offset ("flowOffset").</param>
/// <param name="SpeedXName">The float parameter of the speed along x ("_FlowSpeedX").</param>
/// <param name="SpeedYName">The float parameter of the speed along y ("_FlowSpeedY").</param>
public sealed record MaterialScroll(string PhaseName, string SpeedXName, string SpeedYName);
