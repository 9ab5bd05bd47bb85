/*
 * Supplies components that record or count engine callbacks and let a test act from inside them.
 * Probe writes its journal entry first and then runs the matching hook, so the entry exists even
 * when the hook throws or destroys the object. EarlyProbe changes only the execution order,
 * SingletonProbe keeps its first instance across scene loads, and RoutineRunner starts the
 * coroutines handed to it.
 */
using System.Collections;
using Tavirel.Engine;

namespace Tavirel.Engine.Tests.Runtime;

/// <summary>Records its lifecycle calls into a shared journal.</summary>
public class Probe : Component
{
    public List<string> Journal = new();
    public string Tag = "";
    public Action<Probe>? OnAwake;
    public Action<Probe>? OnStart;
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnDestroyed;

    protected override void Awake()
    {
        Journal.Add($"{Tag}.Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Journal.Add($"{Tag}.OnEnable");

    protected override void Start()
    {
        Journal.Add($"{Tag}.Start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Journal.Add($"{Tag}.Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Add($"{Tag}.LateUpdate");

    protected override void OnDisable() => Journal.Add($"{Tag}.OnDisable");

    protected override void OnDestroy()
    {
        Journal.Add($"{Tag}.OnDestroy");
        OnDestroyed?.Invoke(this);
    }
}

[ExecutionOrder(-100)]
public sealed class EarlyProbe : Probe
{
}

/// <summary>A singleton as the app's long-lived services write it.</summary>
public sealed class SingletonProbe : Component
{
    private static readonly HostStatic<SingletonProbe> s_instance = new();

    public static SingletonProbe? Instance => s_instance.Value;

    public int TeardownCount;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            // Destroy does not end the method: without the return, the duplicate would replace the
            // first instance and be kept across scene loads.
            Destroy(GameObject);
            return;
        }

        s_instance.Value = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // Only the registered instance counts its teardown, so destroying a duplicate leaves the
        // counts at 0.
        if (Instance == this)
        {
            TeardownCount++;
        }
    }
}

public sealed class RoutineRunner : Component
{
    public List<string> Journal = new();

    public Coroutine Run(IEnumerator body) => StartCoroutine(body);
}
