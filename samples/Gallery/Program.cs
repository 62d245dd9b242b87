// The gallery: every template of content/Prefab on the channel's water, lit and framed as in the game,
// with each sound played once before the music starts, so that designers can look and listen.
//
//   dotnet run --project samples/Gallery                      the window
//   dotnet run --project samples/Gallery -- --sounds DIR      each clip as a WAV in DIR, with its levels
//   dotnet run --project samples/Gallery -- --tracks Sounds/Music   the levels of a song's tracks alone
// The window also takes --drift SPEED (units per second, 0 stands still), --content DIR (another content
// folder, e.g. the source's own content/ to see edits without a build) and the screenshot options.
using System.Globalization;
using System.Numerics;
using Driftwater.Engine.Audio;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Rendering;
using Driftwater.Game.Drift;

if (args.Length >= 1 && args[0] == "--sounds")
{
    using var test = new TestHost();
    SoundReport.Write(test.Host.Resources.LoadAll<AudioClip>("Sounds"), args.Length >= 2 ? args[1] : "sounds");
    return 0;
}

if (args.Length >= 2 && args[0] == "--tracks")
{
    using var test = new TestHost();
    var file = test.Host.Resources.FullPath(args[1] + ".song.json")!;
    SoundReport.Tracks(SynthSong.Parse(File.ReadAllText(file), file));
    return 0;
}

