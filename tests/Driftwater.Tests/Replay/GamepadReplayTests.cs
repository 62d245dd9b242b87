using System.Numerics;
using Driftwater.Engine.Input;
using Driftwater.Game;
using Driftwater.Game.Autoplay;
using Driftwater.Game.Tests.Support;
using Driftwater.Replay;

namespace Driftwater.Tests.Replay;

/// <summary>A run played with a gamepad alone, recorded and played back: the pad is in the file, and the replay meets the same deaths in the same frames.</summary>
[Collection(ClassWideCollection.Name)]
public sealed class GamepadReplayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("driftwater-pad-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_run_steered_by_a_gamepad_replays_to_the_same_frames_deaths_and_score()
    {
        var file = Path.Combine(_folder, "pad.rec");
        RunObserver? observer = null;
        InputRecorder? recorder = null;
        (List<long> Deaths, ulong Score, Vector3 Piece) recorded;
        using (var scene = new ShippedGameScene(host =>
        {
            observer = RunObserver.Attach(host);
            recorder = InputRecorder.Start(host, file, () => observer.Deaths.Count, 1, "game", "none");
        }))
        {
            // Plugged in, A presses START; then the stick and the d-pad steer, with runs replayed by A.
            var test = scene.Test;
            test.GamepadConnected();
            test.Frame();
            for (var second = 0; second < 40; second++)
            {
                test.GamepadButtonDown(GamepadButton.A);
                test.Frame();
                test.GamepadButtonUp(GamepadButton.A);
                var angle = second * 1.3f;
                test.GamepadStick(new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * (second % 4 == 3 ? 0.1f : 0.9f));
                if (second % 5 == 2)
                {
                    test.GamepadButtonDown(GamepadButton.DPadLeft);
                }

                test.Frames(59);
                test.GamepadButtonUp(GamepadButton.DPadLeft);
            }

            recorded = ([.. observer!.Deaths.Select(d => d.Frame)], RunTimeData.instance.nowScore, Piece(scene));
            recorder!.Finish(scene.Host, recorded.Deaths, recorded.Score);
        }

        Assert.NotEmpty(recorded.Deaths);
        Assert.Contains(File.ReadLines(file), line => line.Contains(" g 1 ", StringComparison.Ordinal));

        var recording = Recording.Read(file);
        Assert.Equal(recorded.Deaths, recording.DeathFrames);
        using var replay = new ShippedGameScene(host =>
        {
            observer = RunObserver.Attach(host);
            InputReplayer.Start(host, recording);
        });

        // The scene's first frame took the first recorded frame; the rest follow with their recorded lengths.
        for (var i = 1; i < recording.Frames.Count; i++)
        {
            replay.Test.Frame(recording.Frames[i].FrameTime);
        }

        Assert.Equal(recorded.Deaths, observer!.Deaths.Select(d => d.Frame));
        Assert.Equal(recorded.Score, RunTimeData.instance.nowScore);
        Assert.Equal(recorded.Piece, Piece(replay));
    }

    private static Vector3 Piece(ShippedGameScene scene) => scene.Host.Scenes.Current.FindComponent<Character>()!.Transform.Position;
}
