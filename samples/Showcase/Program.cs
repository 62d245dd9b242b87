// Everything the presentation layer draws, in one scene: lit shapes bobbing on flowing water, a
// fountain of spray, rising sparks and ripples, a canvas with a score, a bar and a button, synthesised
// sounds, and an overlay line.
using System.Numerics;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Rendering;
using Driftwater.Engine.UI;

var options = new RaylibBackendOptions { Title = "Showcase" }.WithScreenshotArguments(args).WithRenderArguments(args);
// Checked before the host and its window backend are built, so a machine without a display gets a
// message and exit code 1.
if (!DisplayCheck.HasDisplay)
{
    Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
    return 1;
}

// Disposed when the program ends, after Run has returned. The local function Shape below uses this
// variable too.
using var host = new Host(new HostOptions { Backend = new RaylibBackend(options), InMemoryPreferences = true });
var resources = host.Resources;

var camera = host.CreateObject("Camera");
camera.Transform.LocalPosition = new Vector3(0, 6, -9);
// From 6 units up, a 30° downward pitch meets the water about 10.4 units ahead, near z = 1.4,
// which puts the row of coins close to the middle of the view.
camera.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
camera.AddComponent<Camera>().BackgroundColor = new Color(0.55f, 0.75f, 0.9f);

var sun = host.CreateObject("Sun");
sun.Transform.LocalEulerAngles = new Vector3(55, -35, 0);
sun.AddComponent<DirectionalLight>().Ambient = new Color(0.38f, 0.42f, 0.5f);

var water = host.CreateObject("Water");
water.Transform.LocalScale = new Vector3(8, 1, 30);
water.Transform.LocalPosition = new Vector3(0, 0, 8);
var surface = water.AddComponent<MeshRenderer>();
surface.Mesh = PrimitiveMesh.Plane;
surface.SharedMaterial = resources.Load<Material>("Materials/Water");

// Banks on both sides, sharing one material.
var bank = new Material("lit", "Bank") { Color = new Color(0.45f, 0.36f, 0.26f) };
// The water is 8 wide, so its edges lie at x = -4 and 4. A bank 1.2 wide centred at 4.6 starts at
// 4 and leaves no gap; change the water's width and these positions together.
foreach (var side in (float[])[-4.6f, 4.6f])
{
    var wall = host.CreateObject("Bank");
    wall.Transform.LocalPosition = new Vector3(side, 0.3f, 8);
    wall.Transform.LocalScale = new Vector3(1.2f, 1, 30);
    var r = wall.AddComponent<MeshRenderer>();
    r.SharedMaterial = bank;
}

// The player's piece: a glowing cone on a disc, and floating logs, coins and a bomb.
var glow = new Material("lit", "Piece") { Color = new Color(0.95f, 0.95f, 1f) };
glow.SetColor("_BMaskEmissionColor", new Color(0.1f, 0.3f, 0.6f));
// The ring, this disc and the ripple lie at heights 0.04, 0.05 and 0.06. Flat surfaces sharing one
// height would flicker against each other.
Shape(PrimitiveMesh.Disc, new Vector3(0, 0.05f, -1), new Vector3(1.6f, 1, 1.6f), Vector3.Zero, glow);
// Only the cone bobs; the disc under it stays still. Bob takes its rest position from the
// transform when it is created, so it is added after Shape has placed the object.
Shape(PrimitiveMesh.Cone, new Vector3(0, 0.6f, -1), new Vector3(0.9f, 1.1f, 0.9f), new Vector3(0, 0, 0), glow).AddComponent<Bob>();
var log = new Material("lit", "Log") { Color = new Color(0.55f, 0.33f, 0.16f) };
// Scale applies before rotation, so the 3 on y is the log's length, and the 90° about z lays it
// across the channel.
Shape(PrimitiveMesh.Cylinder, new Vector3(-1.5f, 0.25f, 4), new Vector3(0.5f, 3f, 0.5f), new Vector3(0, 0, 90), log).AddComponent<Bob>();
Shape(PrimitiveMesh.Cylinder, new Vector3(1.8f, 0.25f, 7), new Vector3(0.5f, 2.2f, 0.5f), new Vector3(0, 20, 90), log).AddComponent<Bob>();
var gold = new Material("lit", "Coin") { Color = new Color(1f, 0.8f, 0.2f) };
gold.SetColor("_BMaskEmissionColor", new Color(0.25f, 0.18f, 0f));
// Gives x = -0.9, 0 and 0.9. The 90° about x stands each flat cylinder on its edge, and one
// material serves all three.
for (var i = 0; i < 3; i++)
{
    var coin = Shape(PrimitiveMesh.Cylinder, new Vector3(0.9f * (i - 1), 0.6f, 2.2f), new Vector3(0.55f, 0.08f, 0.55f), new Vector3(90, 0, 0), gold);
    coin.AddComponent<Spin>();
}

