using System.Globalization;
using System.Numerics;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Physics;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;

namespace Driftwater.Game.Tests.Channel;

/// <summary>
/// A small scene of the channel read from a scene file, over a shared content folder of test assets:
/// long sounds (so that "playing" means "played and not stopped" for the length of a test), splash and
/// ripple effects, drift-object templates and the water material.
/// </summary>
/// <remarks>
/// Templates: <c>Prefab/Obstacle</c> (a body with a box collider tagged "Obstacle", left, body and right
/// pieces 1 unit apart at length 1, one destroy action playing "Crash"), <c>Prefab/Coin</c>,
/// <c>Prefab/Boom</c> (actions "Crash" then "Boom"), <c>Prefab/Speed</c>; all without gravity.
/// Sounds: Start, End, Hiss, Other, Drop1, Drop2, Crash, Boom.
/// </remarks>
internal sealed class ChannelScene : IDisposable
{
    private static readonly Lazy<string> SharedContent = new(CreateContent);

    public ChannelScene(string objects, float frameTime = 0.1f, ulong seed = 1)
    {
        var name = "scene-" + Guid.NewGuid().ToString("N");
        var file = Path.Combine(SharedContent.Value, "Scenes", name + ".json");
        File.WriteAllText(file, "{ \"objects\": [" + objects + "] }");
        Test = new TestHost(new HostOptions { ContentRoot = SharedContent.Value, InMemoryPreferences = true, LogToConsole = false, Seed = seed }, frameTime);
        try
        {
            Host.Scenes.Load(name);
        }
        finally
        {
            File.Delete(file);
        }
    }

    public TestHost Test { get; }

    public Host Host => Test.Host;

    public Rng Random => Host.Random;

    /// <summary>The object of that name, anywhere in the scene.</summary>
    public SceneObject Find(string name) => Host.Scenes.Current.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>The first component of type <typeparamref name="T"/> on the object of that name.</summary>
    public T Get<T>(string name) where T : class => Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    public void Frames(int count, float? frameTime = null) => Test.Frames(count, frameTime);

    /// <summary>How many of the audio pool's voices are playing the test sound of that name (Start, End, ...).</summary>
    public int Playing(string clip) => Voices().Count(v => v.IsPlaying && v.Clip?.Name == "Sounds/" + clip);

    /// <summary>The audio pool's voices, in creation order.</summary>
    public List<AudioSource> Voices()
    {
        var voices = new List<AudioSource>();
        Host.Scenes.Current.FindComponent<AudioPool>()?.SceneObject.GetComponents(voices);
        return voices;
    }

    /// <summary>Drift objects made so far (templates are not in the scene, clones are top-level).</summary>
    public int DriftObjectCount => Host.Scenes.Current.Roots.Count(r => r.GetComponent<DriftObject>() is not null);

    /// <summary>A dynamic box body without gravity or damping, optionally with more components by the caller.</summary>
    public PhysicsBody Body(string name, Vector3 position, string tag = "Untagged")
    {
        var obj = Host.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var body = obj.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.LinearDamping = 0;
        body.AngularDamping = 0;
        return body;
    }

    /// <summary>A tuning record with the defaults and the given patterns.</summary>
    public static DataConfig Config(params DataConfig.PremodelDatas[] patterns)
    {
        var config = new DataConfig();
        config.premodels.AddRange(patterns);
        return config;
    }

    /// <summary>A pattern of rows, each row a list of (kind, x, obstacle length) placements.</summary>
    public static DataConfig.PremodelDatas Pattern(float rp, params (DriftObject.Type Type, float X, int Length)[][] rows)
    {
        var pattern = new DataConfig.PremodelDatas { rp = rp };
        foreach (var row in rows)
        {
            var r = new DataConfig.PremodelDataRow();
            foreach (var (type, x, length) in row)
            {
                r.row.Add(new DataConfig.PremodelData { type = type, localPosition = new Vector3(x, 0, 0), obsLength = length });
            }

            pattern.rows.Add(r);
        }

        return pattern;
    }

    /// <summary>JSON for a vector.</summary>
    public static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");

    public void Dispose()
    {
        var errors = Host.Log.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Test.Dispose();
        Assert.True(errors.Count == 0, "errors were logged:\n" + string.Join("\n", errors));
    }

