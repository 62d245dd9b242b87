/*
 * Builds a small playable scene in code and gives tests handles to its parts. The constructor sets
 * up the host, then creates objects in dependency order: music before the audio pool, the piece's
 * look before the piece, and the controller last. An object is made by Detached, filled in through
 * With, and only then put into the scene by Live, so its components find their fields set when
 * they start. Tests then add objects with Drift, Spawned or Area, advance time with Frames or
 * Seconds, and read the properties and Journal.
 */
using System.Numerics;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Physics;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;
using Driftwater.Game.Drift;
using Driftwater.Game.Effects;
using Driftwater.Game.UI;
using Driftwater.Game.Water;

namespace Driftwater.Game.Tests.Support;

/// <summary>
/// A small game scene built in code: the audio pool with its music, a pool of death bursts, the piece with
/// its boost look, and (unless asked otherwise) the joystick and the controller with the channel's parts.
/// Frames and physics steps both last 1/64 s, so game times add up exactly.
/// </summary>
internal sealed class GameScene : IDisposable
{
    /// <summary>
    /// A power of two is exact in a float, so 64 steps add up to 1 with no rounding error, which
    /// 1/60 would not give.
    /// </summary>
    public const float Step = 1f / 64f;
    /// <summary>
    /// This is the layer's index. The constructor ties it to the name held in
    /// Character.CustomCollisionLayer, a different constant in spite of the shared name.
    /// </summary>
    public const int CustomCollisionLayer = 8;
    public const int PieceLayer = 9;

    public static readonly Vector3 StartPosition = new(0f, 0.5f, -4f);
    public static readonly Color OrgGlow = new(0.1f, 0.3f, 0.6f);
    public static readonly Color BoostGlow = new(2f, 1f, 0f);
    public static readonly Vector3 MarkerScale = new(0.5f, 0.25f, 0.5f);
    public static readonly Vector3 MarkerPosition = new(0f, 1f, 0f);
    public const float BoostPitch = 1.25f;