Shape(PrimitiveMesh.Sphere, new Vector3(2.2f, 0.45f, 2), new Vector3(0.9f, 0.9f, 0.9f), Vector3.Zero, new Material("lit", "Bomb") { Color = new Color(0.15f, 0.15f, 0.18f) }).AddComponent<Bob>();
Shape(PrimitiveMesh.Cube, new Vector3(-2.3f, 0.5f, 1.5f), new Vector3(0.8f, 0.8f, 0.8f), new Vector3(0, 30, 0), new Material("lit", "Speed") { Color = new Color(0.3f, 0.9f, 0.4f) }).AddComponent<Spin>();
Shape(PrimitiveMesh.Ring, new Vector3(0, 0.04f, -1), new Vector3(2.6f, 1, 2.6f), Vector3.Zero, new Material("unlit", "Ring") { Color = new Color(1, 1, 1, 0.6f) });

// A fountain of spray beside the piece, sparks rising from the speed item, and ripples behind the piece.
var spray = host.CreateObject("Spray").AddComponent<ParticleEffect>();
// Shares x and z with the green cube, so the spray comes up around it.
spray.Transform.LocalPosition = new Vector3(-2.3f, 0.2f, 1.5f);
spray.Shape = ParticleShape.Cone;
spray.ConeAngle = 20;
spray.Rate = 120;
spray.SpeedMin = 4;
spray.SpeedMax = 6;
// Pulls the drops back down, while the sparks below have the opposite sign and rise.
spray.Gravity = 9;
spray.LifetimeMin = 0.8f;
spray.LifetimeMax = 1.2f;
spray.StartSize = 0.22f;
spray.EndSizeFactor = 0.4f;
spray.StartColor = new Color(0.85f, 0.95f, 1f, 0.9f);
// Alpha ends at 0, so a drop fades away instead of vanishing at the end of its life.
spray.EndColor = new Color(0.6f, 0.8f, 1f, 0f);
spray.Play();

var sparks = host.CreateObject("Sparks").AddComponent<ParticleEffect>();
// Just above the dark sphere, at the same x and z.
sparks.Transform.LocalPosition = new Vector3(2.2f, 0.8f, 2);
sparks.Shape = ParticleShape.Sphere;
sparks.Rate = 60;
sparks.SpeedMin = 0.5f;
sparks.SpeedMax = 1.5f;
sparks.Gravity = -1.5f;
sparks.Additive = true;
sparks.StartSize = 0.18f;
sparks.StartColor = new Color(1f, 0.7f, 0.2f, 1f);
sparks.EndColor = new Color(1f, 0.2f, 0.1f, 0f);
sparks.Play();

var ripple = host.CreateObject("Ripple").AddComponent<ParticleEffect>();
ripple.Transform.LocalPosition = new Vector3(0, 0.06f, -1);
ripple.Shape = ParticleShape.Circle;
// Matches the 1.6 scale of the disc at the same spot, so the ripples start at its rim.
ripple.ShapeScale = new Vector3(1.6f, 1, 1.6f);
ripple.Rate = 40;
// A single speed keeps particles born together on one widening ring.
ripple.SpeedMin = ripple.SpeedMax = 0.8f;
ripple.StartSize = 0.25f;
ripple.StartColor = new Color(1, 1, 1, 0.7f);
ripple.EndColor = new Color(1, 1, 1, 0f);
ripple.Play();

// The interface: a score at the top, a boost bar, and a button that plays a chime.
var canvas = host.CreateObject("Canvas").AddComponent<Canvas>();
// Hud uses Score and Boost without a null check in OnStart and OnUpdate, so both must be assigned
// before the host runs.
var hud = canvas.SceneObject.AddComponent<Hud>();
hud.Chime = canvas.SceneObject.AddComponent<AudioSource>();
hud.Chime.Clip = resources.Load<AudioClip>("Sounds/Coin");
// A source of its own, so the looping hum and the chime each keep their own clip, volume and
// playback.
var hum = canvas.SceneObject.AddComponent<AudioSource>();
hum.Clip = resources.Load<AudioClip>("Sounds/Steam");
hum.Loop = true;
hum.Volume = 0.2f;
hum.Play();

// Anchored to the top centre with y pointing up, so negative offsets move down. The button is
// anchored to the bottom and uses a positive one.
var score = Element(canvas.SceneObject, "Score", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1000, 180));
hud.Score = score.AddComponent<Label>();
hud.Score.FontSize = 120;
var barBack = Element(canvas.SceneObject, "BoostBack", new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(700, 50));
barBack.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
// The zeros are placeholders, since Stretch fits the bar to its dark background. Hud then shows
// part of it through FillAmount.
var bar = Element(barBack, "Boost", Vector2.Zero, Vector2.Zero, Vector2.Zero);
bar.GetComponent<RectTransform>()!.Stretch();
hud.Boost = bar.AddComponent<Image>();
hud.Boost.Color = new Color(1f, 0.55f, 0.15f);
hud.Boost.FillMethod = ImageFillMethod.Horizontal;

