using Akkhor.Engine;
using Akkhor.Engine.Logging;

namespace UnicodeAsciiConverter;

/// <summary>Label component: converts Unicode Bengali and writes the Bijoy text into its label.</summary>
public class UnicodeToBijoy : Behaviour
{
    /// <summary>The label written by <see cref="SetText"/>; when left unset it is the label on the component's own object.</summary>
    public Text? output;

    protected override void Awake()
    {
        if (output == null) output = GetComponent<Text>();
    }

    public void SetText(string s)
    {
        if (output == null) output = GetComponent<Text>();
        if (output == null)
        {
            Log.Error("UnicodeToBijoy: no text label to write \"" + s + "\" into");
            return;
        }
        try
        {
            // A new converter per call is cheap: the table is parsed once and shared.
            var converted = new Converter().Convert(s ?? "");
            output.font = FontKind.Bijoy;
            output.text = converted;
        }
        catch (BijoyTableException e)
        {
            Log.Error("UnicodeToBijoy: " + e.Message);
        }
    }
}
