using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>Copies another label's text once, on the first frame, then rests.</summary>
public class GetTextFromGame : Behaviour
{
    public Text? gameTxt;

    protected override void Update()
    {
        var own = GetComponent<Text>();
        if (own != null && gameTxt != null && !string.IsNullOrEmpty(gameTxt.text)) own.text = gameTxt.text;
        enabled = false;
    }
}