var press = Element(canvas.SceneObject, "Collect", new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(560, 160));
press.AddComponent<Image>().Color = new Color(0.15f, 0.45f, 0.9f, 0.9f);
press.AddComponent<CanvasGroup>().Alpha = 0.95f;
var button = press.AddComponent<Button>();
button.Target = hud;
// The handler is named by a string and nothing else here calls Hud.Collect, so renaming that
// method means changing this text as well.
button.Method = "Collect";
var caption = Element(press, "Caption", Vector2.Zero, Vector2.Zero, Vector2.Zero);
caption.GetComponent<RectTransform>()!.Stretch();
var text = caption.AddComponent<Label>();
text.Text = "COLLECT";
text.FontSize = 72;

host.Run();
return 0;

SceneObject Shape(PrimitiveMesh mesh, Vector3 position, Vector3 scale, Vector3 euler, Material material)
{
    // Named after its mesh, so the logs and the coins are all called the same; keep the returned
    // object rather than look one up by name.
    var obj = host.CreateObject(mesh.ToString());
    obj.Transform.LocalPosition = position;
    obj.Transform.LocalScale = scale;
    obj.Transform.LocalEulerAngles = euler;
    var r = obj.AddComponent<MeshRenderer>();
    r.Mesh = mesh;
    r.SharedMaterial = material;
    return obj;
}

static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
{
    var obj = parent.Host.CreateObject(name, parent);
    var rect = obj.AddComponent<RectTransform>();
    // Both anchors sit on one point, so SizeDelta is the element's own size and not an addition to
    // a stretched span.
    rect.AnchorMin = rect.AnchorMax = anchor;
    rect.AnchoredPosition = position;
    rect.SizeDelta = size;
    return obj;
}

/// <summary>Rocks its object up and down on the water.</summary>
internal sealed class Bob : Behaviour
{
    private Vector3 _rest;
    private float _phase;

    protected override void OnCreate()
    {
        _rest = Transform.LocalPosition;
        // Derived from the position so that neighbours do not move in step: the log at x = -1.5, z
        // = 4 gets 1.45 and the one at x = 1.8, z = 7 gets 10.06.
        _phase = _rest.X * 1.7f + _rest.Z;
    }

    /// <summary>
    /// Computed from the rest position each time, so no error builds up, but any other change to
    /// the local position is overwritten. The swing is 0.08 either way, about every 2.9 s.
    /// </summary>
    protected override void OnUpdate() =>
        Transform.LocalPosition = _rest + new Vector3(0, 0.08f * MathF.Sin(Host.Time.Time * 2.2f + _phase), 0);
}

/// <summary>Turns its object about the world's up axis.</summary>
internal sealed class Spin : Behaviour
{
    /// <summary>
    /// Two radians a second, a full turn in about 3.1 s. The new turn stands on the left and so
    /// applies after the present rotation, which keeps a coin upright on its edge; on the right it
    /// would turn about the coin's own tilted axis.
    /// </summary>
    protected override void OnUpdate() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f * Host.Time.Delta) * Transform.LocalRotation;
}

/// <summary>The score, the boost bar and the collect button.</summary>
internal sealed class Hud : Behaviour
{
    public Label? Score;
    public Image? Boost;
    public AudioSource? Chime;
    private ulong _score = 1250;
    private float _boost = 0.7f;

    /// <summary>
    /// Refills the bar whatever was left in it. The label is rewritten here because OnUpdate
    /// refreshes only the bar.
    /// </summary>
    private void Collect()
    {
        _score += 10;
        _boost = 1f;
        Chime?.Play();
        Score!.Text = _score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shows the starting score, which would otherwise appear only after the first click.
    /// </summary>
    protected override void OnStart() => Score!.Text = _score.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnUpdate()
    {
        // Drains by time and not by frame: a full bar lasts 25 s, the initial 0.7 lasts 17.5 s,
        // and it then stays at 0.
        _boost = Math.Max(0f, _boost - 0.04f * Host.Time.Delta);
        Boost!.FillAmount = _boost;
    }

    protected override void OnOverlay(Overlay overlay) =>
        overlay.Label(new Rect(0, 0, overlay.ScreenWidth - 8, 24), "Showcase — drag nothing, click COLLECT", TextAnchor.LowerRight, 16, new Color(1, 1, 1, 0.8f));
}
