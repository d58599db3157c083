using System.Runtime.CompilerServices;
using Akkhor.Engine;

namespace UnicodeAsciiConverter;

internal static class TextSetup
{
    /// <summary>Labels in the Bijoy font draw their text through our decoder, as soon as the game is loaded.</summary>
    [ModuleInitializer]
    internal static void Install() => TextShaper.BijoyDecoder ??= BijoyDecoder.Decode;
}
