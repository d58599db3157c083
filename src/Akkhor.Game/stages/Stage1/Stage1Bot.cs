using System.Collections;
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays the sound quiz: for each question it closes the big panel after listening, walks into the
/// box that holds the answer, presses that box's tick, and after the last question takes the key.
/// </summary>
public sealed class Stage1Bot : StageBot
{
    protected override string PlayName => "stage " + Stage1Handler.StageNumber;

    private static Stage1Handler? Handler => Stage1Handler.instance;

    protected override bool ReadyToPlay() => Handler is { IsLoaded: true } && Player != null && Manager != null;

    protected override IEnumerator Play()
    {
        var h = Handler!;
        yield return CloseTutorial();
        yield return AnswerBoxQuiz(() => h.ansBox, () => h.turn, () => h.buttonClickable);
        yield return TakeKey();
    }
}