    /// <param name="config">The tuning record; null: a fresh one.</param>
    /// <param name="withController">False: no joystick, controller or channel.</param>
    /// <param name="options">The host's options; null: in-memory preferences, no console log.</param>
    public GameScene(DataConfig? config = null, bool withController = true, HostOptions? options = null)
    {
        // Step sets the frame length here and the physics step just below. Keep them equal, so
        // that a frame spans one physics step.
        Test = new TestHost(options ?? new HostOptions { InMemoryPreferences = true, LogToConsole = false }, Step);

        Host.Time.FixedDelta = Step;
        // Together with the piece's zero damping and disabled gravity, this leaves its velocity to
        // the game code and to collisions.
        Host.Physics.Gravity = Vector3.Zero;
        Host.Physics.Layers.SetName(CustomCollisionLayer, Character.CustomCollisionLayer);
        Host.Physics.Layers.SetName(PieceLayer, "Player");
        Config = config ?? new DataConfig();

        var music = Detached("Music");
        Music = music.AddComponent<AudioSource>();
        Music.Clip = Clip("bgm", 60f);
        Music.Loop = true;
        Live(music);
        // Played only after the source has joined the scene. The pool below receives this same
        // source as its _bgm.
        Music.Play();

        var audio = Detached("AudioPool");
        AudioPool = audio.AddComponent<AudioPool>().With("_bgm", Music);
        Live(audio);

        var fog = Detached("FogPool");
        // The burst template itself never goes through Live; the pool only holds it as a pattern.
        Fog = fog.AddComponent<ParticlePool>().With("_effectTemplate", BurstTemplate(Host, "Fog"));
        // The kind must be set before Live, so that it is in place when the pool starts.
        Fog.type = ParticlePool.ParticleType.DividedFog;
        Live(fog);

        var piece = Detached("Piece");
        piece.Tag = "Player";
        piece.Layer = PieceLayer;
        piece.Transform.Position = StartPosition;
        Body = piece.AddComponent<PhysicsBody>();
        Body.UseGravity = false;
        Body.LinearDamping = 0f;
        Collider = piece.AddComponent<BoxCollider>();
        Material = new Material("lit", "Piece");
        Material.SetColor(CharacterAction.GlowColorName, OrgGlow);
        var renderer = piece.AddComponent<MeshRenderer>();
        // The renderer shares the Material object that the fixture keeps, which lets Glow read the
        // piece's colour directly.
        renderer.SharedMaterial = Material;
        var marker = new SceneObject(Host, "Marker");
        // With keepWorld false the marker's local values count from the piece. MarkerPosition
        // therefore means one unit above it, wherever the piece stands.
        marker.Transform.SetParent(piece.Transform, keepWorld: false);
        marker.Transform.LocalScale = MarkerScale;
        marker.Transform.LocalPosition = MarkerPosition;
        Marker = marker.Transform;
        Look = piece.AddComponent<CharacterAction>()
            .With("_topTriangle", marker)
            .With("_renderer", renderer)
            .With("_colorWhenBigSkill", BoostGlow)
            .With("_bgmPitchWhenBigSkill", BoostPitch);
        // The two clips are separate objects, so Playing can tell a death sound from a bound sound
        // by reference.
        DeathClip = Clip("death");
        BoundClip = Clip("bound");
        Piece = piece.AddComponent<Character>()
            .With("_rigidbody", Body)
            .With("_collider", Collider)
            .With("_action", Look)
            .With("_deathAudio", new AudioEasyPlay { clip = DeathClip })
            .With("_boundAudio", new AudioEasyPlay { clip = BoundClip });
        Live(piece);

        if (!withController)
        {
            // Leaving here keeps the joystick, channel, panel and controller properties null,
            // which is why they are declared nullable.
            return;
        }

        var joystick = Detached("Joystick");
        Joystick = joystick.AddComponent<VirtualJoystick>();
        Live(joystick);

        var channel = Detached("Channel");
        // One template for each value of the enum, so a new drift kind gets a template without a
        // change here.
        var templates = Enum.GetValues<DriftObject.Type>().Select(DriftTemplate).ToList();
        Layer = channel.AddComponent<LayerGenerator>().With("_driftObjectTemplates", templates);
        Water = channel.AddComponent<WaterFlow>();
        ScoreLabel = channel.AddComponent<Label>();
        var panel = channel.AddComponent<GamePanel>().With("_score", ScoreLabel);
        // The whirlpool and the jet are children of the channel, so they enter the scene with it
        // and need no Live of their own.
        Whirlpool = Detached("Whirlpool", channel).AddComponent<Turbo>();
        var turbos = channel.AddComponent<TurboManager>().With("_turbos", new[] { Whirlpool });
        Jet = Detached("Jet", channel).AddComponent<Heatsink>();
        // Only the left list is filled, with a single jet.
        Jets = channel.AddComponent<HeatsinkManager>().With("_leftHeatsinks", new[] { Jet });
        Live(channel);

        var panels = Detached("Panels");
        StartPanel = Detached("Start panel", panels);
        GamePanel = Detached("Game panel", panels);
        EndPanel = Detached("End panel", panels);
        panels.AddComponent<UIManager>().With("_startPanel", StartPanel).With("_gamePanel", GamePanel).With("_endPanel", EndPanel);
        Live(panels);

        // Built last, because it takes references to the joystick, the piece and the channel's
        // parts, and the UIManager is already in the scene by then.
        var controller = Detached("GameController");
        Controller = controller.AddComponent<GameController>()
            .With("_config", Config)
            .With("_joystick", Joystick)
            .With("_character", Piece)
            .With("_layerGenerator", Layer)
            .With("_waterFlow", Water)
            .With("_gamePanel", panel)
            .With("_turbos", turbos)
            .With("_heatsinks", Jets);
        Live(controller);
    }

    public TestHost Test { get; }

    public Host Host => Test.Host;

    public DataConfig Config { get; }

    /// <summary>Every destroy action played, by the drift object's name and the action's index ("bomb.action0").</summary>
    public List<string> Journal { get; } = [];

    public AudioSource Music { get; }

    public AudioPool AudioPool { get; }

    public ParticlePool Fog { get; }

    public Character Piece { get; }

    public PhysicsBody Body { get; }

    public BoxCollider Collider { get; }

    public CharacterAction Look { get; }

    public Material Material { get; }

    public Transform Marker { get; }

    public AudioClip DeathClip { get; }

    public AudioClip BoundClip { get; }

    /// <summary>
    /// Null when the scene was built with withController false, as are the properties below down to
    /// Controller.
    /// </summary>
    public VirtualJoystick? Joystick { get; }

    public WaterFlow? Water { get; }

    public LayerGenerator? Layer { get; }

    public Label? ScoreLabel { get; }

    public Turbo? Whirlpool { get; }

    public Heatsink? Jet { get; }

    public HeatsinkManager? Jets { get; }

    public SceneObject? StartPanel { get; }

    public SceneObject? GamePanel { get; }

    public SceneObject? EndPanel { get; }

    public GameController? Controller { get; }

    /// <summary>
    /// Reads the material made in the constructor, so a glow change shows here only if it is
    /// written to that shared object and not to a copy.
    /// </summary>
    public Color Glow => Material.GetColor(CharacterAction.GlowColorName);

    /// <summary>A one-second silent clip (the silent device keeps its clock).</summary>
    public static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>A detached one-shot burst template.</summary>
    public static ParticleEffect BurstTemplate(Host host, string name)
    {
        var template = new SceneObject(host, name);
        var effect = template.AddComponent<ParticleEffect>();
        // Not looping, the burst emits for 0.5 s, or 32 steps, at a rate of 50, which makes about
        // 25 particles.
        effect.Looping = false;
        effect.Rate = 50f;
        effect.Duration = 0.5f;
        return effect;
    }

