using Driftwater.Engine.Content;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Particles;
using Driftwater.Engine.UI;

namespace Driftwater.Engine.Rendering;

/// <summary>
/// What the backend draws for one host: the enabled renderers, the camera and light, the particle
/// effects and the canvases, plus the overlay. Components add and remove themselves as they are enabled
/// and disabled; nothing here changes while the backend draws.
/// </summary>
/// <remarks>
/// Registers the loaders for materials (<c>.json</c> under <c>content/Materials/</c>) and textures
/// (<c>.png</c>) with the host's resources.
/// </remarks>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<ParticleEffect> _effects = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<DirectionalLight> _lights = [];
    private long _canvasOrder;
    private long _scrollPass;

    internal RenderWorld(Host host)
    {
        var resources = host.Resources;
        resources.RegisterLoader((path, file) => new Texture(path, file), ".png");
        resources.RegisterLoader(
            (path, file) => MaterialFile.Parse(Resources.ReadText(file), Path.GetFileName(path), file, p => resources.Load<Texture>(p)),
            ".json");
    }

    /// <summary>The material of renderers that have none: lit, white.</summary>
    public Material DefaultMaterial { get; } = new("lit", "Default");

    /// <summary>The enabled mesh renderers, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The enabled particle effects, in no particular order.</summary>
    public IReadOnlyList<ParticleEffect> ParticleEffects => _effects;

    /// <summary>The enabled canvases, from the lowest <see cref="Canvas.SortOrder"/> to the highest.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The camera the scene is drawn from (the most recently enabled), or null.</summary>
    public Camera? Camera => _cameras.Count > 0 ? _cameras[^1] : null;

    /// <summary>The scene's light (the most recently enabled), or null for the backend's default.</summary>
    public DirectionalLight? Light => _lights.Count > 0 ? _lights[^1] : null;

    /// <summary>The overlay handed to <c>OnOverlay</c> each drawn frame.</summary>
    public Overlay Overlay { get; } = new();

    /// <summary>
    /// True when the pointer is over a UI graphic that catches it, as routed at the start of this frame
    /// (right after input), so every behaviour of the frame reads the same; false while no canvas is
    /// enabled.
    /// </summary>
    public bool PointerOverUI => _canvases.Count > 0 && CanvasInput.PointerOverUI;

    /// <summary>The keyboard and gamepad focus of the interface: which button Enter or the gamepad's A presses.</summary>
    public FocusNavigator Focus => CanvasInput.Focus;

    internal CanvasInput CanvasInput { get; } = new();

    /// <summary>Advances, once each, the scrolling materials the enabled renderers draw with (step 6 of the frame).</summary>
    internal void AdvanceScrolls(float gameDelta)
    {
        if (gameDelta <= 0f)
        {
            return;
        }

        var pass = ++_scrollPass;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var material = _renderers[i].EffectiveMaterial;
            if (material.Scroll is not null && material.ScrollStamp != (this, pass))
            {
                material.ScrollStamp = (this, pass);
                material.AdvanceScroll(gameDelta);
            }
        }
    }

    /// <summary>Lays every enabled canvas out for the window (step 6 of the frame, right before drawing).</summary>
    internal void LayoutCanvases(int screenWidth, int screenHeight)
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].Layout(screenWidth, screenHeight);
        }
    }

    internal void Add(MeshRenderer renderer) => AddListed(_renderers, renderer);

    internal void Remove(MeshRenderer renderer) => RemoveListed(_renderers, renderer);

    internal void Add(ParticleEffect effect) => AddListed(_effects, effect);

    internal void Remove(ParticleEffect effect) => RemoveListed(_effects, effect);

    private static void AddListed<T>(List<T> list, T item) where T : IRenderListed
    {
        if (item.RenderIndex < 0)
        {
            item.RenderIndex = list.Count;
            list.Add(item);
        }
    }

    /// <summary>Removes by swapping the last entry into the slot: order is not kept, nothing shifts.</summary>
    private static void RemoveListed<T>(List<T> list, T item) where T : IRenderListed
    {
        var i = item.RenderIndex;
        if (i < 0)
        {
            return;
        }

        var last = list[^1];
        list[i] = last;
        last.RenderIndex = i;
        list.RemoveAt(list.Count - 1);
        item.RenderIndex = -1;
    }

    internal void Add(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
        {
            return;
        }

        canvas.AddOrder = ++_canvasOrder;
        var at = _canvases.Count;
        while (at > 0 && _canvases[at - 1].SortOrder > canvas.SortOrder)
        {
            at--;
        }

        _canvases.Insert(at, canvas);
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    internal void AddCamera(Camera camera)
    {
        _cameras.Remove(camera);
        _cameras.Add(camera);
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    internal void AddLight(DirectionalLight light)
    {
        _lights.Remove(light);
        _lights.Add(light);
    }

    internal void RemoveLight(DirectionalLight light) => _lights.Remove(light);
}
