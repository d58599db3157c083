using Akkhor.Engine;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Lessons;

/// <summary>A text widget as the converter's label.</summary>
public sealed class TextLabel : ILabelText
{
    private readonly Text _text;
    public TextLabel(Text text) => _text = text;
    public string Text { get => _text.text; set => _text.text = value; }
}
