using System.Numerics;

namespace Driftwater.Engine.Core;

/// <summary>
/// The placement of one <see cref="SceneObject"/>: local position, rotation and scale relative to its
/// parent, and the world placement derived from them.
/// </summary>
/// <remarks>
/// The world is left-handed (+x right, +y up, +z forward). Euler angles are in degrees and are applied
/// roll (z), then pitch (x), then yaw (y), as <see cref="Quaternion.CreateFromYawPitchRoll"/> does.
/// World values are cached and recomputed lazily after a change of this transform or an ancestor.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;

    internal Transform(SceneObject sceneObject)
    {
        SceneObject = sceneObject;
    }

    /// <summary>The object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent transform, or null for a top-level object.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The children, in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>
    /// Set whenever this transform or an ancestor changes; the physics world clears it
    /// (<see cref="ClearMoved"/>) after it has synchronised its bodies, and treats a set flag as a move by
    /// code (a teleport).
    /// </summary>
    internal bool MovedSinceSync { get; private set; } = true;

    /// <summary>The physics world holding bodies or colliders of this object: it is told when the transform moves.</summary>
    internal Physics.PhysicsWorld? PhysicsWatcher { get; private set; }

    /// <summary>Set while the transform waits in its physics world's list of moved transforms.</summary>
    internal bool QueuedForSync { get; set; }

    private int _physicsMembers;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { UpdateWorld(); return _localToWorld.Translation; }
        set
        {
            LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 WorldEulerAngles
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>The world scale, ignoring any shear that rotated parents of non-uniform scale introduce.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>The local +z axis in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The local +x axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The local +y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The matrix from local to world space (row vectors: scale × rotation × translation).</summary>
    public Matrix4x4 LocalToWorld
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    /// <summary>Sets world position and rotation in one step.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
            _localPosition = Parent.InverseTransformPoint(position);
        }

        Invalidate();
    }

    /// <summary>
    /// Places the transform where the physics moved its body, as <see cref="SetPositionAndRotation"/> does,
    /// without reporting a move of its own to the physics world (the caller clears the flag; children with
    /// bodies or colliders of their own still report theirs).
    /// </summary>
    internal void SetPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        var watcher = PhysicsWatcher;
        PhysicsWatcher = null;
        SetPositionAndRotation(position, rotation);
        PhysicsWatcher = watcher;
    }

    /// <summary>Turns by Euler angles in degrees about the object's own axes.</summary>
    public void RotateLocal(Vector3 eulerDegrees)
    {
        LocalRotation = _localRotation * EulerAngles.ToQuaternion(eulerDegrees);
    }

    /// <summary>Maps a point from local to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Maps a direction from local to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Maps a point from world to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>The child at an index.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The first child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>True if <paramref name="ancestor"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Attaches this transform to a new parent (null: top level). With <paramref name="keepWorld"/> the
    /// world placement is kept and the local values are recomputed; without it the local values are kept.
    /// </summary>
    /// <remarks>
    /// A detached object parented under an object of a live scene joins that scene and, if active,
    /// receives its creation and enable callbacks inside this call; the reverse takes an object out of
    /// the hierarchy's active state as <see cref="SceneObject.SetActive"/> would.
    /// </remarks>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'.");
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        SceneObject.BeforeParentChange();
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);

        if (keepWorld)
        {
            if (parent is null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPosition);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                var parentScale = parent.LossyScale;
                _localScale = new Vector3(
                    SafeDivide(worldScale.X, parentScale.X),
                    SafeDivide(worldScale.Y, parentScale.Y),
                    SafeDivide(worldScale.Z, parentScale.Z));
            }
        }

        Invalidate();
        SceneObject.AfterParentChange();
    }

    private static float SafeDivide(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>A body or collider of this object joined <paramref name="world"/>: from now on it hears of moves (a pending one at once).</summary>
    internal void AddPhysicsMember(Physics.PhysicsWorld world)
    {
        _physicsMembers++;
        PhysicsWatcher = world;
        if (MovedSinceSync)
        {
            world.QueueSync(this);
        }
    }

    /// <summary>A body or collider of this object left its physics world.</summary>
    internal void RemovePhysicsMember()
    {
        if (--_physicsMembers <= 0)
        {
            _physicsMembers = 0;
            PhysicsWatcher = null;
        }
    }

    /// <summary>Clears <see cref="MovedSinceSync"/>; the ancestors' world placements are brought up to date first.</summary>
    internal void ClearMoved()
    {
        // A flag is cleared only under clean ancestors. An ancestor that turns dirty afterwards passes
        // through Invalidate, which flags this transform again; so everything below a dirty transform is
        // dirty and flagged, and Invalidate may stop at a transform that is dirty already.
        Parent?.UpdateWorld();
        MovedSinceSync = false;
    }

    /// <summary>
    /// Marks this transform and its descendants dirty and moved. A change costs the transforms that turn
    /// dirty: nothing more when this one already is (see <see cref="ClearMoved"/>).
    /// </summary>
    private void Invalidate()
    {
        if (!MovedSinceSync)
        {
            MovedSinceSync = true;
            PhysicsWatcher?.QueueSync(this);
        }
        if (_worldDirty)
        {
            return;
        }

        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].Invalidate();
        }
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }

        _worldDirty = false;
    }
}