    private static string CreateContent()
    {
        var root = Path.Combine(Path.GetTempPath(), "driftwater-game-tests", Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };

        void Write(string relative, string text)
        {
            var path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        foreach (var (clip, frequency) in new[] { ("Start", 200), ("End", 220), ("Hiss", 240), ("Other", 260), ("Drop1", 280), ("Drop2", 300), ("Crash", 320), ("Boom", 340) })
        {
            // Thirty seconds: longer than any test runs, so a voice plays until it is stopped or taken over.
            Write($"Sounds/{clip}.synth.json", $$"""{ "sampleRate": 1000, "notes": [ { "wave": "sine", "frequency": {{frequency}}, "length": 30 } ] }""");
        }

        Write("Materials/Water.json", """{ "shader": "water", "floats": { "_FlowSpeedX": 0.2, "_FlowSpeedY": 0.4 } }""");
        Write("Prefab/Splash.json", """
            { "objects": [ { "name": "Splash", "components": [ { "type": "ParticleEffect",
                "fields": { "Looping": false, "Duration": 0.5, "Rate": 40, "LifetimeMin": 0.5, "LifetimeMax": 0.5 } } ] } ] }
            """);
        Write("Prefab/Ripple.json", """
            { "objects": [ { "name": "Ripple", "components": [ { "type": "ParticleEffect",
                "fields": { "Looping": true, "Rate": 10, "LifetimeMin": 1, "LifetimeMax": 1 } } ] } ] }
            """);
        Write("Prefab/Obstacle.json", """
            { "objects": [ { "name": "Obstacle", "tag": "Obstacle",
              "components": [
                { "type": "PhysicsBody", "fields": { "_useGravity": false } },
                { "type": "BoxCollider", "id": "box", "fields": { "_size": [2, 1, 1], "_center": [1, 0, 0] } },
                { "type": "DriftObstacle", "fields": {
                    "_type": "OBSTACLE", "_actions": [ { "ref": "crash" } ],
                    "_left": { "ref": "left" }, "_body": { "ref": "body" }, "_right": { "ref": "right" }, "_boxCollider": { "ref": "box" },
                    "_orgBodyScale": [1, 1, 1], "_orgBodyPos": [1, 0, 0], "_orgRightPos": [2, 0, 0],
                    "_orgColliderCenter": [1, 0, 0], "_orgColliderSize": [2, 1, 1] } },
                { "type": "DriftAudioPlayAction", "id": "crash", "fields": { "_audio": { "clip": "Sounds/Crash" } } },
              ],
              "children": [
                { "id": "left", "name": "Left" },
                { "id": "body", "name": "Body", "position": [1, 0, 0] },
                { "id": "right", "name": "Right", "position": [2, 0, 0] },
              ] } ] }
            """);
        foreach (var (name, kind, tag) in new[] { ("Coin", "COIN", "Untagged"), ("Speed", "ITEM_SPEED", "Untagged") })
        {
            Write($"Prefab/{name}.json", $$"""
                { "objects": [ { "name": "{{name}}", "tag": "{{tag}}", "components": [
                    { "type": "PhysicsBody", "fields": { "_useGravity": false } },
                    { "type": "BoxCollider", "fields": { "_size": [0.5, 0.5, 0.5] } },
                    { "type": "DriftObject", "fields": { "_type": "{{kind}}" } } ] } ] }
                """);
        }

        Write("Prefab/Boom.json", """
            { "objects": [ { "name": "Boom", "tag": "Boom", "components": [
                { "type": "PhysicsBody", "fields": { "_useGravity": false } },
                { "type": "BoxCollider", "fields": { "_size": [0.5, 0.5, 0.5] } },
                { "type": "DriftObject", "fields": { "_type": "BOOM", "_actions": [ { "ref": "a0" }, { "ref": "a1" } ] } },
                { "type": "DriftAudioPlayAction", "id": "a0", "fields": { "_audio": { "clip": "Sounds/Crash" } } },
                { "type": "DriftAudioPlayAction", "id": "a1", "fields": { "_audio": { "clip": "Sounds/Boom" } } } ] } ] }
            """);
        return root;
    }
}
