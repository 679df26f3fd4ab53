/*
 * Builds the scene graph and keeps each live node in one ordered list: its parent's ChildList, or
 * its scene's RootList when it has no parent. Changes of parent, scene or order move the node
 * between or within these lists, and the searches walk them in order. The active state is cached
 * in each node and pushed down the tree when a flag or a parent changes, and that push wakes or
 * puts to sleep the components. Destruction runs from the leaves up and takes the node out of its
 * list last. Creation, tag and name searches go through World.Current, so they depend on its scene
 * manager.
 */
namespace Fabrilo.Engine;

/// <summary>
/// A node of the scene graph: name, tag, layer, active flag, ordered children, a transform and components.
/// A new node joins the active scene as a root.
/// </summary>
public sealed class Node : EngineObject
{
    internal readonly List<Node> ChildList = new();
    internal readonly List<Component> ComponentList = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of the node's own flag and the parent's cached value. Any change to either
    /// input must go through UpdateActiveInHierarchy, or components keep running in a branch that
    /// is off.
    /// </summary>
    bool _activeInHierarchy;

    public Node(string name = "Node") : this(name, null) { }

    public Node(string name, Node? parent)
    {
        Name = name;
        Transform = new Transform(this);
        var world = World.Current;
        Scene = world.SceneManager.ActiveScene;
        // A destroyed parent counts as none, so the node becomes a root of the active scene. With
        // a live parent, the parent's scene replaces the active one, which matters for persistent
        // parents.
        if (parent != null && !parent.IsDestroyed)
        {
            Parent = parent;
            Scene = parent.Scene;
            parent.ChildList.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            Scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        // The number is used as a bit position in culling masks, so it must fit the 32 bits of an
        // int.
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }
    int _layer;

    public Transform Transform { get; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public Node GetChild(int index) => ChildList[index];
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Kept across single-mode scene loads.</summary>
    public bool IsPersistent => Root.Scene.IsPersistentScene;

    public Node Root
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n;
        }
    }

    public static void DontDestroyOnLoad(Node node)
    {
        // The whole tree moves, even when a deep child is passed, because scene membership is held
        // by roots.
        var root = node.Root;
        var persistent = World.Current.SceneManager.PersistentScene;
        if (root.Scene == persistent) return;
        root.Scene.RemoveRoot(root);
        persistent.AddRoot(root);
        // AddRoot sets the scene of the root only; the descendants are brought along here.
        root.SetSceneRecursive(persistent);
    }

    public void SetActive(bool active)
    {
        // Under an inactive parent only the own flag changes and nothing wakes; the flag takes
        // effect when the parent is turned on.
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        var parentActive = Parent == null || Parent._activeInHierarchy;
        UpdateActiveInHierarchy(parentActive);
    }

