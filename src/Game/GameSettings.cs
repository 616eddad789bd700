using System.Text.Json;

namespace Game;

/// <summary>
/// The user's settings file "settings.json" in the data folder: the addresses the game sends its
/// reports and logs to, so that a user points them elsewhere without changing code.
/// <code>{ "reportUrl": "https://reports.example.org/log/", "logUploadUrl": "https://logs.example.org/upload/" }</code>
/// Both keys are optional. A file that cannot be read, is no JSON object, or holds a key of another
/// kind is a logged warning; what is wrong is left out and the defaults hold for it.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public const string ReportUrlKey = "reportUrl";

    public const string LogUploadUrlKey = "logUploadUrl";

    /// <summary>The analytics report endpoint, or null.</summary>
    public string? reportUrl { get; private set; }

    /// <summary>The address the scripts post logs to, or null.</summary>
    public string? logUploadUrl { get; private set; }

    /// <summary>
    /// Reads <see cref="FileName"/> in <paramref name="dataFolder"/>; no file gives empty settings.
    /// Each fault is handed to <paramref name="warn"/> as one line naming the file.
    /// </summary>
    public static GameSettings Load(string dataFolder, Action<string> warn)
    {
        var settings = new GameSettings();
        string file = Path.Combine(dataFolder, FileName);
        if (!File.Exists(file))
        {
            return settings;
        }
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"{file} cannot be read ({e.Message}); it is ignored and the default settings hold");
            return settings;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            warn($"{file} is not valid JSON ({e.Message}); it is ignored and the default settings hold");
            return settings;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn($"{file} holds a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object; it is ignored and the default settings hold");
                return settings;
            }
            foreach (JsonProperty entry in document.RootElement.EnumerateObject())
            {
                switch (entry.Name)
                {
                    case ReportUrlKey:
                        settings.reportUrl = Address(file, entry, warn);
                        break;
                    case LogUploadUrlKey:
                        settings.logUploadUrl = Address(file, entry, warn);
                        break;
                    default:
                        warn($"{file}: unknown key \"{entry.Name}\" is ignored (known: \"{ReportUrlKey}\", \"{LogUploadUrlKey}\")");
                        break;
                }
            }
        }
        return settings;
    }

    private static string? Address(string file, JsonProperty entry, Action<string> warn)
    {
        string? value = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString() : null;
        if (value == null)
        {
            warn($"{file}: \"{entry.Name}\" is a JSON {entry.Value.ValueKind.ToString().ToLowerInvariant()}, not an address text; the default holds");
            return null;
        }
        if (value.Length == 0)
        {
            // An empty text leaves the setting unset, as the file without the key does.
            return null;
        }
        if (!GameOptions.IsWebAddress(value, out string? why))
        {
            warn($"{file}: \"{entry.Name}\": {why}; the default holds");
            return null;
        }
        return value;
    }
}
