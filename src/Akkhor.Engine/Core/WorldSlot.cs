namespace Akkhor.Engine;

/// <summary>
/// A value kept once per world: a manager's single live copy, a selection a scene shares.
/// Declared static by the code that owns it, but each world holds its own value, so two worlds
/// in one process (tests side by side, a window beside a headless run) never see each other's.
/// </summary>
/// <example>
/// <code>
/// private static readonly WorldSlot&lt;Menu?&gt; _instance = new();
/// public static Menu? instance { get => _instance.Value; set => _instance.Value = value; }
/// </code>
/// </example>
public sealed class WorldSlot<T>
{
    private readonly T _initial;

    /// <summary>Where this slot's value sits in every world's slot table.</summary>
    internal int Index { get; } = World.NewSlotIndex();

    /// <param name="initial">What a world holds before anything is set there.</param>
    public WorldSlot(T initial = default!) => _initial = initial;

    /// <summary>The value in the current world. Reading without a world gives the initial value and makes none.</summary>
    public T Value
    {
        get => World.CurrentOrNull is { } w ? Get(w) : _initial;
        set => Set(World.Current, value);
    }

    public T Get(World world) => world.GetSlot(this, _initial);

    public void Set(World world, T value) => world.SetSlot(this, value);
}
