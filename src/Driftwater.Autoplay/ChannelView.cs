using System.Numerics;
using Driftwater.Engine.Core;
using Driftwater.Engine.Physics;
using Driftwater.Engine.UI;
using Driftwater.Game.Drift;
using Driftwater.Game.UI;
using Driftwater.Game.Water;

namespace Driftwater.Game.Autoplay;

/// <summary>
/// What the autopilot reads of a game scene, found once when it meets the scene: the controller and the
/// piece, the channel's bounds, the weir, the whirlpools, the steam jets, the panels' controls, and the drift
/// objects in play (looked up again as the spawner makes more).
/// </summary>
internal sealed class ChannelView
{
    private readonly List<DriftObject> _drifts = [];
    private int _rootsSeen;

    private ChannelView(Scene scene, GameController controller, Character piece)
    {
        Scene = scene;
        Controller = controller;
        Piece = piece;
        PieceBody = piece.GetComponent<PhysicsBody>()!;
    }

    public Scene Scene { get; }

    public GameController Controller { get; }

    public Character Piece { get; }

    public PhysicsBody PieceBody { get; }

    /// <summary>The radius of the piece's solid collider.</summary>
    public float PieceRadius { get; private set; } = 0.5f;

    /// <summary>How far from the piece's centre it meets drift objects (its sensing volume, or its collider).</summary>
    public float SenseRadius { get; private set; } = 0.5f;

    public WaterFlow? Water { get; private set; }

    /// <summary>The water's extent across the channel.</summary>
    public float MinX { get; private set; } = -5f;

    public float MaxX { get; private set; } = 5f;

    /// <summary>The upstream edge of the recycle area: a piece whose collider crosses it is carried away.</summary>
    public float RecycleFrontZ { get; private set; } = float.NegativeInfinity;

    /// <summary>The recycle area's box (world), for telling what ended a life.</summary>
    public (Vector3 Min, Vector3 Max) RecycleBounds { get; private set; } = (Vector3.Zero, Vector3.Zero);

    public List<Whirlpool> Whirlpools { get; } = [];

    public List<Jet> Jets { get; } = [];

    public Button? StartControl { get; private set; }

    public Button? ReplayControl { get; private set; }

    public Button? ReviveControl { get; private set; }

    /// <summary>The scene's drift objects (parked ones included); refreshed by <see cref="Refresh"/>.</summary>
    public IReadOnlyList<DriftObject> Drifts => _drifts;

    /// <summary>The view of <paramref name="scene"/>, or none when it holds no run to play.</summary>
    public static ChannelView? Find(Scene scene)
    {
        var controller = scene.FindComponent<GameController>();
        var piece = scene.FindComponent<Character>();
        if (controller is null || piece?.GetComponent<PhysicsBody>() is null)
        {
            return null;
        }

        var view = new ChannelView(scene, controller, piece);
        foreach (var root in scene.Roots)
        {
            view.Visit(root);
        }

        view.Refresh();
        return view;
    }

