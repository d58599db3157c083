/*
 * Keeps one world's scenes and carries out loads and unloads over several frames. Requests become
 * AsyncOperations in a queue, and Step later runs them through Build or Unload, which change the
 * loaded list and the active scene and raise the events. While a builder runs, TargetScene points
 * new objects at the scene being built. The persistent scene stands outside the loaded list, so a
 * Single load leaves its objects alone. SceneManager forwards static calls to the current world's
 * SceneSystem.
 */
namespace Akkhor.Engine;

/// <summary>
/// The scenes of one world: a registry of build index → (name, builder), the loaded scenes in
/// load order, the active scene, the scene of objects kept across loads, and the pending
/// asynchronous operations (one step per frame, so progress can be watched).
/// </summary>
public sealed class SceneSystem
{
    private readonly World _world;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _registry = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<AsyncOperation> _ops = new();
    private Scene? _active;
    /// <summary>
    /// Set only while a scene's builder runs; null otherwise.
    /// </summary>
    private Scene? _building;
    private Scene? _untitled;

    public Scene Persistent { get; }

    internal SceneSystem(World world)
    {
        _world = world;
        Persistent = new Scene("DontDestroyOnLoad", -1) { IsPersistent = true, IsLoaded = true };
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Registering an index again replaces its name and builder.
    /// </summary>
    public void Register(int buildIndex, string name, Action<Scene> build) => _registry[buildIndex] = (name, build);
    public bool IsRegistered(int buildIndex) => _registry.ContainsKey(buildIndex);
    /// <summary>Forgets a scene's builder (loaded copies stay); false when none was registered.</summary>
    public bool Unregister(int buildIndex) => _registry.Remove(buildIndex);
    public int BuildIndexOf(string name)
    {
        foreach (var (i, e) in _registry) if (e.Name == name) return i;
        return -1;
    }
    public string? NameOf(int buildIndex) => _registry.TryGetValue(buildIndex, out var e) ? e.Name : null;
    public int SceneCountInBuildSettings => _registry.Count;

    /// <summary>Loaded scenes in load order (objects kept across loads are not among them).</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;
    public int SceneCount => _loaded.Count;
    public Scene GetSceneAt(int index) => _loaded[index];
    /// <summary>
    /// The same scene can be loaded more than once additively; the one loaded first is returned.
    /// </summary>
    public Scene? GetSceneByBuildIndex(int index) => _loaded.FirstOrDefault(s => s.BuildIndex == index);
    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// Reading this can change state: with no active scene it makes the Untitled scene and adds it
    /// to the loaded list.
    /// </summary>
    public Scene ActiveScene => _active ?? EnsureUntitled();

    public bool SetActiveScene(Scene scene)
    {
        // The persistent scene is refused, so it cannot become the active scene that receives new
        // objects.
        if (!scene.IsLoaded || scene.IsPersistent) return false;
        _active = scene;
        return true;
    }

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    internal Scene TargetScene => _building ?? ActiveScene;

    /// <summary>
    /// Reuses the Untitled scene while it is loaded and makes a new one once it has been unloaded.
    /// It raises no SceneLoaded event.
    /// </summary>
    private Scene EnsureUntitled()
    {
        if (_untitled == null || !_untitled.IsLoaded)
        {
            _untitled = new Scene("Untitled", -1) { IsLoaded = true };
            _loaded.Add(_untitled);
        }
        _active ??= _untitled;
        return _untitled;
    }

    internal void MoveToPersistent(GameObject go)
    {
        // Scenes own root objects only, so asking to keep a child moves its whole tree.
        var root = go.Transform.Root.GameObject;
        var scene = root.OwnScene;
        if (scene == Persistent) return;
        scene?.RemoveRoot(root);
        root.OwnScene = Persistent;
        Persistent.AddRoot(root);
    }

    // ---- operations ----

    public AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation(true, buildIndex, mode, _world.Time.FrameCount);
        // An unregistered index gives an operation that is already finished and never queued. Code
        // waiting on it goes on at once, but its Scene is null and a Completed handler added
        // afterwards does not run.
        if (!_registry.ContainsKey(buildIndex))
        {
            EngineLog.Error($"Scene with build index {buildIndex} is not registered");
            op.Finish();
            return op;
        }
        _ops.Add(op);
        return op;
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = BuildIndexOf(name);
        // The index -1 still goes on to the other overload, so the caller gets an operation back
        // instead of null.
        if (index < 0) EngineLog.Error($"Scene \"{name}\" is not registered");
        return LoadSceneAsync(index, mode);
    }

