/*
 * Tests the multiplication question that stands between the home's outside links and the browser.
 * Each run clicks a link twice in the same home: first with a wrong answer, which must close the
 * panel and open nothing, then with the right one, which must launch exactly the page of that
 * link. The question text is also worked out independently, to show that the answer marked as
 * right is the true product.
 */
using Akkhor.Engine;
using Akkhor.Game.Menus;
using Akkhor.Game.Tests.Support;

namespace Akkhor.Game.Tests.Menus;

/// <summary>
/// Classes that share this collection name run one after another, which matters here because
/// ParentalGate.instance is static.
/// </summary>
[Collection(GameStatics.Name)]
public class ParentalGateTests
{
    private const string Card = "HomeCanvas/ParentalGate/Panel/Card/";

    /// <summary>
    /// Gives the four labels in button order, so position i here matches correctIndex i.
    /// </summary>
    private static string[] Answers(HomeHost h) =>
        Enumerable.Range(1, 4).Select(i => h.Find<Engine.Text>(Card + "Answer" + i + "/Text").text).ToArray();

    [Theory]
    [InlineData("HomeCanvas/Home/Links/Terms", "https://maker.test/terms-and-conditions")]
    [InlineData("HomeCanvas/Home/Links/Privacy", "https://maker.test/privacy-and-policy")]
    public void A_right_answer_opens_the_page_and_a_wrong_one_closes_the_check(string link, string url)
    {
        using var h = new HomeHost();
        var gate = ParentalGate.instance!;

        Assert.True(h.Click(link));
        h.Host.RunFrames(1);
        Assert.True(h.Obj("HomeCanvas/ParentalGate/Panel").ActiveSelf);
        var shown = Answers(h);
        Assert.All(shown, a => Assert.True(int.TryParse(a, out _), $"answer label \"{a}\" is not a number"));
        // Four different numbers leave just one right answer on the buttons.
        Assert.Equal(4, shown.Distinct().Count());
        Assert.Contains("times", h.Find<Engine.Text>(Card + "Question").text);
        int wrong = (gate.correctIndex + 1) % 4;
        Assert.True(h.Click(Card + "Answer" + (wrong + 1)));
        Assert.False(h.Obj("HomeCanvas/ParentalGate/Panel").ActiveSelf);
        Assert.Empty(h.Browsed);

        Assert.True(h.Click(link));
        h.Host.RunFrames(1);
        // the numbers in the question multiply to the answer on the right button
        var q = h.Find<Engine.Text>(Card + "Question").text;
        string[] words = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];
        // Each number word's place in the list is its value, so "seven" gives 7; words that are
        // not digits drop out. A question with seven and eight leaves 7 and 8, and the right
        // button must read 56.
        var factors = q.Split(' ', '\n', '?').Where(words.Contains).Select(w => Array.IndexOf(words, w)).ToArray();
        Assert.Equal(2, factors.Length);
        Assert.Equal((factors[0] * factors[1]).ToString(), Answers(h)[gate.correctIndex]);
        Assert.True(h.Click(Card + "Answer" + (gate.correctIndex + 1)));
        Assert.False(h.Obj("HomeCanvas/ParentalGate/Panel").ActiveSelf);
        // Exactly one launch in all, so the earlier wrong answer has not left a page waiting to
        // open.
        var opened = Assert.Single(h.Browsed);
        Assert.Equal([url], opened.ArgumentList);
    }
}