    /// <summary>Moves the node under another parent (or to the root of its scene for null).</summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == Parent || IsDestroyed) return;
        // The walk starts at the new parent itself, so making a node its own parent is refused
        // too. A cycle would make Root loop forever.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        // The world pose has to be read while the old parent is still linked, since it is put back
        // under the new one below.
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;
        if (Parent != null) Parent.ChildList.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else Scene.AddRoot(this);
        Transform.MarkDirty();
        if (worldPositionStays)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
            var ps = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            // Divides the world scale by the parent's on each axis: world 6 under a parent of 2
            // gives local 3. An axis where the parent is 0 takes the world value, avoiding a
            // division by zero.
            Transform.LocalScale = new System.Numerics.Vector3(
                ps.X != 0 ? worldScale.X / ps.X : worldScale.X,
                ps.Y != 0 ? worldScale.Y / ps.Y : worldScale.Y,
                ps.Z != 0 ? worldScale.Z / ps.Z : worldScale.Z);
        }
        // Runs last, so components that wake or go to sleep here already see the new parent, scene
        // and pose.
        UpdateActiveInHierarchy(parent == null || parent._activeInHierarchy);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.ChildList ?? Scene.RootList;
        list.Remove(this);
        // The clamp uses the count after removal, so the index is the final position: moving A to
        // 2 in A, B, C leaves B, C, then inserts at the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => (Parent?.ChildList ?? Scene.RootList).IndexOf(this);

    /// <summary>A direct or deeper child by name, or by a "a/b/c" path of names.</summary>
    public Node? FindChild(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            Node? n = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                // Each path step looks at direct children only and takes the first match, without
                // going back to try a later sibling of the same name.
                n = n?.ChildList.FirstOrDefault(c => c.Name == part);
                if (n == null) return null;
            }
            return n;
        }
        // The direct children are all checked before going deeper, so a near match wins over one
        // inside an earlier sibling. Inactive nodes are found as well.
        foreach (var c in ChildList)
            if (c.Name == nameOrPath) return c;
        foreach (var c in ChildList)
        {
            var d = c.FindChild(nameOrPath);
            if (d != null) return d;
        }
        return null;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed node '{Name}'");
        // The owner must be set before Activate runs. On an inactive node, activation waits until
        // UpdateActiveInHierarchy turns the node on.
        c.Node = this;
        ComponentList.Add(c);
        if (ActiveInHierarchy) c.Activate();
    }

    public T? GetComponent<T>() where T : class
    {
        // T is only required to be a class type, so interfaces and base types work too; the
        // earliest added match wins.
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in ChildList)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in ChildList) child.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>All nodes below this one, depth first, this one first.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        // Children are copied when the walk reaches this node, so a caller may add or remove some
        // between steps without breaking the enumeration.
        foreach (var c in ChildList.ToArray())
        foreach (var d in c.SelfAndDescendants())
            yield return d;
    }

    // ---- finding ----

    /// <summary>The first active node of that name in the loaded scenes, or a "a/b" path from a root.</summary>
    public static Node? Find(string name)
    {
        foreach (var root in World.Current.SceneManager.AllRoots())
        {
            if (!root.ActiveInHierarchy) continue;
            if (name.Contains('/'))
            {
                var slash = name.IndexOf('/');
                if (root.Name != name[..slash]) continue;
                // For "a/b" the rest is the plain name "b", which FindChild matches at any depth
                // below the root; for "a/b/c" the rest is still a path, matched step by step.
                var n = root.FindChild(name[(slash + 1)..]);
                if (n != null && n.ActiveInHierarchy) return n;
                continue;
            }
            var found = FindActive(root, name);
            if (found != null) return found;
        }
        return null;
    }

    static Node? FindActive(Node n, string name)
    {
        // An inactive node has no active descendants, so the whole branch can be skipped.
        if (!n.ActiveInHierarchy) return null;
        if (n.Name == name) return n;
        foreach (var c in n.ChildList)
        {
            var f = FindActive(c, name);
            if (f != null) return f;
        }
        return null;
    }

    public static Node? FindWithTag(string tag)
    {
        foreach (var root in World.Current.SceneManager.AllRoots())
        foreach (var n in root.SelfAndDescendants())
            if (n.Tag == tag && n.ActiveInHierarchy) return n;
        return null;
    }

    public static List<Node> FindAllWithTag(string tag)
    {
        var list = new List<Node>();
        foreach (var root in World.Current.SceneManager.AllRoots())
        foreach (var n in root.SelfAndDescendants())
            if (n.Tag == tag && n.ActiveInHierarchy) list.Add(n);
        return list;
    }

    /// <summary>Every live node of the loaded scenes, active or not.</summary>
    public static IEnumerable<Node> All()
    {
        foreach (var root in World.Current.SceneManager.AllRoots().ToArray())
        foreach (var n in root.SelfAndDescendants())
            yield return n;
    }

    public override string ToString() => $"Node({Name})";

    // ---- internals ----

    void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in ChildList) c.SetSceneRecursive(scene);
    }

    void UpdateActiveInHierarchy(bool parentActive)
    {
        var now = parentActive && _activeSelf;
        // Descendants depend on this value alone, so an unchanged one ends the walk. A node
        // switched off by its own flag stays off when its parent wakes, and so does its subtree.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Parents wake before their children; children go to sleep before their parents.
        if (now)
        {
            // The new state is already stored, so a component added during a wake-up is activated
            // by AttachComponent; the copied list leaves it out, and it is not activated twice.
            foreach (var c in ComponentList.ToArray()) if (!c.IsDestroyed) c.Activate();
            foreach (var child in ChildList.ToArray()) child.UpdateActiveInHierarchy(true);
        }
        else
        {
            foreach (var child in ChildList.ToArray()) child.UpdateActiveInHierarchy(false);
            foreach (var c in ComponentList.ToArray()) if (!c.IsDestroyed) c.Deactivate();
        }
    }

    internal override void DestroyNow()
    {
        // A node queued for destruction may already have gone with its parent, so a second call
        // must do nothing.
        if (IsDestroyed) return;
        // Each child removes itself from ChildList as it goes, hence the copy.
        foreach (var child in ChildList.ToArray()) child.DestroyNow();
        foreach (var c in ComponentList.ToArray()) c.DestroyNow();
        if (Parent != null) Parent.ChildList.Remove(this);
        else Scene.RemoveRoot(this);
        _activeInHierarchy = false;
        // Set at the end, so the node still reads as live while its children and components are
        // torn down.
        IsDestroyed = true;
    }

    internal void RemoveComponent(Component c) => ComponentList.Remove(c);

    internal void DestroyNowFromSceneUnload() => DestroyNow();
}
