using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the hierarchy.
/// y is up, z forward, x right. Euler angles are degrees applied z first, then x, then y,
/// and read back in 0..360.
/// </summary>
public sealed class Transform : Component
{
    readonly List<Transform> _children = new(2);
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    [LuaExposed] public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    [LuaExposed] public int ChildCount => _children.Count;

    [LuaExposed] public Transform GetChild(int index) => _children[index];

    [LuaExposed] public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    [LuaExposed] public int SiblingIndex => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.Scene.IndexOfRoot(SceneObject);

    // --- local values ----------------------------------------------------------------
    [LuaExposed] public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    [LuaExposed] public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    [LuaExposed] public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    [LuaExposed] public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set { _localRotation = EulerAngles.ToQuaternion(value); Changed(); }
    }

    // --- world values ----------------------------------------------------------------
    [LuaExposed] public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set { _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value); Changed(); }
    }

    [LuaExposed] public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set { _localRotation = _parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value); Changed(); }
    }

    [LuaExposed] public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>The world scale, exact for hierarchies without skew.</summary>
    [LuaExposed] public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    [LuaExposed] public Vector3 Forward => Vector3.Transform(Axes.Forward, Rotation);
    [LuaExposed] public Vector3 Right => Vector3.Transform(Axes.Right, Rotation);
    [LuaExposed] public Vector3 Up => Vector3.Transform(Axes.Up, Rotation);

    [LuaExposed] public Vector3 TransformPoint(Vector3 local)
    {
        var p = _localPosition + Vector3.Transform(_localScale * local, _localRotation);
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    [LuaExposed] public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        var unrotated = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(unrotated.X, _localScale.X), Div(unrotated.Y, _localScale.Y), Div(unrotated.Z, _localScale.Z));
    }

    [LuaExposed] public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Kept from the last time it was asked while nothing up the chain has changed since:
            // renderers ask for it to find their box and again to draw.
            long stamp = WorldStamp;
            if (stamp == _worldStamp) return _world;
            // Scale, then rotation, then translation, composed in place: the rotation's rows scaled
            // by the scale, the position as the last row (two matrix products fewer).
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
            _world = _parent is null ? m : m * _parent.LocalToWorldMatrix;
            _worldStamp = stamp;
            return _world;
        }
    }

    // Every change of a transform's local values or parent takes a new stamp from one rising
    // counter; a world matrix is still good while the largest stamp up its chain is the one it
    // was made with.
    [NotProcessState("a counter that only rises: a stamp of before a reset never matches a later one")]
    static long s_stamp;
    long _changed = ++s_stamp;
    long _worldStamp = -1;
    Matrix4x4 _world;

    void Changed() => _changed = ++s_stamp;

    /// <summary>Changes whenever the world matrix may have: the largest change stamp up the chain.</summary>
    internal long WorldStamp
    {
        get
        {
            long stamp = _changed;
            for (var t = _parent; t is not null; t = t._parent)
                if (t._changed > stamp) stamp = t._changed;
            return stamp;
        }
    }

    [LuaExposed] public void Translate(Vector3 worldDelta) => Position += worldDelta;

    [LuaExposed] public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EulerAngles.ToQuaternion(eulerDegrees);

    /// <summary>Turns the forward axis toward the point, keeping y up.</summary>
    [LuaExposed] public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerAngles.LookRotation(Vector3.Normalize(dir), Axes.Up);
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    // --- hierarchy -------------------------------------------------------------------
    /// <summary>Changes the parent; by default the world position, rotation and scale stay.</summary>
    [LuaExposed] public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException("Cannot parent to a destroyed object.");
            for (var t = parent; t is not null; t = t._parent)
                if (t == this) throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {parent.Name}.");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var owner = SceneObject;
        if (_parent is null) owner.Scene.RemoveRoot(owner);
        SetParentInternal(parent);
        if (parent is null)
        {
            SetSceneRecursive(this, SceneManager.ActiveScene);
            owner.Scene.AddRoot(owner);
        }
        else
        {
            SetSceneRecursive(this, parent.SceneObject.Scene);
        }
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            Changed();
        }
        bool parentActive = parent is null || parent.SceneObject.ActiveInHierarchy;
        Lifecycle.SetHierarchyActive(owner, parentActive && owner.ActiveSelf);
    }

    internal void SetParentInternal(Transform? parent)
    {
        _parent?._children.Remove(this);
        _parent = parent;
        Changed();
        parent?._children.Add(this);
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
        Changed();
    }

    static void SetSceneRecursive(Transform t, Scene scene)
    {
        t.SceneObject.Scene = scene;
        foreach (var c in t._children) SetSceneRecursive(c, scene);
    }

    /// <summary>Finds a descendant by a path of names separated by "/" (each name a child of the one before).</summary>
    [LuaExposed] public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal List<Transform> ChildList => _children;
}
