using System.Numerics;

namespace HexMerge.Engine.Scene;

/// <summary>
/// Position, scale and rotation of a scene object relative to its parent. Canvas units, origin at the
/// centre, y up; rotation in degrees, positive counter-clockwise.
/// </summary>
public sealed class Transform
{
    // Shared by every transform without children (most objects are leaves): never added to.
    private static readonly List<Transform> s_noChildren = new(0);

    // Made with the first child; a parent's list is never null while it has children.
    private List<Transform>? _children;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    /// <summary>The children in sibling order; a foreach over them allocates nothing.</summary>
    public ChildView Children => new(ChildList);

    /// <summary>The children as the list itself, for the engine's own scene walks (no interface calls per child).</summary>
    internal List<Transform> ChildList => _children ?? s_noChildren;

    public int ChildCount => _children?.Count ?? 0;

    public Vector2 LocalPosition { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Rotation about the screen axis in degrees (positive: counter-clockwise).</summary>
    public float LocalRotation { get; set; }

    /// <summary>Position in canvas space.</summary>
    public Vector2 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in canvas space, degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? LocalRotation : Parent.Rotation + LocalRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>Scale in canvas space (the product of the chain; rotation is not taken into account).</summary>
    public Vector2 LossyScale => Parent is null ? LocalScale : Parent.LossyScale * LocalScale;

    public int SiblingIndex => Parent?._children!.IndexOf(this) ?? GameObject.World.RootIndexOf(GameObject);

    /// <summary>Maps a point of this transform's local space into canvas space.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var p = local * LocalScale;
        if (LocalRotation != 0)
        {
            var r = LocalRotation * (MathF.PI / 180f);
            var (s, c) = MathF.SinCos(r);
            p = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        }

        p += LocalPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    /// <summary>Maps a canvas-space point into this transform's local space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p -= LocalPosition;
        if (LocalRotation != 0)
        {
            var r = -LocalRotation * (MathF.PI / 180f);
            var (s, c) = MathF.SinCos(r);
            p = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        }

        return new Vector2(LocalScale.X == 0 ? 0 : p.X / LocalScale.X, LocalScale.Y == 0 ? 0 : p.Y / LocalScale.Y);
    }

    /// <summary>Re-parents this transform. With <paramref name="keepWorldPosition"/> the canvas position stays.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("a transform cannot become its own descendant");
            }
        }

        var world = keepWorldPosition ? Position : default;
        var wasActive = GameObject.ActiveInHierarchy;
        if (Parent is null)
        {
            GameObject.World.RemoveRoot(GameObject);
        }
        else
        {
            Parent._children!.Remove(this);
        }

        Parent = parent;
        GameObject.World.SceneChanged();
        GameObject.World.TargetsChangedUnder(GameObject);
        if (parent is null)
        {
            GameObject.World.AddRoot(GameObject);
        }
        else
        {
            (parent._children ??= new List<Transform>()).Add(this);
        }

        if (keepWorldPosition)
        {
            Position = world;
        }

        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        var siblings = Parent._children!;
        var from = siblings.IndexOf(this);
        siblings.RemoveAt(from);
        var to = Math.Clamp(index, 0, siblings.Count);
        siblings.Insert(to, this);
        if (to != from)
        {
            GameObject.World.SceneChanged();
            GameObject.World.TargetsChangedUnder(GameObject);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform GetChild(int index) => ChildList[index];

    /// <summary>Finds a descendant by a slash-separated path of names ("bg/title").</summary>
    public Transform? Find(string path)
    {
        // Walked over the path's parts in place: the game looks children up by path every time it builds a window.
        var current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var name = path.AsSpan(range);
            if (name.IsEmpty)
            {
                continue;
            }

            current = current.ChildNamed(name);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    private Transform? ChildNamed(ReadOnlySpan<char> name)
    {
        foreach (var child in ChildList)
        {
            if (name.SequenceEqual(child.GameObject.Name) && !child.GameObject.IsDestroyed)
            {
                return child;
            }
        }

        return null;
    }
}

/// <summary>
/// A transform's children as they stand, read through: behaviours walk them every frame, and a walk over the
/// list as an interface would box its enumerator each time.
/// </summary>
public readonly struct ChildView : IReadOnlyList<Transform>
{
    private readonly List<Transform> _list;

    internal ChildView(List<Transform> list) => _list = list;

    public int Count => _list.Count;

    public Transform this[int index] => _list[index];

    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
