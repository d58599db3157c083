/*
 * Copies one number from GameDataManager into the Text on the same object at every update; without
 * a label or store, or with another target, the old text stays.
 */
using Akkhor.Engine;
using Akkhor.Game.Core;

namespace Akkhor.Game.Stages;

/// <summary>Shows the store's total score ("score") or XP ("xp"), live.</summary>
public class ShowText : Behaviour
{
    public Text? valText;
    public string target = "score";

    protected override void Start() => valText = GetComponent<Text>();

    protected override void Update()
    {
        var gd = GameDataManager.instance;
        if (valText == null || gd == null) return;
        if (target == "score") valText.text = gd.totalScore.ToString();
        else if (target == "xp") valText.text = gd.totalExperiencePoint.ToString();
    }
}
