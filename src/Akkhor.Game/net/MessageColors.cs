using Akkhor.Engine;

namespace Akkhor.Game.Net;

/// <summary>The colours of form messages: a problem in red, good news in green.</summary>
public static class MessageColors
{
    public static readonly Color Problem = Color.Hex("#F0564A");
    public static readonly Color Good = Color.Hex("#2E9E4F");
}
