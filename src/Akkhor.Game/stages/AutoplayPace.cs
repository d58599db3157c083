namespace Akkhor.Game.Stages;

/// <summary>
/// How fast an autoplay bot plays: how long it reads each panel, how far it pushes the joystick
/// (a fraction of its reach) and how late it reacts to what happens.
/// </summary>
public sealed record AutoplayPace(string Name, float ReadSeconds, float JoystickReach, float ReactionSeconds)
{
    /// <summary>A practised player: a glance at each panel, the stick pushed all the way, quick reactions.</summary>
    public static readonly AutoplayPace Normal = new("normal", 1f, 1f, 0.25f);

    /// <summary>A young child: reads each panel for 3 s, pushes the stick half way, reacts a second late.</summary>
    public static readonly AutoplayPace Child = new("child", 3f, 0.5f, 1f);

    public static IReadOnlyList<AutoplayPace> All { get; } = [Normal, Child];

    /// <summary>The pace of that name ("normal", "child"); null for any other.</summary>
    public static AutoplayPace? Parse(string? name) => All.FirstOrDefault(p => p.Name == name);
}
