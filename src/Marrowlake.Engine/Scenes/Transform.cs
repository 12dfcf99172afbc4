/*
 * Holds a local position, z rotation and scale within a tree of transforms and works out the world
 * matrix only when it is read. Changing a local value marks the transform and its descendants
 * dirty; the next matrix read refreshes it, parents first, and takes a new version number. World
 * setters convert to local values and go through the local setters. SetParent updates both ends of
 * the link, then lets the owning GameObject report a change of active state.
 */
using System.Numerics;

namespace Marrowlake.Engine.Scenes;

/// <summary>
/// Position, rotation (degrees about z) and scale relative to the parent. World values are derived and
/// cached; every change bumps <see cref="Version"/> so followers (physics bodies, renderers) can tell.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;
    /// <summary>
    /// Taken on refresh, not on write: three moves with no read between them give one new number.
    /// The counter is shared, so two refreshes never get the same one.
    /// </summary>
    private long _version;
    private static long _globalVersion;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    /// <summary>Changes whenever this transform or any parent moves.</summary>
    public long Version { get { Refresh(); return _version; } }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public float localRotationZ { get => _localRotation; set { _localRotation = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => new(0, 0, _localRotation); set { _localRotation = value.Z; MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _world; } }
    /// <summary>
    /// A matrix with no inverse, such as one with a zero x scale, yields identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get { Refresh(); return _world.Translation; }
        // With an unrotated parent at x = 10 and scale 2, setting world x = 14 stores local x = 2.
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public float rotationZ
    {
        // Angles are summed without wrapping: 350 under a parent at 20 reads as 370.
        get { float r = _localRotation; for (var p = _parent; p is not null; p = p._parent) r += p._localRotation; return r; }
        set { float pr = 0; for (var p = _parent; p is not null; p = p._parent) pr += p._localRotation; localRotationZ = value - pr; }
    }

    public Vector3 eulerAngles { get => new(0, 0, rotationZ); set => rotationZ = value.Z; }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>The object's local x axis in world space.</summary>
    public Vector3 right { get { var m = localToWorldMatrix; return Vector3.Normalize(new Vector3(m.M11, m.M12, 0) + new Vector3(1e-12f, 0, 0)); } }
    /// <summary>
    /// The matrix's second row is where the local y axis points. The tiny offset keeps Normalize
    /// from dividing by zero when that row is zero, and the result is then (0, 1, 0).
    /// </summary>
    public Vector3 up { get { var m = localToWorldMatrix; return Vector3.Normalize(new Vector3(m.M21, m.M22, 0) + new Vector3(0, 1e-12f, 0)); } }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>
    /// Moves along the parent's axes, not the world's or this object's own.
    /// </summary>
    public void Translate(Vector3 delta) => localPosition += delta;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Runs before anything changes, so a refusal leaves the tree intact. A cycle would make
        // each walk up the parents endless.
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");

        // These four must be read before relinking, since afterwards they would be derived from
        // the new parent.
        bool wasActive = gameObject.activeInHierarchy;
        Vector3 worldPos = position;
        float worldRot = rotationZ;
        Vector3 worldScale = lossyScale;

        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 becomes local 3; on the next line, world
            // angle 90 under a parent at 30 becomes 60.
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            _localRotation = worldRot - (newParent?.rotationZ ?? 0);
            MarkDirty();
            position = worldPos;
        }
        else MarkDirty();

        // Comes last so that the App sees the finished links and values.
        gameObject.OnParentChanged(wasActive);
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>Finds a child by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            // Looks at direct children only, takes the first with the name and does not backtrack.
            // Inactive children are found too.
            t = t._children.FirstOrDefault(c => c.name == part);
            if (t is null) return null;
        }
        return t;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        // The index counts the list after removal: in A, B, C, moving A to 1 gives B, A, C.
        // Clamping lets int.MaxValue mean the end.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Cuts only the link to the parent. Nothing is marked dirty or reported, so a clean cached
    /// world matrix keeps its last value.
    /// </summary>
    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// A parent scale near zero leaves the value as it is instead of producing infinity.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        // A dirty transform's descendants are already dirty: a child can only refresh through its parent.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors multiply from the left, so scale applies first, then rotation, then translation,
        // then the parent. Another order would rotate or scale the offset itself.
        var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateRotationZ(_localRotation * (MathF.PI / 180f))
                    * Matrix4x4.CreateTranslation(_localPosition);
        _world = _parent is null ? local : local * _parent.localToWorldMatrix;
        _dirty = false;
        _version = Interlocked.Increment(ref _globalVersion);
    }
}
