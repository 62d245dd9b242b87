using System.Globalization;
using Driftwater.Engine.Hosting;

namespace Driftwater.Game.Autoplay;

/// <summary>The child's progress for the parent's bar: a line "progress T" on standard output every few seconds of game time.</summary>
public sealed class BalanceProgress(TextWriter output)
{
    private const float Every = 10f;
    private float _next = Every;

    public void AfterFrame(Host host)
    {
        if (host.Time.Time >= _next)
        {
            _next = host.Time.Time + Every;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"progress {host.Time.Time:0}"));
        }
    }
}
