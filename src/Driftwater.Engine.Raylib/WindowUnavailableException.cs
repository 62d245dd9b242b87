namespace Driftwater.Engine.Raylib;

/// <summary>The window cannot open on this machine; the message says what is missing and what to do (see <see cref="WindowProbe"/>).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
