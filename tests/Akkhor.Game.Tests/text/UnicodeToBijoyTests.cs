/*
 * Runs UnicodeToBijoy inside a GameHost and checks which label receives the converted text: the
 * one assigned to output if there is one, else the label on the same object, and with neither a
 * log line in place of an exception.
 */
using Akkhor.Engine;
using Label = Akkhor.Engine.Text;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Text;

public class UnicodeToBijoyTests
{
    private static Label MakeLabel(string name) => new GameObject(name).AddComponent<Label>();

    [Fact]
    public void SetText_writes_the_converted_text_that_an_answer_check_compares()
    {
        using var host = new GameHost();
        var label = MakeLabel("word");
        var u = label.GameObject.AddComponent<UnicodeToBijoy>();
        u.SetText("কর্মে");
        // The vowel sign ‡ moves before g and the reph © after it; text holds this Bijoy form
        // while displayText still gives the Unicode input.
        Assert.Equal("K‡g©", label.text);
        Assert.Equal(new Converter().Convert("কর্মে"), label.text);
        Assert.Equal(FontKind.Bijoy, label.font);
        Assert.Equal("কর্মে", label.displayText);
    }

    [Fact]
    public void An_output_set_in_the_scene_wins_over_the_own_label()
    {
        using var host = new GameHost();
        var own = MakeLabel("own");
        var set = MakeLabel("set");
        // Starts from a known text, so the last assertion can show that this label was not written
        // to.
        own.text = "";
        using (host.World.Batch())
        {
            var u = own.GameObject.AddComponent<UnicodeToBijoy>();
            u.output = set;
        }
        own.GetComponent<UnicodeToBijoy>()!.SetText("গু");
        Assert.Equal("Mz", set.text);
        Assert.Equal("", own.text);
    }

    [Fact]
    public void No_label_at_all_is_logged_not_thrown()
    {
        using var host = new GameHost();
        using var cap = Akkhor.Engine.Logging.Log.Capture();
        var u = new GameObject("bare").AddComponent<UnicodeToBijoy>();
        u.SetText("ক");
        Assert.Null(u.output);
        Assert.Contains(cap.Lines, l => l.Contains("no text label"));
    }
}
