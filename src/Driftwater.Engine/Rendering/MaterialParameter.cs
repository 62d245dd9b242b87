using System.Numerics;

namespace Driftwater.Engine.Rendering;

/// <summary>One named parameter of a <see cref="Material"/>: a colour (four floats) or a single float.</summary>
/// <param name="Name">The parameter's name, also the shader uniform it feeds ("_Color", "_FlowSpeedX").</param>
/// <param name="IsColor">True for a colour, false for a float (held in <see cref="Value"/>.X).</param>
/// <param name="Value">The value.</param>
public readonly record struct MaterialParameter(string Name, bool IsColor, Vector4 Value);
