namespace DevServer.Reports;

/// <summary>One post the report server received: what it was sent, decoded as a form.</summary>
public sealed record RecordedPost(
    string Path,
    string Method,
    string Protocol,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body,
    IReadOnlyList<KeyValuePair<string, string>> Fields,
    IReadOnlyList<RecordedFilePart> Files,
    int Status)
{
    /// <summary>The first value of a form field; null when the post has none.</summary>
    public string? Field(string name) => Fields.FirstOrDefault(f => f.Key == name).Value;

    /// <summary>Every value of a form field, in order.</summary>
    public IEnumerable<string> FieldValues(string name) => Fields.Where(f => f.Key == name).Select(f => f.Value);

    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>One file part of a multipart post.</summary>
public sealed record RecordedFilePart(string Name, string FileName, string ContentType, byte[] Data);