    /// <summary>Loads a scene at the next frame (the usual synchronous load).</summary>
    public AsyncOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(buildIndex, mode);
    public AsyncOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        // The scene is fixed at the time of the request, so an unload hits this very copy even if
        // others share its build index.
        var op = new AsyncOperation(false, scene.BuildIndex, LoadSceneMode.Additive, _world.Time.FrameCount) { Target = scene };
        _ops.Add(op);
        return op;
    }

    public AsyncOperation UnloadSceneAsync(int buildIndex)
    {
        var scene = GetSceneByBuildIndex(buildIndex);
        if (scene == null)
        {
            EngineLog.Error($"Unload: no loaded scene with build index {buildIndex}");
            var op = new AsyncOperation(false, buildIndex, LoadSceneMode.Additive, _world.Time.FrameCount);
            op.Finish();
            return op;
        }
        return UnloadSceneAsync(scene);
    }

    public AsyncOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        // An unknown name goes through the index overload, which logs the error and returns a
        // finished operation when no loaded scene has that index.
        return scene != null ? UnloadSceneAsync(scene) : UnloadSceneAsync(-12345);
    }

    /// <summary>One step of every pending operation that was started before this frame.</summary>
    internal void Step()
    {
        if (_ops.Count == 0) return;
        int frame = _world.Time.FrameCount;
        // Builders and event handlers may request more scenes during the loop, so it runs over a
        // copy. The new requests carry this frame's number and wait for a later one.
        foreach (var op in _ops.ToArray())
        {
            // A load requested in frame 10 reaches 0.9 in frame 11 and is built in frame 12, if
            // Step runs once in each. An unload has one stage and is done in frame 11.
            if (op.IsDone || op.CreatedFrame >= frame) continue;
            if (!op.IsLoad)
            {
                // Unload ignores a scene that is no longer loaded, so two requests for the same
                // scene both finish.
                if (op.Target != null) Unload(op.Target);
                op.Finish();
                continue;
            }
            if (op.Stage == 0)
            {
                op.Stage = 1;
                op.Progress = 0.9f;
                op.CreatedFrame = frame; // activation on a later frame
                continue;
            }
            // Target is set before Finish so that Completed handlers can read the scene.
            // SceneLoaded has already been raised inside Build by then.
            op.Target = Build(op.BuildIndex, op.Mode);
            op.Finish();
        }
        _ops.RemoveAll(o => o.IsDone);
    }

    /// <summary>
    /// Makes the scene, adds it to the loaded list and runs its registered builder. In Single mode
    /// the old scenes are unloaded first, so old and new objects do not exist side by side.
    /// </summary>
    private Scene Build(int buildIndex, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) Unload(s);

        var (name, build) = _registry[buildIndex];
        var scene = new Scene(name, buildIndex) { IsLoaded = true };
        _loaded.Add(scene);
        // An additive load takes over as active scene only when there is no loaded active scene.
        if (mode == LoadSceneMode.Single || _active == null || !_active.IsLoaded) _active = scene;

        // The earlier value is put back in the finally block, so new objects stop going to this
        // scene even if something throws.
        var previous = _building;
        _building = scene;
        try
        {
            using (_world.Batch())
            {
                // A builder that throws is logged, and the scene stays loaded with whatever it had
                // made. SceneLoaded is still raised and the operation still finishes.
                try { build(scene); }
                catch (Exception e) { EngineLog.Error($"Building scene {name} failed: {e}"); }
            }
        }
        finally { _building = previous; }
        // Raised after the batch has closed and _building is restored. Objects that handlers
        // create go to the active scene, which after an additive load may be a different one.
        try { SceneLoaded?.Invoke(scene, mode); } catch (Exception e) { EngineLog.Exception(e, null); }
        return scene;
    }

    private void Unload(Scene scene)
    {
        if (!scene.IsLoaded) return;
        // The loop uses a copy because destroying a root may change the list. The scene still
        // counts as loaded while its objects are destroyed.
        foreach (var root in scene.RootObjects.ToArray()) _world.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        // The longest-loaded remaining scene becomes active. With none left this is null, and the
        // next read of ActiveScene makes an Untitled one.
        if (_active == scene) _active = _loaded.FirstOrDefault();
        try { SceneUnloaded?.Invoke(scene); } catch (Exception e) { EngineLog.Exception(e, null); }
    }

    internal void UnloadAll()
    {
        foreach (var s in _loaded.ToArray()) Unload(s);
        // The persistent scene is not in the loaded list, so its roots are destroyed separately.
        // The scene itself stays marked as loaded.
        foreach (var root in Persistent.RootObjects.ToArray()) _world.DestroyNow(root);
    }
}

/// <summary>The current world's scenes, read in the familiar way.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each call, so the calls follow whichever world is current at that moment.
    /// </summary>
    private static SceneSystem S => World.Current.Scenes;
    public static int sceneCount => S.SceneCount;
    public static int sceneCountInBuildSettings => S.SceneCountInBuildSettings;
    public static Scene GetActiveScene() => S.ActiveScene;
    public static bool SetActiveScene(Scene s) => S.SetActiveScene(s);
    public static Scene GetSceneAt(int i) => S.GetSceneAt(i);
    public static Scene? GetSceneByBuildIndex(int i) => S.GetSceneByBuildIndex(i);
    public static Scene? GetSceneByName(string n) => S.GetSceneByName(n);
    public static AsyncOperation LoadSceneAsync(int i, LoadSceneMode m = LoadSceneMode.Single) => S.LoadSceneAsync(i, m);
    public static AsyncOperation LoadSceneAsync(string n, LoadSceneMode m = LoadSceneMode.Single) => S.LoadSceneAsync(n, m);
    /// <summary>
    /// Like the Async form, this only queues the load; the new scene does not exist yet when the
    /// call returns.
    /// </summary>
    public static AsyncOperation LoadScene(int i, LoadSceneMode m = LoadSceneMode.Single) => S.LoadScene(i, m);
    public static AsyncOperation LoadScene(string n, LoadSceneMode m = LoadSceneMode.Single) => S.LoadScene(n, m);
    public static AsyncOperation UnloadSceneAsync(int i) => S.UnloadSceneAsync(i);
    public static AsyncOperation UnloadSceneAsync(string n) => S.UnloadSceneAsync(n);
    public static AsyncOperation UnloadSceneAsync(Scene s) => S.UnloadSceneAsync(s);
}
