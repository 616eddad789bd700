using System.Text.Json;

namespace Sound;

/// <summary>
/// A sound bank: a JSON file naming its events (each a list of actions: play an audio file of the
/// bank's folder, stop an event's sounds) and its game parameters (range and default).
/// <code>
/// { "events": { "Play_Click": [ { "play": "click.wav", "volume": 0.8, "loop": false, "volumeParameter": "Volume_SFX" } ],
///               "Stop_Music": [ { "stop": "Play_Music" } ] },
///   "parameters": { "Volume_SFX": { "min": 0, "max": 100, "default": 100 } } }
/// </code>
/// </summary>
public sealed class SoundBank
{
    private SoundBank(string name, string folder, Dictionary<string, SoundEvent> events, Dictionary<string, SoundParameter> parameters)
    {
        this.name = name;
        this.folder = folder;
        this.events = events;
        this.parameters = parameters;
    }

    public string name { get; }

    /// <summary>The folder the bank's audio files are in.</summary>
    public string folder { get; }

    public IReadOnlyDictionary<string, SoundEvent> events { get; }

    public IReadOnlyDictionary<string, SoundParameter> parameters { get; }

    /// <summary>Reads a bank file's JSON text.</summary>
    /// <exception cref="InvalidDataException">the text is not a bank</exception>
    public static SoundBank Parse(string name, string folder, string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("bank " + name + ": " + e.Message, e);
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("bank " + name + ": the top level is not an object");
            }
            var events = new Dictionary<string, SoundEvent>(StringComparer.Ordinal);
            if (root.TryGetProperty("events", out JsonElement eventList) && eventList.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty e in eventList.EnumerateObject())
                {
                    events[e.Name] = new SoundEvent(e.Name, ReadActions(name, e));
                }
            }
            var parameters = new Dictionary<string, SoundParameter>(StringComparer.Ordinal);
            if (root.TryGetProperty("parameters", out JsonElement parameterList) && parameterList.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in parameterList.EnumerateObject())
                {
                    float min = Number(p.Value, "min", 0f);
                    float max = Number(p.Value, "max", 100f);
                    if (max < min)
                    {
                        throw new InvalidDataException("bank " + name + ": parameter " + p.Name + " has max below min");
                    }
                    parameters[p.Name] = new SoundParameter(p.Name, min, max, Math.Clamp(Number(p.Value, "default", min), min, max));
                }
            }
            return new SoundBank(name, folder, events, parameters);
        }
    }

    private static List<SoundAction> ReadActions(string bank, JsonProperty e)
    {
        var actions = new List<SoundAction>();
        JsonElement list = e.Value;
        IEnumerable<JsonElement> items = list.ValueKind == JsonValueKind.Array ? list.EnumerateArray() : new[] { list };
        foreach (JsonElement a in items)
        {
            if (a.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("bank " + bank + ": event " + e.Name + " has an action that is not an object");
            }
            if (a.TryGetProperty("play", out JsonElement play) && play.ValueKind == JsonValueKind.String)
            {
                string audio = play.GetString()!;
                if (audio.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(audio))
                {
                    throw new InvalidDataException("bank " + bank + ": event " + e.Name + " names an audio file outside its folder");
                }
                actions.Add(new SoundAction(SoundActionKind.Play, audio, Number(a, "volume", 1f),
                    a.TryGetProperty("loop", out JsonElement loop) && loop.ValueKind == JsonValueKind.True,
                    a.TryGetProperty("volumeParameter", out JsonElement vp) && vp.ValueKind == JsonValueKind.String ? vp.GetString() : null));
            }
            else if (a.TryGetProperty("stop", out JsonElement stop) && stop.ValueKind == JsonValueKind.String)
            {
                actions.Add(new SoundAction(SoundActionKind.StopEvent, stop.GetString()!, 1f, false, null));
            }
            else
            {
                throw new InvalidDataException("bank " + bank + ": event " + e.Name + " has an action without \"play\" or \"stop\"");
            }
        }
        return actions;
    }

    private static float Number(JsonElement element, string name, float fallback) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number
            ? v.GetSingle()
            : fallback;
}

/// <summary>One event of a bank: what posting it does.</summary>
public sealed record SoundEvent(string name, IReadOnlyList<SoundAction> actions);

public enum SoundActionKind
{
    Play,
    StopEvent,
}

/// <summary>Play an audio file (volume 0..1, looping, scaled by a parameter's share of its range), or stop an event's sounds.</summary>
public sealed record SoundAction(SoundActionKind kind, string target, float volume, bool loop, string? volumeParameter);

/// <summary>A game parameter: its range and default.</summary>
public sealed record SoundParameter(string name, float min, float max, float defaultValue);