var drift = 0.8f;
string? content = null;
for (var i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--drift")
    {
        drift = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--content")
    {
        content = Path.GetFullPath(args[i + 1]);
    }
}

var options = new RaylibBackendOptions { Title = "Gallery" }.WithScreenshotArguments(args).WithRenderArguments(args);
if (!DisplayCheck.HasDisplay)
{
    Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
    return 1;
}

using var host = new Host(new HostOptions { Backend = new RaylibBackend(options), InMemoryPreferences = true, ContentRoot = content });
var resources = host.Resources;

// The view of the game: behind and above the piece, looking up the channel, sun from the upper left.
var camera = host.CreateObject("Camera");
camera.Transform.LocalPosition = new Vector3(0, 6, -9);
camera.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
camera.AddComponent<Camera>().BackgroundColor = new Color(0.55f, 0.78f, 0.95f);
var sun = host.CreateObject("Sun");
sun.Transform.LocalEulerAngles = new Vector3(55, -35, 0);
sun.AddComponent<DirectionalLight>().Ambient = new Color(0.42f, 0.46f, 0.52f);

// The channel: 8 units of water between sandy banks with grass on top.
var water = host.CreateObject("Water");
water.Transform.LocalPosition = new Vector3(0, 0, 12);
water.Transform.LocalScale = new Vector3(8, 1, 40);
var surface = water.AddComponent<MeshRenderer>();
surface.Mesh = PrimitiveMesh.Plane;
surface.SharedMaterial = resources.Load<Material>("Materials/Water");
foreach (var side in (float[])[-1, 1])
{
    Block("Bank", new Vector3(side * 5, 0.2f, 12), new Vector3(2, 0.8f, 40), "Materials/Bank");
    Block("Grass", new Vector3(side * 5.4f, 0.65f, 12), new Vector3(1.6f, 0.12f, 40), "Materials/Grass");
}

// A stand-in for the piece (the game's own is built in its scene): the piece's material on a disc
// with the marker on top, weaving across the channel with the ripple following it.
var piece = host.CreateObject("Piece");
piece.Transform.LocalPosition = new Vector3(0, 0.15f, -1);
Shape(piece, PrimitiveMesh.Cylinder, new Vector3(0, 0, 0), new Vector3(1.2f, 0.3f, 1.2f), "Materials/Piece");
Shape(piece, PrimitiveMesh.Cone, new Vector3(0, 0.55f, 0), new Vector3(0.6f, 0.7f, 0.6f), "Materials/Piece");

// The drift objects in rows, as a pattern would place them.
var water2 = host.CreateObject("Current").AddComponent<GalleryWater>();
water2.Drift = drift;
Place("Prefab/Coin", -3, 2.5f);
Place("Prefab/Coin", -1.8f, 2.5f);
Place("Prefab/Coin", -0.6f, 2.5f);
Place("Prefab/SpeedItem", 2.2f, 2.5f);
Place("Prefab/Bomb", -2.6f, 6);
Place("Prefab/Bomb", -1.3f, 6);
Place("Prefab/Obstacle", 0.6f, 6, length: 1);
Place("Prefab/Obstacle", -3.5f, 10, length: 3);
Place("Prefab/Coin", 3.2f, 10);
Place("Prefab/Bomb", -2.8f, 14);
Place("Prefab/Obstacle", -0.5f, 14, length: 2);
Place("Prefab/SpeedItem", -2.6f, 18);
Place("Prefab/Coin", 0.2f, 18);
Place("Prefab/Coin", 1.4f, 18);
Place("Prefab/Obstacle", -4, 22, length: 4);

// A steam jet on the left bank blowing across the channel, and the pooled bursts played in turn.
var nozzle = host.CreateObject("Nozzle");
nozzle.Transform.LocalPosition = new Vector3(-4, 0.45f, 8.5f);
nozzle.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
var steam = Effect("Prefab/Steam", nozzle);
steam.StartSize = 0.75f;
steam.Play();
var director = host.CreateObject("Director").AddComponent<GalleryDirector>();
director.Piece = piece.Transform;
director.PieceMaterial = resources.Load<Material>("Materials/Piece");
director.Ripple = Effect("Prefab/MoveRipple", null);
director.Bursts =
[
    (Effect("Prefab/Explosion", null), new Vector3(1.6f, 1f, 4.5f)),
    (Effect("Prefab/WaterSplash", null), new Vector3(-2.2f, 0, 4)),
    (Effect("Prefab/DividedFog", null), new Vector3(1.8f, 0.5f, 0.8f)),
];
director.Voice = director.SceneObject.AddComponent<AudioSource>();
director.Music = director.SceneObject.AddComponent<AudioSource>();
director.Sounds = [.. resources.LoadAll<AudioClip>("Sounds").Where(c => c.Name != "Sounds/Music")];
director.MusicClip = resources.Load<AudioClip>("Sounds/Music");

host.Run();
return 0;

void Block(string name, Vector3 position, Vector3 scale, string material)
{
    var obj = host.CreateObject(name);
    obj.Transform.LocalPosition = position;
    obj.Transform.LocalScale = scale;
    obj.AddComponent<MeshRenderer>().SharedMaterial = resources.Load<Material>(material);
}

void Shape(SceneObject parent, PrimitiveMesh mesh, Vector3 position, Vector3 scale, string material)
{
    var obj = host.CreateObject(mesh.ToString(), parent);
    obj.Transform.LocalPosition = position;
    obj.Transform.LocalScale = scale;
    var renderer = obj.AddComponent<MeshRenderer>();
    renderer.Mesh = mesh;
    renderer.SharedMaterial = resources.Load<Material>(material);
}

void Place(string template, float x, float z, int length = 1)
{
    var obj = host.Instantiate(resources.Load<SceneObject>(template)!);
    obj.Transform.Position = new Vector3(x, 0.3f, z);
    obj.GetComponent<DriftObstacle>()?.SetLength(length);

    // The coin's and the speed item's models turn, as the game's Rotate component will turn them.
    obj.Transform.Find("Model")?.SceneObject.AddComponent<Spin>();
    water2.Add(obj);
}

ParticleEffect Effect(string template, SceneObject? parent)
{
    var effect = host.Instantiate(resources.Load<SceneObject>(template)!.GetComponent<ParticleEffect>()!);
    if (parent is not null)
    {
        effect.Transform.SetParent(parent.Transform, keepWorld: false);
    }

    return effect;
}
