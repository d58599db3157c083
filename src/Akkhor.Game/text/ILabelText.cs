namespace UnicodeAsciiConverter;

/// <summary>The text of a label, as far as the converter component needs it.</summary>
public interface ILabelText
{
    string Text { get; set; }
}
