using System.Collections;
using Akkhor.Engine;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// Plays word building: reads the clue, walks to a fruit with each piece of the word in turn and
/// presses the pick button, then goes to the basket and taps the slots in the order of the word.
/// After the last word it takes the key.
/// </summary>
public sealed class Stage9Bot : StageBot
{
    protected override string PlayName => "stage " + Stage9Handler.Id.Adventure;

    private static Stage9Handler? Handler => Stage9Handler.instance;

    private static BasketBehavior? TheBasket => World.Current.FindObjectsOfType<BasketBehavior>(false).FirstOrDefault();

    protected override bool ReadyToPlay() => Handler is { IsLoaded: true } && Player != null && Manager != null;

    protected override IEnumerator Play()
    {
        var h = Handler!;
        yield return CloseTutorial();
        while (!Manager!.isCastleOpened)
        {
            yield return CloseQuestionPanel();
            int posed = h.turn;
            var pieces = h.qDBSTAGE!.questions[posed - 1].syllables;
            // Pieces picked for an earlier attempt that did not end stay in their slots.
            for (int i = h.count; i < pieces.Count; i++)
            {
                var fruit = FruitWith(h, pieces[i]);
                if (fruit == null) yield break;
                yield return WalkTo(() => fruit.Transform.Position, () => h.nearFruit?.GameObject == fruit, 90f);
                yield return StopWalking();
                if (h.nearFruit?.GameObject != fruit) { i--; continue; }
                yield return React();
                int before = h.count;
                yield return Tap(h.pickButton?.GetComponent<RectTransform>());
                yield return WaitFor(() => h.count != before, 1f);
                if (h.count == before) i--;
            }
            var basket = TheBasket!;
            yield return WalkTo(() => basket.Transform.Position, () => basket.playerInside, 90f);
            yield return StopWalking();
            yield return React();
            var converter = new Converter();
            foreach (var piece in pieces)
            {
                var shown = converter.Convert(piece);
                var slot = h.btn.FirstOrDefault(b => b.IsInteractable() && b.Transform.GetChild(0).GetComponent<Text>()?.text == shown);
                if (slot == null) break;
                yield return Tap(slot);
                yield return Wait(0.2f);
            }
            yield return WaitFor(() => h.turn != posed || Manager.isCastleOpened || h.lettersLeftToDrop == 0, 2f);
        }
        yield return TakeKey();
    }

    /// <summary>An unpicked fruit showing <paramref name="piece"/>, the nearest one.</summary>
    private GameObject? FruitWith(Stage9Handler h, string piece)
    {
        var at = PlayerAt;
        return h.optionFruits
            .Select(t => t.GameObject)
            .Where(g => g.ActiveSelf && g.GetComponent<Fruit>()?.piece == piece)
            .OrderBy(g => System.Numerics.Vector3.Distance(g.Transform.Position, at))
            .FirstOrDefault();
    }
}
