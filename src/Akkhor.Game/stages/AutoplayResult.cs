using System.Globalization;

namespace Akkhor.Game.Stages;

/// <summary>How an autoplay run ended. <see cref="Play"/> names what was played ("stage 1", "lesson step 2").</summary>
public sealed record AutoplayResult(string Play, bool Won, int Stars, int Score, float Seconds, string Reason)
{
    /// <summary>The one line <c>akkhor --autoplay</c> prints at the end.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"autoplay: {Play} {(Won ? "won" : "lost")} stars {Stars} score {Score} time {Seconds:0.0} s");
}
