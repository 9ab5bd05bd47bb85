using System.Collections;
using System.Reflection;

namespace Tavirel.Engine;

/// <summary>
/// Base of every scene component. The host calls, in this order: <see cref="Awake"/> when the
/// object first becomes active, <see cref="OnEnable"/> each time it becomes active and enabled,
/// <see cref="Start"/> before its first <see cref="Update"/>, then <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame, <see cref="OnDisable"/> when hidden or disabled, and
/// <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not on an object yet.");

    public EngineHost Host => GameObject.Host;

    public string Name => GameObject.Name;

    /// <summary>Enabled components get their frame steps; disabling does not stop their routines.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Host.World.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnableRaised { get; set; }

    internal long Sequence { get; set; }

    internal int Order { get; set; }

    internal void Bind(GameObject go) => _gameObject = go;

    internal Component CloneRaw() => (Component)MemberwiseClone();

    internal void ResetForCopy()
    {
        _gameObject = null;
        IsDestroyed = false;
        Awoken = false;
        Started = false;
        EnableRaised = false;
    }

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunOnDisable() => OnDisable();

    internal void RunOnDestroy() => OnDestroy();

    internal void RunOnCopied(Component source) => OnCopied(source);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>
    /// Starts a routine. It runs at once up to its first wait, then resumes in later frames.
    /// It stops when this component's object is hidden or destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => Host.Routines.Stop(routine);

    public void StopAllCoroutines() => Host.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(Action action, float seconds) => Host.Routines.Invoke(this, action, seconds);

    /// <summary>Calls the parameterless method of that name after <paramref name="seconds"/>.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            Log.Error($"Invoke: no method '{methodName}' on {GetType().Name}.");
            return;
        }

        Host.Routines.Invoke(this, () => method.Invoke(this, null), seconds);
    }

    public void CancelInvoke() => Host.Routines.CancelInvokes(this);

    public bool IsInvoking() => Host.Routines.HasInvokes(this);

    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);

    public static void Destroy(Component? component) => component?.Host.World.Destroy(component);

    /// <summary>
    /// The singleton rule of long-lived services: the first component of its kind becomes
    /// <paramref name="instance"/> and its object survives scene loads; a later copy destroys its own
    /// object and gets false, after which it must do nothing more (and tear nothing down).
    /// </summary>
    protected bool RegisterSingleton<T>(HostStatic<T> instance) where T : Component
    {
        if (instance.Get(Host) is { } existing && existing != this)
        {
            Destroy(GameObject);
            return false;
        }

        instance.Set(Host, (T)this);
        DontDestroyOnLoad(GameObject);
        return true;
    }

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.Root.SurvivesSceneLoad = true;

    public static GameObject Instantiate(GameObject template, GameObject? parent = null) => GameObject.Instantiate(template, parent);

    public static T Instantiate<T>(T template, GameObject? parent = null) where T : Component => GameObject.Instantiate(template, parent);

    /// <summary>The first active component of that type in the running host's scene, or null.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class =>
        EngineHost.Current.World.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class =>
        EngineHost.Current.World.FindAll<T>(includeInactive);

    /// <summary>Makes a field copy for <see cref="GameObject.Instantiate(GameObject, GameObject?)"/>; override to deep-copy owned state.</summary>
    protected virtual void OnCopied(Component source) { }

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
