using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.UI;
using Driftwater.Game.UI;
using Quorvel.SPPlatform.Ad;

namespace Driftwater.Game.Tests.Support;

/// <summary>
/// The shipped game scene loaded headless, with a scripted ad network (or, with
/// <c>scriptedAds: false</c>, the real adapter over the host's advertising stand-in); the registries are
/// reset around it. Controls are pressed through the pointer, as a player presses them.
/// </summary>
internal sealed class ShippedGameScene : IDisposable
{
    public ShippedGameScene(Action<Host>? beforeLoad = null, bool scriptedAds = true, ulong seed = 1)
    {
        ClassWideTest.ResetAll();
        if (scriptedAds)
        {
            AdManager.CreateAdapter = () => Ads;
        }

        Test = new TestHost(new HostOptions { InMemoryPreferences = true, LogToConsole = false, Seed = seed });
        beforeLoad?.Invoke(Host);
        Host.Scenes.Load("game");
        Test.Frame();
    }

    public TestHost Test { get; }

    public Host Host => Test.Host;

    public FakeAdPlatform Ads { get; } = new();

    /// <summary>The run's controller.</summary>
    public GameController Controller => GameController.instance!;

    /// <summary>The object of that name, or of a path of names from an object of the first name ("Game panel/Score pill/Score").</summary>
    public SceneObject Object(string path)
    {
        var names = path.Split('/');
        var obj = Host.Scenes.Current.Find(names[0]);
        foreach (var name in names.Skip(1))
        {
            obj = obj?.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(c => c.Name == name);
        }

        return obj ?? throw new InvalidOperationException($"No object '{path}' in the scene.");
    }

    public bool Shown(string name) => Object(name).ActiveInHierarchy;

    public string Text(string name) => Object(name).GetComponentInChildren<Label>(includeInactive: true)!.Text;

    /// <summary>Presses and releases the pointer over the middle of the named control's face.</summary>
    public void Press(string control) => Press(Test, Object(control));

    /// <summary>Presses and releases the pointer over the middle of a control's face (its button), a frame each.</summary>
    public static void Press(TestHost test, SceneObject control)
    {
        var face = control.GetComponentInChildren<Button>(includeInactive: true)
            ?? throw new InvalidOperationException($"'{control.Name}' has no button.");
        var canvas = face.GetComponentInParent<Canvas>()!;
        canvas.Layout(test.Host.Screen.Width, test.Host.Screen.Height);
        Press(test, canvas.ToScreen(canvas.CanvasRectOf(face.SceneObject)).Center);
    }

    /// <summary>Presses the pointer at a point of the window for a frame, then releases it for a frame.</summary>
    public static void Press(TestHost test, Vector2 point)
    {
        test.PointerDown(point);
        test.Frame();
        test.PointerUp();
        test.Frame();
    }

    public void Dispose()
    {
        Test.Dispose();
        ClassWideTest.ResetAll();
    }
}
