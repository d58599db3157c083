namespace Akkhor.Engine.Net;

/// <summary>One part of a multipart form: a text field, or a file with its name and content type.</summary>
public sealed record FormPart(string Name, string? Value, string? FileName, string? ContentType, byte[]? Bytes)
{
    public bool IsFile => Bytes != null;

    public static FormPart Field(string name, string value) => new(name, value ?? "", null, null, null);

    public static FormPart File(string name, string fileName, string contentType, byte[] bytes) =>
        new(name, null, fileName, contentType, bytes ?? throw new ArgumentNullException(nameof(bytes)));
}
