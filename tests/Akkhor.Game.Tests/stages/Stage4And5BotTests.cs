using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.Game.Tests.Stages;

/// <summary>The autoplay bots of the cave of doors and of the fishing pond play their stages headless, against the loopback server.</summary>
[Collection("stage")]
public sealed class Stage4And5BotTests(ITestOutputHelper output) : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    private static string Where() => Stage4Handler.instance is { } s
        ? $", door {s.ansDoor?.Position}, clickable {s.buttonClickable}, trap room {s.InTrapRoom}, selected {DoorStage4.selectedTransform?.Name}, turn {s.turn}"
        : "";

    public static TheoryData<int, string, bool> Runs => new()
    {
        { 4, "normal", true },
        { 4, "child", false }, // a first visit: the child pages through the tutorial first
        { 5, "normal", true },
        { 5, "child", false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_bot_wins_the_stage(int adventure, string paceName, bool tutorialSeen)
    {
        var stage = StageScenes.Of(StageId.FromAdventure(adventure))!;
        using var h = new StageHarness(level: 1, tutorialSeen: tutorialSeen, apiBase: _server.BaseUrl);
        IQuizHandler handler = adventure == 4 ? h.Load<Stage4Handler>(stage) : h.Load<Stage5Handler>(stage);
        var bot = AutoplayBots.Start(h.Host.World, stage.BuildIndex, AutoplayPace.Parse(paceName)!)!;
        bool walked = false;
        Assert.True(h.Host.RunUntil(() =>
        {
            walked |= Joystick.isUsingJoystick && h.Kit.Joystick.IsHeld;
            return bot.IsFinished;
        }, timeoutSeconds: 900, realTimeoutSeconds: 900), $"the {paceName} bot did not finish (attempts {h.Manager.attemptsCount}, health {h.Manager.health})");

        var r = bot.Result!;
        output.WriteLine($"{r.Line} ({r.Reason})");
        Assert.True(r.Won, $"{r.Line}: {r.Reason} (attempts {h.Manager.attemptsCount}, armour {h.Manager.armourHealth}, health {h.Manager.health}, at {h.Kit.Player.Transform.Position}, input off {h.Kit.PlayerBehaviour.inputOff}{Where()})");
        Assert.True(walked, "the character never moved by the joystick");
        Assert.Equal(1, Prefs.GetInt(stage.Id.TutorialKey, 0));
        Assert.InRange(r.Stars, 1, 3);
        Assert.Matches($@"^autoplay: stage {adventure} won stars [123] score \d+ time \d+\.\d s$", r.Line);
        // Every answer was read right (a fish may swim into the tap between the look and the tap), and the key was taken.
        if (adventure == 4) Assert.Equal(StageRules.QuestionsPerStage, h.Manager.attemptsCount);
        else Assert.InRange(h.Manager.attemptsCount, StageRules.QuestionsPerStage, StageRules.QuestionsPerStage + 3);
        Assert.False(h.Manager.castleBehaviour!.key!.ActiveSelf);
    }
}
