using System.Numerics;

namespace FactoryRescue.Platform.Engine;

/// <summary>A named thing in a scene: a transform, a tag, a layer, an active flag and components.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new();
    /// <summary>Grows whenever any object gains or loses a component, so look-ups cached per object know to look again.</summary>
    internal static int ComponentsChanged;
    bool activeSelf = true;
    bool activeInHierarchy;
    internal Scene? scene;
    internal bool persistent;
    internal int rootIndex = -1;

    public SceneObject(string name = "Object") : this(name, Engine.Require()) { }

    internal SceneObject(string name, Engine engine)
    {
        Name = name;
        Engine = engine;
        Transform = new Transform(this);
        engine.RegisterObject(this);
        activeInHierarchy = true;
    }

    /// <summary>Creates an object under <paramref name="parent"/> (local values as given).</summary>
    public SceneObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer
    {
        get => layer;
        set
        {
            if (value == layer) return;
            layer = value;
            Engine.LayerChanges++;
        }
    }
    int layer;
    /// <summary>This object and its children never move once their scene is loaded (walls, floors,
    /// fixed props): the renderer may merge their meshes.</summary>
    public bool IsStatic { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    public bool IsPersistent => persistent;
    public IReadOnlyList<Component> Components => components;
    internal int RootIndex => Engine.RootIndexOf(this);

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{Name}' was destroyed");
        c.Attach(this);
        components.Add(c);
        ComponentsChanged++;
        Engine.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>On this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Object.ActiveInHierarchy) continue;
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>On this object or a descendant, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c is not null) return c;
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var found = tr.GetChild(i).Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).Object.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    // ---- activation -------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        RefreshHierarchyActive();
    }

    internal void OnParentChanged()
    {
        Engine.OnRootStatusChanged(this);
        RefreshHierarchyActive();
    }

    void RefreshHierarchyActive()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent is null || parent.Object.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now) Engine.OnObjectActivated(this);
        else Engine.OnObjectDeactivated(this);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).Object.RefreshHierarchyActive();
    }

    // ---- messages -----------------------------------------------------------------------------

    /// <summary>Calls the public operation <paramref name="method"/> on every component of this object that has it. Returns whether any did.</summary>
    public bool SendMessage(string method, object? argument = null) => MessageTable.Send(this, method, argument, hasArgument: argument is not null);

    /// <summary>As <see cref="SendMessage(string, object?)"/>, but an explicit null argument is passed as null.</summary>
    public bool SendMessageWithArgument(string method, object? argument) => MessageTable.Send(this, method, argument, hasArgument: true);

    // ---- look-ups ------------------------------------------------------------------------------

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => Engine.Require().FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => Engine.Require().FindAllWithTag(tag);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the active objects with this tag: nothing allocated once it is sized.</summary>
    public static void FindAllWithTag(string tag, List<SceneObject> results) => Engine.Require().FindAllWithTag(tag, results);

    /// <summary>The first active object with this name (or a slash path from a root), or null.</summary>
    public static SceneObject? Find(string name) => Engine.Require().FindByName(name);

    public static T? FindFirst<T>() where T : Component => Engine.Require().FindFirst<T>();

    // ---- templates -----------------------------------------------------------------------------

    public static SceneObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => prefab.Instantiate(position, rotation, parent);

    public static SceneObject Instantiate(Prefab prefab, Transform? parent = null)
        => prefab.Instantiate(parent);

    internal void MarkDestroyed() => destroyed = true;
}
