using System.Numerics;

namespace Island.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public sealed class Transform : EngineObject
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public int HierarchyVersion;
    }

    private static State S => EngineServices.Current.Get<State>();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new();

    internal Transform(SceneObject owner) => GameObject = owner;

    public SceneObject GameObject { get; }

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>Bumped on every pose change of this transform (not of its parents); renderers and colliders use it to skip work.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumped whenever a name, parent, place among siblings or life changes in this transform's subtree (this
    /// one included): what a child path from here resolves to can have changed. Only ever grows.
    /// </summary>
    internal int PathStamp { get; private set; }

    /// <summary>A change that can move child paths through this transform: every subtree holding it is marked.</summary>
    internal void PathChanged()
    {
        for (var t = this; t != null; t = t._parent) t.PathStamp++;
    }

    /// <summary>Counts every re-parenting anywhere, so caches that depend on the hierarchy know when to look again.</summary>
    public static int HierarchyVersion { get => S.HierarchyVersion; private set => S.HierarchyVersion = value; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Version++; } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Version++; } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Version++; } }

    public Transform? Parent { get => _parent; set => SetParent(value, true); }
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int ChildCount => Children.Count;
    public Transform GetChild(int index) => Children[index];

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            var up = _parent.Rotation;
            return up.IsIdentity ? _localRotation : up * _localRotation;
        }
        set
        {
            if (_parent == null) { LocalRotation = value; return; }
            var up = _parent.Rotation;
            LocalRotation = up.IsIdentity ? value : Quaternion.Inverse(up) * value;
        }
    }

    /// <summary>World scale, per axis, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 EulerAngles { get => Island.Engine.Rotation.ToEuler(Rotation); set => Rotation = Island.Engine.Rotation.Euler(value); }
    public Vector3 LocalEulerAngles { get => Island.Engine.Rotation.ToEuler(_localRotation); set => LocalRotation = Island.Engine.Rotation.Euler(value); }

    public Vector3 Forward { get => Vector3.Transform(MathX.Forward, Rotation); set => Rotation = Island.Engine.Rotation.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(MathX.Right, Rotation);
    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    // Group and holder objects are neither turned nor scaled: their step is a plain offset, the same to the bit.
    private bool Plain => _localRotation.IsIdentity && _localScale == Vector3.One;

    public Vector3 TransformPoint(Vector3 p)
    {
        var local = Plain ? _localPosition + p : _localPosition + Vector3.Transform(p * _localScale, _localRotation);
        return _parent == null ? local : _parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var inParent = _parent == null ? p : _parent.InverseTransformPoint(p);
        if (Plain) return inParent - _localPosition;
        var v = Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(v.X, _localScale.X), Div(v.Y, _localScale.Y), Div(v.Z, _localScale.Z));
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Local direction to world; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.Zero);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.LocalToWorld;
        }
    }

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Island.Engine.Rotation.Euler(eulers);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Island.Engine.Rotation.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Island.Engine.Rotation.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Island.Engine.Rotation.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, MathX.Up);
    public void LookAt(Transform target) => LookAt(target.Position, MathX.Up);

    /// <summary>True for this transform itself and any descendant of <paramref name="t"/>.</summary>
    public bool IsChildOf(Transform? t)
    {
        if (t is null) return false;
        for (var p = this; p != null; p = p._parent) if (ReferenceEquals(p, t)) return true;
        return false;
    }

    /// <summary>A direct child by exact name.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in Children) if (c.IsAlive && c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant by exact name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in Children)
        {
            if (!c.IsAlive) continue;
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public int GetSiblingIndex() => _parent == null ? GameObject.Scene?.RootIndexOf(GameObject) ?? 0 : _parent.Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.PathChanged();
        _parent.Children.Remove(this);
        _parent.Children.Insert(Math.Clamp(index, 0, _parent.Children.Count), this);
    }

    public void DetachChildren()
    {
        for (int i = Children.Count - 1; i >= 0; i--) Children[i].SetParent(null, true);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true) => SetParent(parent, worldPositionStays, fresh: false);

    /// <summary>
    /// <paramref name="fresh"/>: a copy being built, whose own parts announce themselves when they switch on,
    /// so the move changes nothing that existed before and leaves <see cref="HierarchyVersion"/> alone.
    /// </summary>
    internal void SetParent(Transform? parent, bool worldPositionStays, bool fresh)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent != null && parent.IsChildOf(this)) return; // no cycles
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        var oldScene = GameObject.Scene;
        GameObject.GameEngine.ActivityVersion++;
        _parent?.PathChanged();
        if (_parent != null) _parent.Children.Remove(this);
        else oldScene?.RemoveRoot(GameObject);
        _parent = parent;
        if (parent != null)
        {
            parent.Children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else
        {
            GameObject.Scene?.AddRoot(GameObject);
        }
        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Version++;
        PathChanged();
        if (!fresh) HierarchyVersion++;
        GameObject.OnHierarchyActiveChanged(wasActive);
    }
}
