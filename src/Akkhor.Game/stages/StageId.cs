using Akkhor.Game.Core;

namespace Akkhor.Game.Stages;

/// <summary>
/// One adventure stage of a level in every numbering the game uses: its scene's build index, its
/// adventure number (the stage of the question requests, 1 to 10), its <see cref="GameManager.Stage"/>
/// member, its number among the level's stages (the store's <c>currentStage</c> and the progress
/// records), and its tutorial flag. All conversions between them live here.
/// </summary>
public readonly record struct StageId
{
    /// <summary>Adventure stages 1 to 8 are the level's stages 2 to 9; the two word games follow as 10 and 11.</summary>
    public const int AdventureStages = 8;
    public const int WordGames = 2;

    public GameManager.Stage Member { get; }

    public StageId(GameManager.Stage member)
    {
        if (member < GameManager.Stage.Stage01 || member > GameManager.Stage.Stage10)
            throw new ArgumentOutOfRangeException(nameof(member), member, "no such stage");
        Member = member;
    }

    /// <summary>1 to 10: what the question-set request and the clue names call this stage.</summary>
    public int Adventure => (int)Member + 1;

    /// <summary>The stage's place in the level (1 is the lessons): the store's current stage and the record's stage number.</summary>
    public int LevelStage => Adventure + 1;

    /// <summary>The build index of the stage's scene.</summary>
    public int BuildIndex => Adventure <= AdventureStages ? GameScenes.FirstStage + Adventure - 1 : GameScenes.WordBuilding + Adventure - AdventureStages - 1;

    /// <summary>The stored flag "tutsS" + n: the picture tutorial of this stage was seen.</summary>
    public string TutorialKey => PrefKeys.tutsS(Adventure);

    /// <summary>"Stage01" … "Stage10": the member's name, also the folder of the stage's tutorial pictures.</summary>
    public string Name => Member.ToString();

    public bool IsWordGame => Adventure > AdventureStages;

    /// <summary>What the stage does differently from the others.</summary>
    public StageTraits Traits => StageTraits.Of(Member);

    public static StageId FromAdventure(int adventure) => new((GameManager.Stage)(adventure - 1));

    /// <summary>The stage whose scene has this build index, or null for the lesson, home, readers and the boot scene.</summary>
    public static StageId? FromBuildIndex(int buildIndex)
    {
        if (buildIndex >= GameScenes.FirstStage && buildIndex <= GameScenes.LastStage)
            return FromAdventure(buildIndex - GameScenes.FirstStage + 1);
        if (buildIndex == GameScenes.WordBuilding || buildIndex == GameScenes.WordSearch)
            return FromAdventure(AdventureStages + 1 + buildIndex - GameScenes.WordBuilding);
        return null;
    }

    /// <summary>The stage at this place in the level (2 to 11), or null for the lessons (1) and anything else.</summary>
    public static StageId? FromLevelStage(int levelStage)
        => levelStage >= 2 && levelStage <= AdventureStages + WordGames + 1 ? FromAdventure(levelStage - 1) : null;

    /// <summary>The next adventure stage of the level, or null after the last one.</summary>
    public StageId? Next => Adventure < AdventureStages ? FromAdventure(Adventure + 1) : null;

    public static IEnumerable<StageId> All => Enumerable.Range(1, AdventureStages + WordGames).Select(FromAdventure);

    /// <summary>The level's bonus games, in play order: every stage whose traits say it is one.</summary>
    public static IEnumerable<StageId> BonusGames => All.Where(s => s.Traits.BonusGame);

    public override string ToString() => Name;
}
