namespace Driftwater.Engine.Services;

/// <summary>
/// A request for ads, built once with <see cref="Advertising.BuildRequest"/> and passed to every load. It
/// carries no options.
/// </summary>
public sealed class AdRequest
{
    internal AdRequest()
    {
    }
}
