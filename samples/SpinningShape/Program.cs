// A lit shape spinning above a flowing water surface: the camera, one light, two materials.
using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Raylib;
using Driftwater.Engine.Rendering;

var options = new RaylibBackendOptions { Title = "Spinning shape" }.WithScreenshotArguments(args);
// Comes before the host is built, so that without a display the program ends with a message and
// exit code 1.
if (!DisplayCheck.HasDisplay)
{
    Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
    return 1;
}

using var host = new Host(new HostOptions { Backend = new RaylibBackend(options), InMemoryPreferences = true });

var camera = host.CreateObject("Camera");
camera.Transform.LocalPosition = new Vector3(0, 3.5f, -7);
// At this pitch the line of sight falls about 2.8 units over the 7 to the shape, passing just
// below its centre.
camera.Transform.LocalEulerAngles = new Vector3(22, 0, 0);
camera.AddComponent<Camera>();

var light = host.CreateObject("Light");
light.Transform.LocalEulerAngles = new Vector3(50, 30, 0);
light.AddComponent<DirectionalLight>();

var water = host.CreateObject("Water");
water.Transform.LocalScale = new Vector3(12, 1, 24);
var surface = water.AddComponent<MeshRenderer>();
surface.Mesh = PrimitiveMesh.Plane;
surface.SharedMaterial = host.Resources.Load<Material>("Materials/Water");

var shape = host.CreateObject("Shape");
shape.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
shape.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
// The starting tilt shows several faces of the cube to the light as it turns.
shape.Transform.LocalEulerAngles = new Vector3(25, 0, 30);
var body = shape.AddComponent<MeshRenderer>();
body.Mesh = PrimitiveMesh.Cube;
body.Material.Color = new Color(0.95f, 0.55f, 0.2f);
shape.AddComponent<Spin>();

host.Run();
return 0;

/// <summary>Turns its object about y and x.</summary>
internal sealed class Spin : Behaviour
{
    /// <summary>
    /// The default turns about y only, once in 7.2 s; a value in X adds the tumble.
    /// </summary>
    public Vector3 DegreesPerSecond = new(0, 50, 0);

    /// <summary>
    /// Scaling by the frame's duration keeps the speed independent of the frame rate.
    /// </summary>
    protected override void OnUpdate() => Transform.RotateLocal(DegreesPerSecond * Host.Time.Delta);
}
