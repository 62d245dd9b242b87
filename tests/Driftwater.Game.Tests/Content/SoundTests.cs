using Driftwater.Engine.Audio;
using Driftwater.Engine.Hosting;

namespace Driftwater.Game.Tests.Content;

/// <summary>The shipped sounds of content/Sounds, as a listener would check them.</summary>
public class SoundTests
{
    [Fact]
    public void Every_sound_is_there_and_none_reaches_full_scale()
    {
        using var test = new TestHost();
        var clips = test.Host.Resources.LoadAll<AudioClip>("Sounds").ToDictionary(c => c.Name["Sounds/".Length..]);

        string[] needed = ["Coin", "Boom", "SpeedUp", "LogBreak", "Death", "Bounce", "Steam", "JetStart", "JetStop", "Music"];
        Assert.All(needed, n => Assert.True(clips.ContainsKey(n), $"no Sounds/{n}"));
        Assert.True(clips.Keys.Count(k => k.StartsWith("Drop", StringComparison.Ordinal)) >= 3, "three or more water drops");
        Assert.All(clips.Values, c => Assert.InRange(Peak(c.Samples), 0.2f, 0.98f));
    }

    [Theory]
    [InlineData("Sounds/Music", 30f)]
    [InlineData("Sounds/Steam", 1f)]
    public void Loops_come_round_without_a_click(string path, float shortest)
    {
        using var test = new TestHost();
        var clip = test.Host.Resources.Load<AudioClip>(path)!;
        var s = clip.Samples;

        Assert.True(clip.Length >= shortest, $"{clip.Length} s");

        // The step from the last sample back to the first is no bigger than one the clip takes anyway.
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
        {
            steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        }

        Array.Sort(steps);
        Assert.InRange(Math.Abs(s[0] - s[^1]), 0f, steps[(int)(steps.Length * 0.99)]);

        // As loud at the seam as elsewhere: no fade in or out at either end.
        var tenth = clip.SampleRate / 10;
        var whole = Rms(s, 0, s.Length);
        Assert.InRange(Rms(s, 0, tenth), whole * 0.3f, whole * 3f);
        Assert.InRange(Rms(s, s.Length - tenth, s.Length), whole * 0.3f, whole * 3f);
    }

    internal static float Peak(float[] samples) => samples.Length == 0 ? 0f : samples.Max(Math.Abs);

    internal static float Rms(float[] s, int from, int to)
    {
        var sum = 0.0;
        for (var i = from; i < to; i++)
        {
            sum += s[i] * (double)s[i];
        }

        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }
}
