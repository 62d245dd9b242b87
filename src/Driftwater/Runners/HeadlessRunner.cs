namespace Driftwater.Runners;

/// <summary>A timed run without a window (--headless): it also ends when game time stands still, and prints what it ran.</summary>
internal sealed class HeadlessRunner : PlayRunner
{
    protected override void AddTo(FrameLoop loop, Session session)
    {
        base.AddTo(loop, session);
        AddStandstillGuard(loop, session);
    }
}
