using System.Collections;
using System.Reflection;

namespace Tavirel.Engine;

/// <summary>
/// A node of the scene tree: a name, a parent, ordered children and components.
/// Later siblings draw on top of earlier ones.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private bool _activeSelf = true;

    /// <summary>Creates a root object in the scene of the running host.</summary>
    public GameObject(string name) : this(name, null) { }

    /// <summary>Creates an object under <paramref name="parent"/> (or a root when null).</summary>
    public GameObject(string name, GameObject? parent)
        : this(parent?.Host ?? EngineHost.Current, name, parent)
    {
    }

    internal GameObject(EngineHost host, string name, GameObject? parent)
    {
        Host = host;
        Name = name;
        Host.World.Attach(this, parent);
    }

    public EngineHost Host { get; }

    public string Name { get; set; }

    public GameObject? Parent => _parent;

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (_parent is null || _parent.ActiveInHierarchy);

    /// <summary>True once the object has been destroyed (at the end of the frame of its Destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until the end of that frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Kept across scene loads (only meaningful on roots).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public int SiblingIndex
    {
        get => _parent is null ? Host.World.RootIndex(this) : _parent._children.IndexOf(this);
        set => Host.World.Move(this, value);
    }

    public GameObject Root => _parent is null ? this : _parent.Root;

    internal List<GameObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    internal GameObject? ParentField { get => _parent; set => _parent = value; }

    internal bool ActiveSelfField { get => _activeSelf; set => _activeSelf = value; }

    /// <summary>Already taken out of its parent's child list by the destruction under way.</summary>
    internal bool Detached { get; set; }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves the object under another parent (null: a root), placed last.</summary>
    public void SetParent(GameObject? parent) => Host.World.Reparent(this, parent);

    /// <summary>Shows or hides the object; enable and disable steps run at once.</summary>
    public void SetActive(bool value) => Host.World.SetActive(this, value);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type} is not a component.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        component.Bind(this);
        _components.Add(component);
        Host.World.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    /// <summary>Components of this object and its descendants in tree order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy)
            {
                return;
            }

            foreach (var c in go._components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    into.Add(t);
                }
            }

            foreach (var child in go._children)
            {
                Collect(child, into, inactive);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var go = this; go is not null; go = go._parent)
        {
            var c = go.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// A descendant by name, active or not: a plain name looks at the children,
    /// "a/b" walks down the path.
    /// </summary>
    public GameObject? FindChild(string path)
    {
        GameObject? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current?._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public bool IsChildOf(GameObject ancestor)
    {
        for (var go = this; go is not null; go = go._parent)
        {
            if (ReferenceEquals(go, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first active object with that name in the running host's scene.</summary>
    public static GameObject? Find(string name) => EngineHost.Current.World.Find(name);

    /// <summary>The first object with that name, shown or hidden, in the running host's scene.</summary>
    public static GameObject? FindIncludingInactive(string name) => EngineHost.Current.World.FindIncludingInactive(name);

    /// <summary>Marks the object for destruction at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => obj?.Host.World.Destroy(obj);

    /// <summary>
    /// Deep-copies a template tree under <paramref name="parent"/>, placed last among its
    /// children. References between objects and components of the template point to the copies.
    /// </summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null) =>
        template.Host.World.Instantiate(template, parent);

    public static T Instantiate<T>(T templateComponent, GameObject? parent = null) where T : Component
    {
        var copy = Instantiate(templateComponent.GameObject, parent);
        var index = templateComponent.GameObject.ComponentList.IndexOf(templateComponent);
        return (T)copy.ComponentList[index];
    }

    public override string ToString() => Name;
}
