namespace UnicodeAsciiConverter;

/// <summary>Label component: converts Unicode Bengali and writes the Bijoy text into its label.</summary>
public class UnicodeToBijoy
{
    /// <summary>The label written by <see cref="SetText"/>; when left unset it is the label on the component's own object.</summary>
    public ILabelText? output;

    private readonly ILabelText? ownLabel;

    public UnicodeToBijoy(ILabelText? ownLabel = null) => this.ownLabel = ownLabel;

    /// <summary>On creation: fall back to the label on the own object.</summary>
    public void Awake()
    {
        output ??= ownLabel;
    }

    public void SetText(string s)
    {
        output ??= ownLabel;
        if (output == null)
        {
            Console.Error.WriteLine("UnicodeToBijoy: no text label to write \"" + s + "\" into");
            return;
        }
        try
        {
            // A new converter per call is cheap: the table is parsed once and shared.
            output.Text = new Converter().Convert(s);
        }
        catch (BijoyTableException e)
        {
            Console.Error.WriteLine("UnicodeToBijoy: " + e.Message);
        }
    }
}
