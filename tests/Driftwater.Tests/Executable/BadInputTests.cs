/*
 * Runs the game's executable as a child process on damaged input and checks how it ends and what
 * it prints. Each entry of Cases prepares files in a fresh Sandbox, returns the command line, and
 * states the exit code and message to expect. Two theories feed the entries by name to Check,
 * which skips, arranges, runs and asserts in that order. The sandbox must outlive the run, because
 * messages quote its random paths and some cases inspect the files left behind.
 */
using System.Buffers.Binary;
using Driftwater.Engine.Content;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Tests.Audio;
using Driftwater.Engine.Tests.Storage;
using Driftwater.Replay;

namespace Driftwater.Tests.Executable;

/// <summary>
/// The executable fed damaged command lines, content folders and preference paths, each case run as a
/// child process: its exit code, the one line that names the file (and field), no stack trace, no
/// hang, nothing read outside the content folder and nothing but a regular file moved.
/// </summary>
public sealed class BadInputTests
{
    /// <summary>
    /// The trailing commas are accepted by the content reader, as the cases that expect "0 errors"
    /// show. Many cases make their damaged scene from this text with string.Replace, which returns
    /// the text unchanged when nothing matches. Rewording a name, a field or even the spacing here
    /// can therefore leave such a case running on a sound scene.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "A", "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterial": "Materials/M" } } ] },
          ],
        }
        """;

    /// <summary>The game's controller with its tuning record, as the game scene refers to it.</summary>
    private const string TuningScene = """{ "objects": [ { "name": "Controller", "components": [ { "type": "GameController", "fields": { "_config": "Datas/DataConfig" } } ] } ] }""";

    /// <summary>A particle pool with its effect's template, as the game scene refers to it.</summary>
    private const string TemplateScene = """{ "objects": [ { "name": "Pool", "components": [ { "type": "ParticlePool", "fields": { "_effectTemplate": { "asset": "Prefab/Burst" } } } ] } ] }""";

    /// <summary>
    /// A sound material, written for runs that do not damage it and also placed behind the links
    /// that lead outside, so that the link alone is the reason for a refusal.
    /// </summary>
    private const string Material = """{ "shader": "lit", "colors": { "_Color": [1, 0, 0, 1] } }""";

    /// <summary>
    /// Keyed by name, and a duplicate name would throw while the class is initialised, failing all
    /// of its tests at once. The lambdas do not run until Check calls them, so building the table
    /// creates no files. Exit code 2 stands for a refused command line, 1 for a run that failed
    /// over a file or its content, and 0 for a run that went on to its end or printed the help.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new Case[]
    {
        // The spelling of the root.
        new("content folder with a trailing slash", s => s.Args(content: s.Content + "/"), 0, s => "0 errors"),
        new("content folder with doubled slashes and a dot", s => s.Args(content: s.Content + "//./"), 0, s => "0 errors"),
        new("content folder through a link", s => s.Args(content: SpecialFiles.MakeLink(Path.Combine(s.Root, "linked"), s.Content)), 0, s => "0 errors", Pipes: true),
        new("content folder is the file system root", s => s.Args(content: "/"), 1, s => "driftwater: /Scenes/s.json: no scene named 's'"),

        // The command line.
        new("empty --content", s => s.Args(content: ""), 2, s => "driftwater: --content needs a value, not an empty string."),
        new("empty --prefs", s => s.Args(prefs: ""), 2, s => "driftwater: --prefs needs a value, not an empty string."),
        new("missing --content folder", s => s.Args(content: Path.Combine(s.Root, "nowhere")), 2, s => $"driftwater: --content {Path.Combine(s.Root, "nowhere")}: no such folder."),
        new("--headless --help", s => ["--headless", "--help"], 0, s => "Driftwater [options]"),
        new("option without its value", s => [.. s.Args(), "--scene"], 2, s => "driftwater: --scene needs a value."),
        new("--seed below 0", s => [.. s.Args(), "--seed", "-3"], 2, s => $"driftwater: --seed takes a whole number from 0 to {ulong.MaxValue}, not '-3'."),
        new("--width without --height", s => [.. s.Args(), "--width", "600"], 2, s => "driftwater: --width and --height go together"),
        new("--height too small", s => [.. s.Args(), "--width", "600", "--height", "20"], 2, s => "driftwater: --height takes a whole number of pixels from 320 to 16384, not '20'."),
        new("--fullscreen neither true nor false", s => [.. s.Args(), "--fullscreen", "maybe"], 2, s => "driftwater: --fullscreen takes true or false, not 'maybe'."),
        new("--ad-fill-rate above 1", s => [.. s.Args(), "--ad-fill-rate", "1.5"], 2, s => "driftwater: --ad-fill-rate takes a share from 0 to 1, not '1.5'."),
        new("a stray argument", s => [.. s.Args(), "game"], 2, s => "driftwater: unexpected argument 'game' (options start with --). Try --help."),
        new("unknown option", s => [.. s.Args(), "--fast"], 2, s => "driftwater: unknown option '--fast'. Try --help."),
        new("--replay with a seed", s => ["--headless", "--replay", "r.rec", "--seed", "3"], 2, s => "driftwater: --replay plays the recorded run as it was (its seed, scene, input and length); leave out --seed."),
        new("--report without --seconds", s => ["--report", "--scene", "s"], 2, s => "driftwater: --report needs --seconds (the report is printed when the run ends)."),
        new("the designer's balance run is not in the player's program", s => [.. s.Args(), "--balance"], 2, s => "driftwater: unknown option '--balance'. Try --help."),
        new("--record into a missing folder", s => [.. s.Args(), "--record", Path.Combine(s.Root, "nowhere", "r.rec")], 1, s => $"driftwater: --record {Path.Combine(s.Root, "nowhere", "r.rec")}: cannot be written: "),
        new("--seconds too large for a float", s => [.. s.Args(), "--seconds", "1e39"], 2, s => "driftwater: --seconds takes a number of seconds, not '1e39'."),
        new("screenshot under a regular file", s => [.. s.Args(), "--screenshot", Path.Combine(s.Write("notes.txt", "x"), "shot.png")], 2,
            s => $"driftwater: --screenshot {Path.Combine(s.Content, "notes.txt", "shot.png")}: {Path.Combine(s.Content, "notes.txt")} is a file, not a folder."),

        // Containment: links and paths that leave the content folder are refused, naming the file that refers to them.
        new("scene links outside", s => s.Args(before: () => s.LinkOut("Scenes/s.json", Scene)), 1, s => $"driftwater: scene 's': 'Scenes/s.json' is, through a link, {s.Outside}/s.json, outside the content folder {s.Content}", Pipes: true),
        new("asset links outside", s => s.Args(before: () => s.LinkOut("Materials/M.json", Material)), 1,
            s => $"driftwater: {s.SceneFile}: object 'A', component MeshRenderer, field 'SharedMaterial': the asset 'Materials/M' was refused: the asset 'Materials/M.json' is, through a link, {s.Outside}/M.json, outside the content folder", Pipes: true),
        new("asset links outside to a named pipe", s => s.Args(before: () => s.LinkOutToPipe("Materials/M.json")), 1,
            s => $"the asset 'Materials/M.json' is, through a link, {s.Outside}/M.json, outside the content folder", Pipes: true),
        new("asset folder links outside", s => s.Args(before: () => s.LinkOut("Materials", null)), 1,
            s => $"the asset 'Materials/M.json' is, through a link, {s.Outside}/Materials/M.json, outside the content folder", Pipes: true),
        new("asset path climbs out", s => s.Args(scene: Scene.Replace("Materials/M", "../outside/M")), 1,
            s => $"driftwater: {s.SceneFile}: object 'A', component MeshRenderer, field 'SharedMaterial': the asset '../outside/M' was refused: the asset '../outside/M.json' leads outside the content folder"),
        new("asset path is absolute", s => s.Args(scene: Scene.Replace("Materials/M", s.Outside + "/M"), before: () => File.WriteAllText(Path.Combine(s.Outside, "M.json"), Material)), 1,
            s => $"driftwater: {s.SceneFile}: object 'A', component MeshRenderer, field 'SharedMaterial': the asset '{s.Outside}/M' was refused: the asset '{s.Outside}/M.json' is an absolute path; content paths are relative to the content folder {s.Content}"),
        new("scene name climbs out", s => [.. s.Args(), "--scene", "../../outside/s"], 1, s => "driftwater: scene '../../outside/s': 'Scenes/../../outside/s.json' leads outside the content folder"),

        // Files that are not regular, or too large.
        new("scene is a named pipe", s => s.Args(before: () => SpecialFiles.MakePipe(s.SceneFile)), 1, s => $"driftwater: {s.SceneFile}: cannot be read: it is a named pipe, not a regular file", Pipes: true),
        new("asset is a named pipe", s => s.Args(before: () => SpecialFiles.MakePipe(s.PathOf("Materials/M.json"))), 1,
            s => $"the asset 'Materials/M' was refused: {s.PathOf("Materials/M.json")}: it is a named pipe; an asset is a regular file", Pipes: true),
        new("asset larger than allowed", s => s.Args(before: () => s.Sparse("Materials/M.json", Resources.MaxFileBytes + 1)), 1,
            s => $"{s.PathOf("Materials/M.json")}: it is 67,108,865 bytes, more than the 67,108,864 bytes allowed"),

        // Damaged values, named by file and field.
        new("number too large for a float", s => s.Args(scene: Scene.Replace("\"name\": \"A\",", "\"name\": \"A\", \"position\": [1e39, 0, 0],")), 1,
            s => $"driftwater: {s.SceneFile}: object 'A', field 'position[0]': 1e39 is too large for a float"),
        new("duplicate key", s => s.Args(scene: "{\n  \"objects\": [],\n  \"objects\": []\n}"), 1,
            s => $"driftwater: {s.SceneFile}: line 3, column 3: the key 'objects' appears twice in one object (first on line 2)"),
        new("tuning record with a wrong type", s => s.Args(scene: TuningScene, before: () => s.Write("Datas/DataConfig.json", """{ "reviveCount": 1, "coinScore": "two" }""")), 1,
            s => $"driftwater: {s.SceneFile}: object 'Controller', component GameController, field '_config': the asset 'Datas/DataConfig' was refused: {s.PathOf("Datas/DataConfig.json")}: field 'coinScore': "),
        new("tuning record cut short", s => s.Args(scene: TuningScene, before: () => s.Write("Datas/DataConfig.json", "{\n  \"reviveCount\": 1,\n  \"coinScore\": ")), 1,
            s => $"the asset 'Datas/DataConfig' was refused: {s.PathOf("Datas/DataConfig.json")}: line 3"),
        new("template cut short", s => s.Args(scene: TemplateScene, before: () => s.Write("Prefab/Burst.json", "{ \"objects\": [ { \"name\": \"Burst\", ")), 1,
            s => $"driftwater: {s.SceneFile}: object 'Pool', component ParticlePool, field '_effectTemplate': the asset 'Prefab/Burst' was refused: {s.PathOf("Prefab/Burst.json")}: line 1"),
        new("material with wrong JSON types", s => s.Args(before: () => s.Write("Materials/M.json", """{ "shader": 3 }""")), 1,
            s => $"the asset 'Materials/M' was refused: {s.PathOf("Materials/M.json")}: field 'shader': expected a string, found the number 3"),
        new("WAV with a bad chunk size", s => s.Args(scene: Scene.Replace("MeshRenderer", "AudioSource").Replace("SharedMaterial", "_clip").Replace("Materials/M", "Sounds/Bad"), before: () => s.BadWav("Sounds/Bad.wav")), 1,
            s => $"field '_clip': the asset 'Sounds/Bad' was refused: {s.PathOf("Sounds/Bad.wav")}: chunk 'data' at byte 36 declares 4294967295 bytes, but only 8 follow"),
        new("recipe with an enormous length", s => s.Args(scene: Scene.Replace("MeshRenderer", "AudioSource").Replace("SharedMaterial", "_clip").Replace("Materials/M", "Sounds/Long"), before: () => s.Write("Sounds/Long.synth.json", """{ "notes": [ { "wave": "sine", "length": 1e9 } ] }""")), 1,
            s => $"{s.PathOf("Sounds/Long.synth.json")}: field 'notes[0].length': expected 0 to 60, found 1e9"),

        // Authored values outside their ranges, or beyond what the engine can hold, named by file, field and range.
        new("tuning record with a negative coin score", s => s.Args(scene: TuningScene, before: () => s.Write("Datas/DataConfig.json", """{ "coinScore": -2 }""")), 1,
            s => $"the asset 'Datas/DataConfig' was refused: {s.PathOf("Datas/DataConfig.json")}: field 'coinScore': -2 is outside its range, 0 to 1,000,000"),
        new("tuning record with a probability above 1", s => s.Args(scene: TuningScene, before: () => s.Write("Datas/DataConfig.json", """{ "waterSlowPR": 1.5 }""")), 1,
            s => $"{s.PathOf("Datas/DataConfig.json")}: field 'waterSlowPR': 1.5 is outside its range, 0 to 1"),
        new("tuning record with a row of 20,000 coins", s => s.Args(scene: TuningScene, before: () => s.Write("Datas/DataConfig.json", ManyCoins(20_000))), 1,
            s => $"{s.PathOf("Datas/DataConfig.json")}: field 'premodels[0].rows[0].row': 20000 items is outside the range of its count, 0 to 64"),
        new("template holding a pool of itself", s => s.Args(scene: TemplateScene, before: () => s.Write("Prefab/Burst.json", PoolOf("Prefab/Burst"))), 1,
            s => $"{s.PathOf("Prefab/Burst.json")}: the template holds a pool of itself, which would clone it without end: {s.PathOf("Prefab/Burst.json")} → {s.PathOf("Prefab/Burst.json")}"),
        new("templates holding pools of each other", s => s.Args(scene: TemplateScene, before: () => { s.Write("Prefab/Burst.json", PoolOf("Prefab/Other")); s.Write("Prefab/Other.json", PoolOf("Prefab/Burst")); }), 1,
            s => $"the template holds a pool of itself, which would clone it without end: {s.PathOf("Prefab/Burst.json")} → {s.PathOf("Prefab/Other.json")} → {s.PathOf("Prefab/Burst.json")}"),
        new("pool warm count of 100 million", s => s.Args(scene: TemplateScene.Replace("\"fields\": {", "\"fields\": { \"_warmCount\": 100000000,"), before: () => s.Write("Prefab/Burst.json", PoolOf(null))), 1,
            s => $"{s.SceneFile}: object 'Pool', component ParticlePool, field '_warmCount': 100,000,000 is outside its range, 0 to 256"),
        new("sphere radius of 3e38", s => s.Args(scene: Body("SphereCollider", "\"_radius\": 3e38")), 1,
            s => $"{s.SceneFile}: object 'Body', component SphereCollider, field '_radius': 3E+38 is beyond what a content number may be (from -1,000,000 to 1,000,000)"),
        new("body of mass 0", s => s.Args(scene: Body("PhysicsBody", "\"_mass\": 0")), 1,
            s => $"{s.SceneFile}: object 'Body', component PhysicsBody, field '_mass': 0 is outside its range, 0.001 to 1,000,000"),
        new("box larger than the physics holds", s => s.Args(scene: Body("BoxCollider", "\"_size\": [1, 20000, 1]")), 1,
            s => $"{s.SceneFile}: object 'Body', component BoxCollider, field '_size.y': 20,000 is outside its range, 0 to 10,000"),
        new("object scale of 3.4e38", s => s.Args(scene: Scene.Replace("\"name\": \"A\",", "\"name\": \"A\", \"scale\": 3.4e38,")), 1,
            s => $"{s.SceneFile}: object 'A', field 'scale': 3.4E+38 is beyond what a content number may be"),
        new("scene of more objects than a scene may make", s => s.Args(scene: "{ \"objects\": [" + string.Join(", ", Enumerable.Repeat("{}", ContentDocument.MaxObjects + 1)) + "] }"), 1,
            s => $"driftwater: {s.SceneFile}: holds more than 100,000 objects, more than a scene may make at once"),
        new("ad watch time of 3.4e38", s => s.Args(before: () => s.Write("Settings/Ads.json", """{ "WatchSeconds": 3.4e38 }""")), 1,
            s => $"driftwater: {s.PathOf("Settings/Ads.json")}: field 'WatchSeconds': 3.4E+38 is beyond what a content number may be"),
        new("ad watch time of two minutes", s => s.Args(before: () => s.Write("Settings/Ads.json", """{ "WatchSeconds": 120 }""")), 1,
            s => $"driftwater: {s.PathOf("Settings/Ads.json")}: field 'WatchSeconds': 120 is outside its range, 0 to 60"),

        // Recordings: written to a full disk, or read from something no run could have written.
        new("--record onto a full disk", s => [.. s.Args(), "--record", "/dev/full"], 1,
            s => "error: --record /dev/full: cannot be written (No space left on device", Pipes: true),
        new("--replay of a recording larger than any run", s => ["--headless", "--replay", s.SparseOutside("big.rec", Recording.MaxBytes + 1)], 1,
            s => $"driftwater: {Path.Combine(s.Outside, "big.rec")}: 268,435,457 bytes, more than the 268,435,456 bytes a recording of any run could be; it is not read."),
        new("--replay of more frames than any run", s => ["--headless", "--replay", s.WriteOutside("long.rec", RecordingHeader + "0.016666668\n" + string.Concat(Enumerable.Repeat("=\n", Recording.MaxFrames)))], 1,
            s => $"driftwater: {Path.Combine(s.Outside, "long.rec")}: line {Recording.MaxFrames + 9}: more than 2,000,000 frames, longer than any run could be; it is not read further."),
        new("--replay of a device", s => ["--headless", "--replay", "/dev/zero"], 1,
            s => "driftwater: /dev/zero: line 1: longer than 4,096 bytes; not a Driftwater recording.", Pipes: true),

        // The preference store: only a regular file is touched; anything else is left alone and the game runs.
        new("preferences at a named pipe", s => s.Args(prefs: SpecialFiles.MakePipe(s.Prefs)), 0,
            s => $"warning: Preferences: {s.Prefs} is a named pipe, not a regular file; it is left alone and preferences are kept in memory for this run.",
            s => Assert.Equal([s.Prefs], Directory.GetFileSystemEntries(Path.GetDirectoryName(s.Prefs)!)), Pipes: true),
        new("preferences at a folder", s => s.Args(prefs: Directory.CreateDirectory(s.Prefs).FullName), 0,
            s => $"warning: Preferences: {s.Prefs} is a folder, not a regular file; it is left alone and preferences are kept in memory for this run.",
            s => Assert.Equal([s.Prefs], Directory.GetFileSystemEntries(Path.GetDirectoryName(s.Prefs)!))),
        new("preferences damaged", s => s.Args(before: () => File.WriteAllText(s.Prefs, "{ not json")), 0,
            s => $"warning: Preferences: {s.Prefs} is damaged; it was set aside as {s.Prefs}.damaged-",
            s => Assert.Equal("{ not json", File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(s.Prefs)!))))),

        // A window run.
        new("no sound device", s => s.Args(headless: false, before: () => s.Shaders()), 0,
            s => "Sound is off: no sound device could be opened; the game plays silently.", Display: true, Once: true, Environment: NoSoundDevice),
        new("missing Shaders folder", s => s.Args(headless: false), 1,
            s => $"driftwater: {s.PathOf("Shaders")}: no shader folder; drawing needs at least the lit shader", Display: true),
        new("shader default with an unexpected comment", s => s.Args(headless: false, before: () => s.ShadersWithComment("water.fs", "_FlowSpeedX", "0 - the speed along x")), 1,
            s => $"error: {s.PathOf("Shaders/water.fs")}: line {ShippedLine("water.fs", " _FlowSpeedX;")}: the default of _FlowSpeedX must be a number, found '0 - the speed along x'; it reads as 0.", Display: true),
    }.ToDictionary(c => c.Name);

    /// <summary>The header of a recording of the scene "s", up to its "frames" line (eight lines).</summary>
    private const string RecordingHeader = "driftwater-recording 1\nseed 1\nscene s\nscreen 540 960\nads 1 1 5\nbest\ncontent 0\nframes\n";

    /// <summary>A tuning record whose one pattern has one row of <paramref name="count"/> coins.</summary>
    private static string ManyCoins(int count) =>
        $$"""{ "premodels": [ { "rp": 1, "rows": [ { "row": [ {{string.Join(", ", Enumerable.Repeat("""{ "type": "COIN" }""", count))}} ] } ] } ] }""";

    /// <summary>An effect template that holds a particle pool of <paramref name="pooled"/> (none when null).</summary>
    private static string PoolOf(string? pooled) => pooled is null
        ? """{ "objects": [ { "name": "Burst", "components": [ { "type": "ParticleEffect" } ] } ] }"""
        : $$"""{ "objects": [ { "name": "Burst", "components": [ { "type": "ParticleEffect" }, { "type": "ParticlePool", "fields": { "_effectTemplate": { "asset": "{{pooled}}" } } } ] } ] }""";

    /// <summary>A scene of one object with a component of <paramref name="type"/> and these fields.</summary>
    private static string Body(string type, string fields) =>
        $$"""{ "objects": [ { "name": "Body", "components": [ { "type": "{{type}}", "fields": { {{fields}} } } ] } ] }""";

    /// <summary>No sound server and no ALSA device, whatever the machine has.</summary>
    private static readonly Dictionary<string, string> NoSoundDevice = new()
    {
        ["PULSE_SERVER"] = "unix:/nonexistent/pulse",
        ["ALSA_CONFIG_PATH"] = "/dev/null",
        ["JACK_NO_START_SERVER"] = "1",
    };

    /// <summary>
    /// Only names are handed to the test runner: a Case holds delegates, which cannot be
    /// serialised, while a string can be and also labels the test. Splitting on Display here and in
    /// WindowCases puts each case in exactly one theory.
    /// </summary>
    public static TheoryData<string> HeadlessCases => [.. Cases.Values.Where(c => !c.Display).Select(c => c.Name)];

    /// <summary>
    /// The cases that open a window, kept apart so that their theory can carry the Display
    /// category.
    /// </summary>
    public static TheoryData<string> WindowCases => [.. Cases.Values.Where(c => c.Display).Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(HeadlessCases))]
    public void Each_bad_input_gets_its_exit_code_and_one_line_naming_the_file(string name) => Check(Cases[name]);

    /// <summary>
    /// The category lets a test run leave these out by filter; without a display, Check skips them
    /// anyway.
    /// </summary>
    [Theory]
    [Trait("Category", "Display")]
    [MemberData(nameof(WindowCases))]
    public void Each_bad_input_of_a_window_run_gets_its_exit_code_and_one_line_naming_the_file(string name) => Check(Cases[name]);

    /// <summary>The line number of the first line of a shipped shader that contains <paramref name="text"/>.</summary>
    private static int ShippedLine(string file, string text) =>
        1 + Array.FindIndex(File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "Shaders", file)), l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Carries out one case. The assertions go from the most telling to the most detailed, so a
    /// hang or a wrong message is reported before the exit code and the shape of the output.
    /// </summary>
    private static void Check(Case c)
    {
        // Both skips come before the sandbox is made, so a skipped case leaves nothing on disk.
        // The Pipes flag also covers the cases that use links or device files such as /dev/full.
        Assert.SkipWhen(c.Pipes && !SpecialFiles.CanMakePipes, "named pipes and links need Linux here");
        Assert.SkipWhen(c.Display && !DisplayCheck.HasDisplay, "a window run needs a display (run under xvfb-run)");
        // Disposed when the method ends, also after a failed assertion, and so not before the
        // case's own check at the bottom has looked at the files.
        using var sandbox = new Sandbox();
        // Arrange does two things: it writes the case's files and returns the arguments that point
        // to them. It has to finish before the process starts.
        var args = c.Arrange(sandbox);

        // A run asks for a tenth of a second of play, so sixty seconds leave room for a slow start
        // while still ending a process that blocks, for example on a pipe nobody writes to.
        var run = ChildProcess.Run(args, sandbox.Root, TimeSpan.FromSeconds(60), c.Environment);

        Assert.False(run.TimedOut, $"the program hung; it printed:\n{run.Error}");
        // The two streams are joined, so a case need not say on which of them its message appears.
        var printed = run.Output + run.Error;
        // The message is a fragment, not a whole line, and is built from the sandbox because the
        // paths in it differ from test to test.
        Assert.Contains(c.Message(sandbox), printed);
        // Contains is satisfied by any number of matches; for a case marked Once, a message
        // printed on two lines fails.
        if (c.Once)
        {
            Assert.Single(printed.Split('\n'), line => line.Contains(c.Message(sandbox), StringComparison.Ordinal));
        }

        Assert.Equal(c.ExitCode, run.ExitCode);
        // A .NET stack trace begins its lines with three spaces and "at", so this finds a trace
        // even when the program caught the exception and printed it itself.
        Assert.DoesNotContain("   at ", printed);
        Assert.DoesNotContain("Unhandled exception", printed);
        // A failed run must give its reason on the error stream in exactly one line with either
        // prefix; a second complaint about the same fault fails the case. Runs that end with 0 are
        // exempt, since they have no failure to report.
        if (c.ExitCode != 0)
        {
            Assert.Single(run.Error.Split('\n'), line => line.StartsWith("driftwater: ", StringComparison.Ordinal) || line.StartsWith("error: ", StringComparison.Ordinal));
        }

        // Looks at what the run left behind, for example that a named pipe at the preference path
        // is still the only entry in its folder. Cases without a check pass null.
        c.Check?.Invoke(sandbox);
    }

    /// <summary>
    /// One row of the table. Arrange and Message take the sandbox as an argument because it does
    /// not exist until the test runs. Pipes and Display say what the machine must offer, and
    /// Display also chooses the theory that runs the case.
    /// </summary>
    private sealed record Case(
        string Name,
        Func<Sandbox, string[]> Arrange,
        int ExitCode,
        Func<Sandbox, string> Message,
        Action<Sandbox>? Check = null,
        bool Pipes = false,
        bool Display = false,
        bool Once = false,
        IReadOnlyDictionary<string, string>? Environment = null);

    /// <summary>A content folder with a scene "s" that draws with the material "Materials/M", a folder outside it, and a preference path.</summary>
    private sealed class Sandbox : IDisposable
    {
        /// <summary>
        /// Lays out three sibling folders under a root of its own; the random name keeps tests that
        /// run at the same time, and leftovers of earlier ones, apart.
        /// </summary>
        public Sandbox()
        {
            // The other paths are built from this resolved root, and the expected messages quote
            // them letter for letter, so the root has to be spelled the way the program prints it.
            Root = ContentPaths.Resolve(Path.Combine(Path.GetTempPath(), "driftwater-tests", Guid.NewGuid().ToString("N")))!;
            Content = Directory.CreateDirectory(Path.Combine(Root, "content")).FullName;
            // A sibling of the content folder, so that climbing paths really arrive here:
            // "../outside/M" from the content folder, and "Scenes/../../outside/s.json" for a
            // scene name.
            Outside = Directory.CreateDirectory(Path.Combine(Root, "outside")).FullName;
            // Only the folder is created; the file itself is left for a case or the run to make.
            // Having a folder to itself lets a check list it and expect a single entry.
            Prefs = Path.Combine(Directory.CreateDirectory(Path.Combine(Root, "prefs")).FullName, "preferences.json");
        }

        public string Root { get; }

        public string Content { get; }

        public string Outside { get; }

        public string Prefs { get; }

        /// <summary>
        /// Where the program looks for the scene named "s", the name that Args passes.
        /// </summary>
        public string SceneFile => PathOf("Scenes/s.json");

        /// <summary>
        /// Takes a path relative to the content folder. Path.Combine returns an absolute second
        /// path as it is, so passing one would leave the sandbox.
        /// </summary>
        public string PathOf(string relative) => Path.Combine(Content, relative);

        /// <summary>The arguments of a run of the scene "s"; the scene and its material are written unless a case wrote them first.</summary>
        public string[] Args(string? content = null, string? prefs = null, string? scene = Scene, bool headless = true, Action? before = null)
        {
            // Runs first, so that whatever the case puts in place of the scene or the material is
            // there when the existence checks below decide what to add.
            before?.Invoke();
            // Path.Exists is also true for folders and for files that are not regular, so a named
            // pipe made by the case at this path is kept and not written to.
            if (scene is not null && !Path.Exists(SceneFile))
            {
                Write("Scenes/s.json", scene);
            }

            // The material is added only when there is no Materials entry at all. A case that
            // wrote its own M.json, or linked the folder to one outside, keeps exactly what it
            // made.
            if (!Path.Exists(PathOf("Materials/M.json")) && !Path.Exists(PathOf("Materials")))
            {
                Write("Materials/M.json", Material);
            }

            // Only null falls back to the sandbox's own path; an empty string is passed on, which
            // the cases with an empty --content or --prefs rely on. Cases may append options to
            // the result, and a second --scene then takes the place of this one.
            string[] run = ["--scene", "s", "--seconds", "0.1", "--content", content ?? Content, "--prefs", prefs ?? Prefs];
            // Without --headless the program opens a window, so a case that passes false must also
            // be marked Display.
            return headless ? ["--headless", .. run] : run;
        }

        /// <summary>
        /// Creates the folders on the way and replaces a file that is already there. The full path
        /// is returned so that a case can build on it, as the screenshot case does to get
        /// "notes.txt/shot.png", a path below a regular file.
        /// </summary>
        public string Write(string relative, string text)
        {
            var path = PathOf(relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        /// <summary>
        /// A link at <paramref name="relative"/> to a sound copy of it outside the content folder (or, for
        /// a folder, to a folder outside holding a sound material): followed, the run would succeed.
        /// </summary>
        public void LinkOut(string relative, string? text)
        {
            string target;
            // A null text asks for a folder: "Materials" becomes a link to Materials in the
            // outside folder, with M.json in it.
            if (text is null)
            {
                target = Directory.CreateDirectory(Path.Combine(Outside, relative)).FullName;
                File.WriteAllText(Path.Combine(target, "M.json"), Material);
            }
            else
            {
                // Only the file name is kept, so "Scenes/s.json" has its copy at s.json directly
                // in the outside folder, which is the path the expected messages give.
                target = Path.Combine(Outside, Path.GetFileName(relative));
                File.WriteAllText(target, text);
            }

            // Made last, when the target already exists, so the link never points at nothing.
            SpecialFiles.MakeLink(PathOf(relative), target);
        }

        /// <summary>A link to a named pipe outside: were it opened by a blocking read, the run would hang.</summary>
        public void LinkOutToPipe(string relative) =>
            SpecialFiles.MakeLink(PathOf(relative), SpecialFiles.MakePipe(Path.Combine(Outside, Path.GetFileName(relative))));

        /// <summary>A file outside the content folder; its path.</summary>
        public string WriteOutside(string name, string text)
        {
            var path = Path.Combine(Outside, name);
            File.WriteAllText(path, text);
            return path;
        }

        /// <summary>A file outside the content folder of <paramref name="length"/> bytes that takes no room on disk; its path.</summary>
        public string SparseOutside(string name, long length)
        {
            var path = WriteOutside(name, "");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
            // Moves the end of the file without writing data, so a recording of 268,435,457 bytes,
            // one more than allowed, costs no time to make. The stream is closed on return, before
            // the program opens the file.
            stream.SetLength(length);
            return path;
        }

        /// <summary>A file of <paramref name="length"/> bytes that takes no room on disk.</summary>
        public void Sparse(string relative, long length)
        {
            // The empty file is made first because the stream below opens only a file that exists,
            // and Write also creates its folder.
            var path = Write(relative, "");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
            // For the asset case this is 64 × 1024 × 1024 + 1 = 67,108,865 bytes, the smallest
            // size over the limit.
            stream.SetLength(length);
        }

        /// <summary>A WAVE file whose data chunk declares 4 GiB of samples and holds 8 bytes.</summary>
        public void BadWav(string relative)
        {
            // Four 16-bit samples make the 8 bytes of data that the expected message counts.
            var bytes = WavBytes.Pcm16(1, 22050, 1, 2, 3, 4);
            // The data chunk starts at byte 36 with its four-letter name, so its size field is at
            // byte 40. The largest 32-bit value, 4294967295, goes there and the rest of the file
            // stays valid.
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), uint.MaxValue);
            var path = PathOf(relative);
            // Write takes text only, so the folder for these bytes has to be created here.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        /// <summary>The shipped shaders, with the default of one uniform followed by a comment of the author's.</summary>
        public void ShadersWithComment(string file, string uniform, string comment) => Shaders(file, uniform, comment);

        /// <summary>The shipped shaders, as they are or with the default of one uniform followed by a comment.</summary>
        public void Shaders(string? file = null, string? uniform = null, string? comment = null)
        {
            // Read from the copy of the content beside the tests, so the cases work on the shaders
            // as they are shipped and follow their changes.
            var shipped = Path.Combine(AppContext.BaseDirectory, "content", "Shaders");
            foreach (var source in Directory.GetFiles(shipped))
            {
                var text = File.ReadAllText(source);
                // With no file given, nothing matches null and the shaders are copied unchanged.
                if (Path.GetFileName(source) == file)
                {
                    var lines = text.Split('\n');
                    // ShippedLine counts from 1, hence the subtraction. The leading space and the
                    // semicolon pick the declaration rather than a use of the name. If no line
                    // matches, the index is -1 and the next line throws, so a renamed uniform is
                    // noticed.
                    var i = ShippedLine(file, $" {uniform};") - 1;
                    // Keeps the declaration up to its semicolon and replaces what followed, giving
                    // "_FlowSpeedX; // default 0 - the speed along x" at the end of the line. No
                    // line is added or removed, so the line number in the expected message, taken
                    // from the shipped file, holds for this copy too.
                    lines[i] = lines[i][..(lines[i].IndexOf(';') + 1)] + " // default " + comment;
                    text = string.Join('\n', lines);
                }

                Write(Path.Combine("Shaders", Path.GetFileName(source)), text);
            }
        }

        /// <summary>
        /// Deleting recursively removes links themselves and not what they point to.
        /// </summary>
        public void Dispose()
        {
            // A folder that cannot be deleted, for example because a file is still in use, must
            // not turn a passed test into a failed one; it stays behind under its random name.
            // Exceptions other than IOException still come through.
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
