/*
 * Runs steam jets and their manager in small scenes built from JSON text, and checks them frame by
 * frame. Pool, Jet and Jets write the scene objects, Timed fixes a jet's random times, and each
 * test then calls StartWork or EndWork and advances the scene by chosen frame lengths. A working
 * jet goes round through waiting, opening and spraying, and closes while the next wait already
 * runs. The manager's tests watch how it ends its two rows of jets step by step and starts them
 * again after a delay.
 */
using System.Numerics;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Physics;
using Driftwater.Game.Effects;
using Driftwater.Game.Tests.Channel;
using Driftwater.Game.Tests.Support;
using Driftwater.Game.Water;

namespace Driftwater.Game.Tests.Water;

[Collection(ClassWideCollection.Name)]
public class HeatsinkTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so class-wide state, such as what the static
    /// AudioPool.Play works on, is reset before each one.
    /// </summary>
    public HeatsinkTests() => ClassWideTest.ResetAll();

    [Fact]
    public void A_jet_waits_opens_sprays_and_closes_each_phase_ending_only_once_its_time_is_exceeded()
    {
        using var scene = new ChannelScene(Pool() + ",\n" + Jet("Jet"), frameTime: 0.25f);
        var jet = Timed(scene.Get<Heatsink>("Jet"), wait: 1f, spray: 0.5f);
        var cover = scene.Get<MoveAction>("Jet cover");
        var nozzle = scene.Get<MoveAction>("Jet nozzle");
        var steam = scene.Get<ParticleEffect>("Jet steam");
        jet.StartWork();
        Assert.True(jet.IsWorking);

        // Per 0.25 s frame: start sound, cover moving, nozzle moving, steam on, hiss, end sound.
        var seen = new List<string>();
        for (var i = 0; i < 13; i++)
        {
            scene.Frames(1);
            seen.Add($"{scene.Playing("Start")}{Flag(cover.IsMoving)}{Flag(nozzle.IsMoving)}{Flag(steam.IsEmitting)}{scene.Playing("Hiss")}{scene.Playing("End")}");
        }

        // The time must exceed a phase's length, not just reach it. After four frames the wait
        // stands at exactly 1.0 s and holds; the fifth makes 1.25 s and opens the jet. The opening
        // and the spray of 0.5 s each show in three frames, at 0, 0.25 and 0.5 s, and end in the
        // next. The digits follow the order given above: sounds are counts of playing voices, the
        // rest are flags.
        string[] expected =
        [
            "000000", "000000", "000000", "000000", // waiting: after 1 s the wait of 1 s is not over yet
            "110000", "110000", // opening: the cover slides first
            "111000", // 0.5 s later the nozzle follows; the opening of 0.5 s is not over yet
            "101110", "101110", "100110", // spraying: steam and hiss for 0.5 s and one frame more
            "101001", "101001", // closing: the nozzle first, while the next wait runs
            "111001", // and the cover 0.5 s later
        ];
        Assert.Equal(expected, seen);
        Assert.True(jet.IsWorking);
        Assert.False(jet.IsSpraying);
    }

    [Fact]
    public void At_most_one_phase_ends_per_frame_however_long_the_frame()
    {
        using var scene = new ChannelScene(Pool() + ",\n" + Jet("Jet"));
        var jet = Timed(scene.Get<Heatsink>("Jet"), wait: 1f, spray: 1f);
        jet.StartWork();

        // Ten seconds would cover the wait of 1 s, the opening of 0.5 s and the spray of 1 s
        // together, yet each frame moves the jet on by one phase and the surplus time is not
        // carried over.
        scene.Frames(1, 10f);
        Assert.Equal((1, false), (scene.Playing("Start"), jet.IsSpraying));
        scene.Frames(1, 10f);
        Assert.Equal((true, 0), (jet.IsSpraying, scene.Playing("End")));
        scene.Frames(1, 10f);
        Assert.Equal((false, 1), (jet.IsSpraying, scene.Playing("End")));
        Assert.True(jet.IsWorking);
    }

    [Fact]
    public void Ending_and_starting_act_only_in_the_states_that_allow_them()
    {
        using var scene = new ChannelScene(Pool() + ",\n" + Jet("Jet"), frameTime: 0.25f);
        var jet = Timed(scene.Get<Heatsink>("Jet"), wait: 1f, spray: 0.5f);
        var cover = scene.Get<MoveAction>("Jet cover");
        var steam = scene.Get<ParticleEffect>("Jet steam");

        jet.EndWork(); // stopped: nothing, not even a sound
        Assert.Equal(0, scene.Playing("End"));

        jet.StartWork();
        scene.Frames(3);
        jet.StartWork(); // waiting: ignored, the wait goes on
        // Three frames and these two make 1.25 s, just past the wait of 1 s. Had the second
        // StartWork restarted the wait, only 0.5 s would have passed and no start sound would
        // play.
        scene.Frames(2);
        Assert.Equal(1, scene.Playing("Start"));

        jet.EndWork(); // opening: the end sound, the cover turns back midway, no steam ever
        Assert.False(jet.IsWorking);
        Assert.Equal(1, scene.Playing("End"));
        var turnedAt = cover.Transform.LocalPosition;
        // Two seconds at 1 per second are enough for the way back, which is at most 1 long, and
        // would also outlast the rest of the opening, so a jet that had kept going would show its
        // steam.
        scene.Frames(8);
        Assert.True(turnedAt.Y > 0);
        Assert.Equal(cover.OriginalLocalPosition, cover.Transform.LocalPosition);
        Assert.False(steam.IsPlaying);
        Assert.Equal(0, scene.Playing("Hiss"));

        jet.StartWork();
        scene.Frames(3);
        jet.EndWork(); // waiting and closed: the end sound, and nothing to move
        // The count rises by one with each accepted EndWork, since the earlier end sounds are
        // still playing.
        Assert.Equal(2, scene.Playing("End"));
        scene.Frames(4);
        Assert.Equal(cover.OriginalLocalPosition, cover.Transform.LocalPosition);

        jet.StartWork();
        // With these times the eighth frame is the first one spraying: five to get past the wait,
        // three more to get past the opening.
        scene.Frames(8);
        Assert.True(jet.IsSpraying);
        jet.EndWork(); // spraying: steam and hiss stop at once
        Assert.False(steam.IsEmitting);
        Assert.Equal(0, scene.Playing("Hiss"));
        Assert.Equal(3, scene.Playing("End"));
        Assert.False(jet.IsWorking);
    }

    /// <summary>
    /// The expected value is 0.5 plus half the force's place between its bounds: a draw of 0.5
    /// between 100 and 200 gives a force of 150, half way up, hence 0.75. Equal bounds have no such
    /// place (0 / 0), and the result there is 1.
    /// </summary>
    [Theory]
    [InlineData(100f, 200f, 0f, 0.5f)]
    [InlineData(100f, 200f, 1f, 1f)]
    [InlineData(100f, 200f, 0.5f, 0.75f)]
    [InlineData(150f, 150f, 0.5f, 1f)] // equal bounds: full-size steam at the hiss's own pitch
    public void The_force_sizes_the_steam_and_pitches_the_hiss_from_half_at_the_lower_bound_to_one_at_the_upper(float min, float max, float draw, float expected)
    {
        using var scene = new ChannelScene(Pool() + ",\n" + Jet("Jet"));
        var jet = Timed(scene.Get<Heatsink>("Jet"), wait: 1f, spray: 1f);
        jet.randomForceMin = min;
        jet.randomForceMax = max;
        var steam = scene.Get<ParticleEffect>("Jet steam");
        // A spread is set beforehand so that the zero asserted below shows the jet clearing it;
        // otherwise the steam's size would not be the force's alone.
        steam.StartSizeSpread = 0.3f;

        // The second of the three queued draws decides the force; the wait and the spray time have
        // equal bounds, so no draw can change them.
        scene.Random.QueueValues(0f, draw, 0f);
        jet.StartWork();
        // The first frame of 2 s ends the wait, the second the opening.
        scene.Frames(2, 2f);

        Assert.True(jet.IsSpraying);
        Assert.Equal(min + (max - min) * draw, jet.Force);
        Assert.Equal(expected, steam.StartSize, 1e-6f);
        Assert.Equal(0f, steam.StartSizeSpread);
        var hiss = Assert.Single(scene.Voices(), v => v.IsPlaying && v.Clip?.Name == "Sounds/Hiss");
        Assert.Equal(expected, hiss.Pitch, 1e-6f);
        Assert.True(hiss.Loop);
    }

    [Fact]
    public void The_jet_stops_the_voice_it_kept_for_the_hiss_even_after_the_pool_handed_it_to_another_sound()
    {
        // With only two voices and no start sound, the hiss holds one voice and leaves one free.
        // The first extra sound below takes the free one, so the second has to take the voice of
        // the hiss.
        using var scene = new ChannelScene(Pool(warm: 2, max: 2) + ",\n" + Jet("Jet", startClip: null));
        var jet = Timed(scene.Get<Heatsink>("Jet"), wait: 1f, spray: 1f);
        jet.StartWork();
        scene.Frames(2, 2f);
        var kept = Assert.Single(scene.Voices(), v => v.IsPlaying && v.Clip?.Name == "Sounds/Hiss");

        var other = scene.Host.Resources.Load<Engine.Audio.AudioClip>("Sounds/Other");
        AudioPool.Play(other, 1f, 1f, false);
        AudioPool.Play(other, 1f, 1f, false); // every voice busy: the hiss is cut off and its voice reused
        Assert.True(kept.IsPlaying);
        Assert.Equal("Sounds/Other", kept.Clip?.Name);

        // This frame outlasts the spray of 1 s. The jet stops the voice it remembers without
        // regard to the clip now on it, so the other sound is cut short.
        scene.Frames(1, 2f);
        Assert.False(jet.IsSpraying);
        Assert.False(kept.IsPlaying);
        Assert.Equal(1, scene.Playing("End"));
    }

    [Fact]
    public void The_spray_blasts_only_the_newest_body_to_enter_along_the_nozzle_and_a_leave_ends_it()
    {
        using var scene = new ChannelScene(Pool() + ",\n" + Jet("Jet"));
        var jet = Timed(scene.Get<Heatsink>("Jet"), wait: 0.1f, spray: 100f);
        jet.randomForceMin = jet.randomForceMax = 30f;
        var a = scene.Body("A", new Vector3(-5, 0, 40));
        var b = scene.Body("B", new Vector3(-5, 0, 50));
        jet.StartWork();
        scene.Frames(2, 1f);
        Assert.True(jet.IsSpraying);

        // The spray volume reaches 2 to each side of the jet, so x = -1 and x = 1 are inside and x
        // = -5 is outside. The frame between the two moves makes B the later one to enter.
        a.Transform.Position = new Vector3(-1, 0, 0);
        scene.Frames(1, 1f / 60f);
        b.Transform.Position = new Vector3(1, 0, 0);
        scene.Frames(1, 1f / 60f);
        var gained = Over(scene, 6, a, b);
        Assert.Equal(Vector3.Zero, gained[0]);
        // A force of 30 over six steps of 1/60 s adds 3 to the velocity, along +x because the
        // nozzle is turned that way.
        Assert.True(Vector3.Distance(new Vector3(30f * 6 / 60f, 0, 0), gained[1]) < 1e-3f, $"B gained {gained[1]}");

        // The body that leaves is A, which was not being blasted, and B is still inside; the blast
        // on B ends all the same.
        a.Transform.Position = new Vector3(-5, 0, 40);
        scene.Frames(1, 1f / 60f);
        Assert.All(Over(scene, 6, a, b), v => Assert.Equal(Vector3.Zero, v));
    }

    [Fact]
    public void The_staggered_stop_ends_the_jets_at_each_index_of_both_sides_together_every_fifth_of_a_second()
    {
        using var scene = new ChannelScene(Pool() + ",\n" + Jets(left: 3, right: 1) + ",\n" + Jets(left: 0, right: 0, name: "Empty"));
        var manager = scene.Get<HeatsinkManager>("Jets");
        // A wait of 100 s keeps each jet waiting for the whole test, so a flag can change only
        // through the manager.
        var left = Enumerable.Range(0, 3).Select(i => Timed(scene.Get<Heatsink>("L" + i), wait: 100f, spray: 1f)).ToArray();
        var right = Timed(scene.Get<Heatsink>("R0"), wait: 100f, spray: 1f);
        foreach (var jet in left.Append(right))
        {
            jet.StartWork();
        }

        manager.EndWork();
        var working = new List<string> { Working(left, right) };
        // Frames last 0.1 s here, so eight of them cover the stop. It takes one wait of 0.2 s more
        // than the longer side has jets: 4 x 0.2 = 0.8 s for three, and a single 0.2 s for the
        // empty manager below.
        for (var i = 0; i < 8; i++)
        {
            Assert.True(manager.IsSequencing);
            scene.Frames(1);
            working.Add(Working(left, right));
        }

        // Left 0 and right 0 at 0 s, left 1 at 0.2 s, left 2 at 0.4 s; the stop finishes at 0.8 s.
        Assert.Equal(["011-0", "011-0", "001-0", "001-0", "000-0", "000-0", "000-0", "000-0", "000-0"], working);
        Assert.False(manager.IsSequencing);

        var empty = scene.Get<HeatsinkManager>("Empty");
        empty.EndWork();
        scene.Frames(1);
        Assert.True(empty.IsSequencing);
        scene.Frames(1);
        Assert.False(empty.IsSequencing); // no jets: one wait of 0.2 s
    }

    [Fact]
    public void A_new_run_restarts_the_stop_from_the_first_index_and_starts_every_jet_after_the_delay()
    {
        using var scene = new ChannelScene(Pool() + ",\n" + Jets(left: 3, right: 1));
        var manager = scene.Get<HeatsinkManager>("Jets");
        manager.SetData(new DataConfig { heatsinkDelayStart = 1f, heatsinkRandomDelayWorkTimeMin = 100f, heatsinkRandomDelayWorkTimeMax = 100f });
        var left = Enumerable.Range(0, 3).Select(i => scene.Get<Heatsink>("L" + i)).ToArray();
        var right = scene.Get<Heatsink>("R0");
        foreach (var jet in left.Append(right))
        {
            jet.StartWork();
        }

        manager.EndAndStartWork();
        scene.Frames(1); // 0.1 s: only index 0 has ended
        left[0].StartWork();
        manager.EndAndStartWork(); // starts over from index 0
        Assert.Equal("011-0", Working(left, right));
        scene.Frames(1);
        // If the first run were still going beside the second, its step at 0.2 s would have ended
        // left 1 by now.
        Assert.Equal("011-0", Working(left, right)); // 0.2 s after the first call, left 1 still works
        scene.Frames(1);
        Assert.Equal("001-0", Working(left, right));

        scene.Frames(15); // the stop finishes 0.8 s after the second call, the start 1 s later
        Assert.Equal("000-0", Working(left, right));
        // The eighteenth frame since the second call: 0.8 s of stopping and 1 s of delay make 1.8
        // s, and then both sides start in the same frame, without a stagger.
        scene.Frames(1);
        Assert.Equal("111-1", Working(left, right));
    }

    private static string Flag(bool value) => value ? "1" : "0";

    /// <summary>
    /// Writes the left jets in index order, then the right one: "011-0" means that left 0 and the
    /// right jet have stopped while left 1 and left 2 work.
    /// </summary>
    private static string Working(Heatsink[] left, Heatsink right) =>
        string.Concat(left.Select(j => Flag(j.IsWorking))) + "-" + Flag(right.IsWorking);

    /// <summary>
    /// Equal bounds turn each random time into a fixed one, so tests can count frames. Call it
    /// before StartWork, and set any other force bounds after it, since it writes 100 to 200.
    /// </summary>
    private static Heatsink Timed(Heatsink jet, float wait, float spray)
    {
        jet.randomDelayWorkTimeMin = jet.randomDelayWorkTimeMax = wait;
        jet.randomSprayingTimeMin = jet.randomSprayingTimeMax = spray;
        jet.randomForceMin = 100f;
        jet.randomForceMax = 200f;
        return jet;
    }

    /// <summary>
    /// Sets the velocities to zero first, so what it returns is only what each body gained during
    /// these steps, in the order the bodies were given.
    /// </summary>
    private static Vector3[] Over(ChannelScene scene, int steps, params PhysicsBody[] bodies)
    {
        foreach (var body in bodies)
        {
            body.Velocity = Vector3.Zero;
        }

        scene.Frames(steps, 1f / 60f);
        return [.. bodies.Select(b => b.Velocity)];
    }

    private static string Pool(int warm = 10, int max = 15) => $$"""
        { "name": "Audio", "components": [ { "type": "AudioPool", "fields": { "_warmCount": {{warm}}, "_maxCount": {{max}} } } ] }
        """;

    /// <summary>
    /// A jet: a cover that slides up 1, a nozzle turned toward +x that slides out 1 (both at 1 per
    /// second), a looping steam effect, its three sounds, a spray volume 4 wide around it and an
    /// opening phase of 0.5 s.
    /// </summary>
    private static string Jet(string name, string? startClip = "Sounds/Start", float x = 0) => $$"""
        { "name": "{{name}}", "id": "{{name}}", "position": [{{x}}, 0, 0], "components": [ { "type": "Heatsink", "fields": {
            "_trigger": { "ref": "{{name}} spray" }, "_steamParticle": { "ref": "{{name}} steam" },
            "_cover": { "ref": "{{name}} cover" }, "_nozzle": { "ref": "{{name}} nozzle" },
            "_startWorkAudio": { "clip": {{(startClip is null ? "null" : $"\"{startClip}\"")}} },
            "_endWorkAudio": { "clip": "Sounds/End" }, "_steamAudio": { "clip": "Sounds/Hiss", "usePitchRandomRange": true },
            "_actionInterval": 0.5 } } ],
          "children": [
            { "name": "{{name}} cover", "id": "{{name}} cover", "components": [ { "type": "MoveAction", "fields": { "_targetOffset": [0, 1, 0], "_speed": 1 } } ] },
            { "name": "{{name}} nozzle", "id": "{{name}} nozzle", "rotation": [0, 90, 0], "components": [ { "type": "MoveAction", "fields": { "_targetOffset": [1, 0, 0], "_speed": 1 } } ] },
            { "name": "{{name}} steam", "id": "{{name}} steam", "components": [ { "type": "ParticleEffect", "fields": { "Rate": 20 } } ] },
            { "name": "{{name}} spray", "id": "{{name}} spray", "components": [
              { "type": "BoxCollider", "fields": { "_size": [4, 4, 4], "_isTrigger": true } }, { "type": "TriggerEvent" } ] } ] }
        """;

    /// <summary>A manager of jets L0.. and R0.., 10 apart along z on the two banks.</summary>
    private static string Jets(int left, int right, string name = "Jets")
    {
        var jets = Enumerable.Range(0, left).Select(i => ("L" + i, -8f, i)).Concat(Enumerable.Range(0, right).Select(i => ("R" + i, 8f, i))).ToList();
        // Jet takes only x, so z is put in by replacing the position text it wrote: R1 goes from
        // [8, 0, 0] to [8, 0, 10]. The searched text must match Jet's own spelling exactly;
        // otherwise Replace changes nothing and a bank's jets all lie on one spot. The comma after
        // each jet is valid because the manager always follows.
        var objects = string.Concat(jets.Select(j => Jet(j.Item1, x: j.Item2).Replace("\"position\": [" + j.Item2 + ", 0, 0]", $"\"position\": [{j.Item2}, 0, {10 * j.Item3}]") + ",\n"));
        // Sorts the jets by the first letter of their names; a side without jets gives an empty
        // list.
        string Refs(char side) => string.Join(", ", jets.Where(j => j.Item1[0] == side).Select(j => $$"""{ "ref": "{{j.Item1}}" }"""));
        return objects + $$"""
            { "name": "{{name}}", "components": [ { "type": "HeatsinkManager", "fields": { "_leftHeatsinks": [ {{Refs('L')}} ], "_rightHeatsinks": [ {{Refs('R')}} ] } } ] }
            """;
    }
}
