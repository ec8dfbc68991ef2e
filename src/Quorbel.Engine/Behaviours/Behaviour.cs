using System.Collections;

namespace Quorbel.Engine;

/// <summary>
/// Base of the controllers. The engine calls Awake when the object is complete and active, Start at
/// the next frame step before the first Update, Update once per frame while active and enabled, and
/// OnDestroy when the object is destroyed or its scene ends.
/// </summary>
public abstract class Behaviour : Component
{
    bool isEnabled = true;
    internal bool awoken, started, dead;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDestroy() { }

    /// <summary>Disabled behaviours get no Start or Update; their delayed calls and routines go on.</summary>
    public bool enabled { get => isEnabled; set => isEnabled = value; }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => isEnabled && !dead && gameObject.activeInHierarchy;

    internal void RunAwake() { awoken = true; Awake(); }
    internal void RunStart() { started = true; Start(); }
    internal void RunUpdate() => Update();
    internal void RunOnDestroy() => OnDestroy();

    /// <summary>Without an engine (plain unit tests) Awake runs at once.</summary>
    internal void RunAwakeDetached()
    {
        if (gameObject.activeInHierarchy) RunAwake();
    }

    // ---- delayed calls ----

    /// <summary>
    /// Calls the named instance method of this behaviour (public or not, no parameters) once after
    /// the delay. Nothing cancels it but the end of its scene or the destruction of its object.
    /// </summary>
    public void Invoke(string methodName, float seconds)
    {
        var eng = engine;
        if (eng is null) return; // an object outside any frame loop has no calls to run, nor a log to say so
        var method = CallsByName.Find(GetType(), methodName);
        if (method is null)
        {
            eng.Services.Log.Write($"Invoke of {GetType().Name}.{methodName}: there is no such method without parameters.");
            return;
        }
        eng.Calls.Schedule(this, methodName, method, seconds);
    }

    public bool IsInvoking(string methodName) => engine?.Calls.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => engine?.Calls.IsInvoking(this, null) ?? false;

    // ---- routines ----

    /// <summary>
    /// Runs the routine at once up to its first yield, then resumes it as its waits end: null (next
    /// frame), <see cref="WaitSeconds"/>, <see cref="WaitFrameEnd"/>, a nested IEnumerator or
    /// <see cref="Routine"/> (until it ends), or any <see cref="IRoutineWait"/>.
    /// Routines end with their scene, when their object is destroyed or deactivated, and by Stop.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var eng = engine;
        if (eng is null || dead || !gameObject.activeInHierarchy)
        {
            eng?.Services.Log.Write($"Routine of {GetType().Name} not started: the object '{(dead ? "(destroyed)" : gameObject.name)}' is inactive or not in a running scene.");
            return Routine.Finished(this);
        }
        return eng.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.owner != this) return;
        engine?.Routines.Stop(routine);
    }

    public void StopRoutines() => engine?.Routines.StopOf(this);

    /// <summary>The first component of the type on an active object of the active scene.</summary>
    protected T? FindObjectOfType<T>() where T : class => engine?.ActiveScene.FindObjectOfType<T>();
}
