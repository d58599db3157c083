/*
 * Starts the tween chosen by instructionObjects on every enable; ThroughFishingHookText has no
 * case and stays still.
 */
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>Animates a pointing hand or a caption each time it appears.</summary>
public class InstructionAnimation : Behaviour
{
    public enum InstructionObjects { Finger = 0, FishingpositionText = 1, ThroughFishingHookText = 2 }

    public InstructionObjects instructionObjects;

    protected override void OnEnable()
    {
        var t = Transform;
        switch (instructionObjects)
        {
            case InstructionObjects.Finger:
                // Three legs of 1.5 seconds, 4.5 in all: X goes to 70, then Join moves both axes
                // together to (30, 10) and on to (-10, -40).
                DOTween.Sequence()
                    .Append(t.DOLocalMoveX(70, 1.5f))
                    .Append(t.DOLocalMoveY(10, 1.5f)).Join(t.DOLocalMoveX(30, 1.5f))
                    .Append(t.DOLocalMoveY(-40, 1.5f)).Join(t.DOLocalMoveX(-10, 1.5f))
                    .SetTarget(t);
                break;
            case InstructionObjects.FishingpositionText:
                t.DOScale(1f, 1f).SetEase(Ease.OutBounce);
                break;
        }
    }
}