    /// <summary>The pool's voices now playing <paramref name="clip"/>.</summary>
    public int Playing(AudioClip clip)
    {
        var voices = new List<AudioSource>();
        // Looks only at sources on the pool's own object, so the music, which sits on another
        // object, is not counted. A clip playing on two voices counts twice.
        AudioPool.SceneObject.GetComponents(voices);
        return voices.Count(v => v.IsPlaying && v.Clip == clip);
    }

    /// <summary>A live drift object of a kind, with a trigger box and a body, and destroy actions that write "{name}.action{i}" into the journal.</summary>
    public DriftObject Drift(DriftObject.Type type, Vector3 position, int actions = 2, string? name = null, bool trigger = true, int layer = 0)
    {
        name ??= type.ToString();
        var obj = Detached(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().IsTrigger = trigger;
        var body = obj.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        // A kinematic body is not pushed by forces or collisions, so the object stays where the
        // test put it.
        body.IsKinematic = true;
        var list = new List<DriftPlayAction>();
        for (var i = 0; i < actions; i++)
        {
            var action = obj.AddComponent<JournalAction>();
            action.Journal = Journal;
            action.Name = $"{name}.action{i}";
            list.Add(action);
        }

        // The list keeps creation order, so action0 comes first; with actions 0 it is empty. Both
        // fields are set before the object goes live.
        var drift = obj.AddComponent<DriftObject>().With("_type", type).With("_actions", list);
        Live(obj);
        return drift;
    }

    /// <summary>
    /// A drift object of <paramref name="type"/> that the spawner puts in play, as a row places one, at
    /// <paramref name="position"/>; its two destroy actions write "name.action0" and "name.action1".
    /// </summary>
    public DriftObject Spawned(DriftObject.Type type, Vector3 position, string? name = null)
    {
        // Needs a scene built with the controller, since Layer is null otherwise. A kind for which
        // the spawner returns nothing throws here, not later in the test.
        var drift = Layer!.PutInPlay(type) ?? throw new InvalidOperationException($"no template for {type}");
        name ??= type.ToString();
        drift.SceneObject.Name = name;
        drift.Transform.Position = position;
        var actions = new List<JournalAction>();
        drift.SceneObject.GetComponents(actions);
        // Template actions have no link to the scene's Journal, so the spawned object's actions
        // are connected here. Until then, whatever they play is missing from Journal.
        for (var i = 0; i < actions.Count; i++)
        {
            actions[i].Journal = Journal;
            actions[i].Name = $"{name}.action{i}";
        }

        return drift;
    }

    /// <summary>A detached template the spawner clones: a kinematic trigger with two destroy actions.</summary>
    private DriftObject DriftTemplate(DriftObject.Type type)
    {
        // Never passed to Live, so the template takes no part in play; its actions keep their
        // default name and their own list.
        var obj = Detached(type.ToString());
        obj.AddComponent<BoxCollider>().IsTrigger = true;
        var body = obj.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.IsKinematic = true;
        var actions = new List<DriftPlayAction> { obj.AddComponent<JournalAction>(), obj.AddComponent<JournalAction>() };
        return obj.AddComponent<DriftObject>().With("_type", type).With("_actions", actions);
    }

    /// <summary>A static trigger volume with a tag.</summary>
    public BoxCollider Area(string tag, Vector3 position, Vector3 size, float yaw = 0f)
    {
        // Created through the host, unlike the other builders, so there is no separate Live call.
        var obj = Host.CreateObject(tag);
        obj.Tag = tag;
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    public void Frames(int count) => Test.Frames(count);

    /// <summary>
    /// Rounds to the nearest whole frame: 0.5 s is 32 frames and 0.01 s becomes 1, but 0.005 s is
    /// 0.32 of a frame and runs none.
    /// </summary>
    public void Seconds(float seconds) => Test.Frames((int)MathF.Round(seconds / Step));

    public void Dispose() => Test.Dispose();

    private SceneObject Detached(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(Host, name);
        if (parent is not null)
        {
            // The parent may itself still be detached, as the channel is when its children are
            // made.
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        }

        return obj;
    }

    /// <summary>
    /// Call this after the fields are set; a component that goes live earlier may start without
    /// them.
    /// </summary>
    private void Live(SceneObject obj) => Host.Scenes.Current.Add(obj);
}

/// <summary>A destroy action that writes its name into a journal.</summary>
public sealed class JournalAction : DriftPlayAction
{
    /// <summary>
    /// Starts with a list of its own, so PlayAction works even before a test has assigned a shared
    /// journal.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Name { get; set; } = "action";

    public override void PlayAction() => Journal.Add(Name);
}
