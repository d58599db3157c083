using Akkhor.Engine;

namespace Akkhor.Game.Menus;

/// <summary>
/// The screens of the home canvas in their drawing order, some built with the home and the rest
/// the first time they are asked for: the home is up sooner, and a screen nobody opens costs
/// nothing. A screen built late takes the place among its siblings it would have had if built
/// with the others, so it draws over and under the same screens.
/// </summary>
public sealed class HomeScreens
{
    private sealed class Entry
    {
        public required string Name;
        public Func<GameObject>? Build;
        public GameObject? Screen;
    }

    private readonly Transform _root;
    private readonly List<Entry> _entries = new();
    private bool _building;

    public HomeScreens(Transform root) => _root = root;

    /// <summary>Called with each screen built late, once it is in place (button sounds, volumes).</summary>
    public Action<GameObject>? Built { get; set; }

    /// <summary>A screen already built, in its place in the order.</summary>
    public GameObject Add(GameObject screen)
    {
        _entries.Add(new Entry { Name = screen.Name, Screen = screen });
        return screen;
    }

    /// <summary>A screen built by <paramref name="build"/> the first time it is asked for; it must come back inactive and a child of the root.</summary>
    public void AddLater(string name, Func<GameObject> build) => _entries.Add(new Entry { Name = name, Build = build });

    public bool IsBuilt(string name) => Find(name)?.Screen != null;

    /// <summary>The names of the screens not built yet, in order.</summary>
    public IEnumerable<string> NotBuilt => _entries.Where(e => e.Screen == null).Select(e => e.Name);

    /// <summary>The screen of this name, built now if it was not yet; null for a name it does not know.</summary>
    public GameObject? Get(string name)
    {
        var entry = Find(name);
        if (entry == null) return null;
        if (entry.Screen != null || entry.Build == null) return entry.Screen;
        if (_building || _root.IsDestroyed) return null; // a builder asking for another screen, or a home being unloaded
        _building = true;
        try
        {
            // as a scene is built: Awake and OnEnable wait until the screen is wired
            using (_root.GameObject.World.Batch())
            {
                entry.Screen = entry.Build();
                PutInPlace(entry);
            }
        }
        finally { _building = false; }
        Built?.Invoke(entry.Screen);
        return entry.Screen;
    }

    /// <summary>Builds every screen not built yet, in order.</summary>
    public void BuildAll()
    {
        foreach (var e in _entries.ToArray()) Get(e.Name);
    }

    private Entry? Find(string name)
    {
        foreach (var e in _entries)
            if (e.Name == name) return e;
        return null;
    }

    /// <summary>Just before the first screen after it in the order that is built already; last when none is.</summary>
    private void PutInPlace(Entry entry)
    {
        var t = entry.Screen!.Transform;
        int at = _entries.IndexOf(entry);
        for (int i = at + 1; i < _entries.Count; i++)
        {
            if (_entries[i].Screen is not { } next || next.Transform.ParentTransform != _root) continue;
            t.SetSiblingIndex(next.Transform.GetSiblingIndex());
            return;
        }
        t.SetAsLastSibling();
    }
}

/// <summary>The names of the home's screens (their objects' names under the home canvas).</summary>
public static class HomeScreenNames
{
    public const string Settings = "Settings";
    public const string Character = "Character";
    public const string Levels = "Levels";
    public const string Stages = "Stages";
    public const string Playbooks = "Playbooks";
    public const string Ebooks = "Ebooks";
    public const string Quit = "Quit";
    public const string Leaderboard = "Leaderboard";
}