    /// <summary>Picks up drift objects the spawner cloned since the last look.</summary>
    public void Refresh()
    {
        var roots = Scene.Roots;
        if (roots.Count == _rootsSeen)
        {
            return;
        }

        _rootsSeen = roots.Count;
        _drifts.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponent<DriftObject>() is { } drift)
            {
                _drifts.Add(drift);
            }
        }
    }

    /// <summary>The on-screen centre of a control, in window pixels (y up), as the player last saw it.</summary>
    public static Vector2? ScreenCentre(Button? control)
    {
        if (control is null || !control.SceneObject.ActiveInHierarchy || control.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return null;
        }

        return canvas.ToScreen(canvas.CanvasRectOf(control.SceneObject)).Center;
    }

    private static float Radius(SphereCollider sphere) => sphere.Radius * MathF.Abs(sphere.Transform.LossyScale.X);

    private static (Vector3 Min, Vector3 Max) Bounds(BoxCollider box)
    {
        var centre = box.Transform.TransformPoint(box.Center);
        var half = box.Size * box.Transform.LossyScale * 0.5f;
        half = Vector3.Abs(half);
        return (centre - half, centre + half);
    }

    private void Visit(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            switch (component)
            {
                case WaterFlow water:
                    Water = water;
                    if (water.GetComponent<BoxCollider>() is { } volume)
                    {
                        var (min, max) = Bounds(volume);
                        MinX = min.X;
                        MaxX = max.X;
                    }

                    break;
                case BoxCollider box when obj.CompareTag(Character.RecycleAreaTag):
                    RecycleBounds = Bounds(box);
                    RecycleFrontZ = RecycleBounds.Max.Z;
                    break;
                case SphereCollider sphere when obj == Piece.SceneObject || obj.Transform.IsChildOf(Piece.Transform):
                    if (sphere.IsTrigger)
                    {
                        SenseRadius = Math.Max(SenseRadius, Radius(sphere));
                    }
                    else
                    {
                        PieceRadius = Radius(sphere);
                        SenseRadius = Math.Max(SenseRadius, PieceRadius);
                    }

                    break;
                case Turbo turbo:
                    Whirlpools.Add(new Whirlpool(turbo));
                    break;
                case Heatsink jet:
                    Jets.Add(new Jet(jet));
                    break;
                case Button button when button.Target is StartPanel && button.Method == nameof(StartPanel.StartGame):
                    StartControl = button;
                    break;
                case Button button when button.Target is EndPanel && button.Method == nameof(EndPanel.Relay):
                    ReplayControl = button;
                    break;
                case Button button when button.Target is EndPanel && button.Method == nameof(EndPanel.Revive):
                    ReviveControl = button;
                    break;
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            Visit(child.SceneObject);
        }
    }

    /// <summary>A whirlpool: its centre (which never moves), how far its pull reaches and how small its eye is.</summary>
    internal sealed class Whirlpool
    {
        public Whirlpool(Turbo turbo)
        {
            Turbo = turbo;
            var spheres = new List<SphereCollider>();
            turbo.SceneObject.GetComponentsInChildren(spheres, includeInactive: true);
            foreach (var sphere in spheres)
            {
                if (sphere.SceneObject.CompareTag(Character.DeathAreaTag))
                {
                    EyeRadius = Radius(sphere);
                }
                else if (sphere.GetComponent<TriggerEvent>() is not null)
                {
                    PullRadius = Radius(sphere);
                }
            }
        }

        public Turbo Turbo { get; }

        public Vector3 Centre => Turbo.Transform.Position;

        public float PullRadius { get; }

        public float EyeRadius { get; }
    }

    /// <summary>A steam jet: the band its spray covers, which way it blows, and whether it is opening, spraying or shut.</summary>
    internal sealed class Jet
    {
        private readonly List<MoveAction> _movers = [];

        public Jet(Heatsink heatsink)
        {
            Heatsink = heatsink;
            heatsink.SceneObject.GetComponentsInChildren(_movers, includeInactive: true);
            if (heatsink.SceneObject.GetComponentInChildren<TriggerEvent>(includeInactive: true)?.GetComponent<BoxCollider>() is { } spray)
            {
                var (min, max) = Bounds(spray);
                Min = min;
                Max = max;
                Direction = MathF.Sign((min.X + max.X) / 2f - heatsink.Transform.Position.X);
            }
        }

        public Heatsink Heatsink { get; }

        public Vector3 Min { get; }

        public Vector3 Max { get; }

        /// <summary>+1 when it blows toward +x, −1 toward −x.</summary>
        public float Direction { get; }

        /// <summary>True while its cover or nozzle is out of place: it is about to blow, or just stopped.</summary>
        public bool IsOpen
        {
            get
            {
                foreach (var mover in _movers)
                {
                    if (mover.IsMoving || mover.Transform.LocalPosition != mover.OriginalLocalPosition)
                    {
                        return true;
                    }
                }

                return false;
            }
        }

        public bool Covers(Vector2 xz, float margin) =>
            xz.X > Min.X - margin && xz.X < Max.X + margin && xz.Y > Min.Z - margin && xz.Y < Max.Z + margin;
    }
}
