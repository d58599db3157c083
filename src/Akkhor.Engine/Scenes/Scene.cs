/*
 * Holds the state that SceneSystem works on. A Scene keeps an ordered list of root objects and a
 * loaded flag; an AsyncOperation records one load or unload request. SceneSystem.Step advances the
 * operation and calls Finish, which ends the wait of anything that watches KeepWaiting.
 */
namespace Akkhor.Engine;

/// <summary>A loaded scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private static int _nextHandle;

    public string Name { get; }
    public string name => Name;
    public int BuildIndex { get; }
    public int buildIndex => BuildIndex;
    /// <summary>
    /// The atomic increment gives distinct handles even when worlds create scenes on several
    /// threads.
    /// </summary>
    public int Handle { get; } = Interlocked.Increment(ref _nextHandle);
    public bool IsLoaded { get; internal set; }
    public bool isLoaded => IsLoaded;
    public bool IsPersistent { get; internal init; }

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public IReadOnlyList<GameObject> RootObjects => _roots;
    /// <summary>
    /// Returns a copy without destroyed objects, so it can be shorter than rootCount.
    /// </summary>
    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();
    public int rootCount => _roots.Count;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);
    /// <summary>
    /// The index counts positions after the removal: in A, B, C, moving A to 1 gives B, A, C. An
    /// index out of range goes to the nearest end.
    /// </summary>
    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load or unload in progress. Progress goes 0 → 0.9 → 1; done after at least one frame.</summary>
public sealed class AsyncOperation : CustomYield
{
    /// <summary>
    /// Step skips the operation until the frame count passes this value, and sets it again after
    /// the first stage.
    /// </summary>
    internal int CreatedFrame;
    internal int Stage;
    internal readonly bool IsLoad;
    internal readonly int BuildIndex;
    internal readonly LoadSceneMode Mode;
    internal Scene? Target;

    internal AsyncOperation(bool isLoad, int buildIndex, LoadSceneMode mode, int frame)
    {
        IsLoad = isLoad; BuildIndex = buildIndex; Mode = mode; CreatedFrame = frame;
    }

    public float Progress { get; internal set; }
    public float progress => Progress;
    public bool IsDone { get; internal set; }
    public bool isDone => IsDone;
    /// <summary>The scene this operation loaded or unloaded (once known).</summary>
    public Scene? Scene => Target;
    public event Action<AsyncOperation>? Completed;
    public override bool KeepWaiting => !IsDone;

    /// <summary>
    /// The flags are set before the event, so handlers see a finished operation. A throwing handler
    /// is logged and does not stop the caller. Handlers added after this point are not called.
    /// </summary>
    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        try { Completed?.Invoke(this); } catch (Exception e) { EngineLog.Exception(e, null); }
    }
}
