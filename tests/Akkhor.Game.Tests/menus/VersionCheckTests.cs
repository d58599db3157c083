/*
 * Pins two pure functions with tables of cases: the comparison that decides whether an update is
 * offered, and the canvas scale chosen for a screen size.
 */
using Akkhor.Game.Menus;

namespace Akkhor.Game.Tests.Menus;

public class VersionCheckTests
{
    /// <summary>
    /// The shorter version gets a 0 for each missing part before the digits are joined: "1" against
    /// "1.0.1" becomes 100 against 101.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.1", true)]    // 120 against 121
    [InlineData("1.10", "1.9", false)]    // 110 against 19
    [InlineData("2.0", "1.10", true)]     // 20 against 110: joined digits, not parts
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.3", "1.2", false)]
    [InlineData("1.2.1", "1.2", false)]   // 121 against 120
    [InlineData("1", "1.0.1", true)]      // 100 against 101
    [InlineData("1.0", "", false)]        // nothing published
    [InlineData("1.0", "beta", false)]
    [InlineData("1.0", "99999999999", false)] // past 32 bits: no update offered
    public void Compares_joined_digits_padded_by_missing_parts(string local, string server, bool offered) =>
        Assert.Equal(offered, MainMenuManager.IsNewVersionAvailable(local, server));

    /// <summary>
    /// Width and height are not interchangeable: 2048 by 1536 gives 3.2, the same screen turned
    /// upright 2.5.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 3.2f)]
    [InlineData(2732, 2048, 4.2f)]
    [InlineData(2224, 1668, 3.5f)]
    [InlineData(2960, 1440, 3.0f)]
    [InlineData(3040, 1440, 3.0f)]
    [InlineData(1536, 2048, 2.5f)]
    [InlineData(1920, 1080, 2.5f)]
    public void Screen_scale_table(int w, int h, float scale) => Assert.Equal(scale, ScreeScaleForIOS.ScaleFor(w, h));
}
