using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Text;

public class UnicodeToBijoyTests
{
    private sealed class Label : ILabelText
    {
        public string Text { get; set; } = "";
    }

    [Fact]
    public void SetText_writes_the_converted_text_that_an_answer_check_compares()
    {
        var label = new Label();
        var u = new UnicodeToBijoy { output = label };
        u.Awake();
        u.SetText("কর্মে");
        Assert.Equal("K‡g©", label.Text);
        Assert.Equal(new Converter().Convert("কর্মে"), label.Text);
    }

    [Fact]
    public void Without_an_output_it_takes_the_label_on_its_own_object()
    {
        var own = new Label();
        var u = new UnicodeToBijoy(own);
        u.Awake();
        u.SetText("রু");
        Assert.Same(own, u.output);
        Assert.Equal("iz", own.Text);
    }

    [Fact]
    public void An_output_set_in_the_scene_wins_over_the_own_label()
    {
        var own = new Label();
        var set = new Label();
        var u = new UnicodeToBijoy(own) { output = set };
        u.Awake();
        u.SetText("গু");
        Assert.Equal("Mz", set.Text);
        Assert.Equal("", own.Text);
    }

    [Fact]
    public void No_label_at_all_is_logged_not_thrown()
    {
        var u = new UnicodeToBijoy();
        u.Awake();
        u.SetText("ক");
        Assert.Null(u.output);
    }
}
