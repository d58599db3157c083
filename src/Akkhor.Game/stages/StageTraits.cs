namespace Akkhor.Game.Stages;

/// <summary>
/// What one stage does differently from the others, as data. Shared code reads a trait instead of
/// asking which stage it is in, so a new stage is one row of <see cref="Of"/>.
/// </summary>
public sealed record StageTraits
{
    /// <summary>Once the child has made the big question panel small, it stays small (the bird stage plays by ear).</summary>
    public bool KeepsBigPanelSmall { get; init; }

    /// <summary>Share of the win or fail pose after which the character may move again; null: when the pose ends.</summary>
    public float? InputBackDuringPose { get; init; }

    /// <summary>The stage has its own controls instead of the on-screen joystick (the boat).</summary>
    public bool HidesJoystick { get; init; }

    /// <summary>Opening the castle leaves its gate shut; the stage opens the way to the key itself.</summary>
    public bool CastleGateStaysShut { get; init; }

    /// <summary>Winning this stage completes the level: the next level opens. The two word games after it are bonus games and open nothing.</summary>
    public bool CompletesLevel { get; init; }

    /// <summary>
    /// A bonus game of the level: the stage list offers it once the level is completed, and its
    /// result is kept and uploaded like any stage's but opens nothing.
    /// </summary>
    public bool BonusGame { get; init; }

    /// <summary>The free camera and the follow camera are not linked.</summary>
    public bool FollowCameraUnlinked { get; init; }

    /// <summary>Answer boxes only show their tick marker when the character comes near; something else selects them.</summary>
    public bool BoxesOnlyShowTick { get; init; }

    private static readonly StageTraits Plain = new();

    private static readonly Dictionary<GameManager.Stage, StageTraits> Rows = new()
    {
        [GameManager.Stage.Stage04] = new() { CastleGateStaysShut = true },
        [GameManager.Stage.Stage07] = new()
        {
            KeepsBigPanelSmall = true, InputBackDuringPose = 0.68f, FollowCameraUnlinked = true, BoxesOnlyShowTick = true,
        },
        [GameManager.Stage.Stage08] = new() { HidesJoystick = true, CompletesLevel = true },
        [GameManager.Stage.Stage09] = new() { BonusGame = true },
        // The word search is played by touching the tiles: there is no character to walk.
        [GameManager.Stage.Stage10] = new() { BonusGame = true, HidesJoystick = true },
    };

    public static StageTraits Of(GameManager.Stage stage) => Rows.GetValueOrDefault(stage, Plain);
}
