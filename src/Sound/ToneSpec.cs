using System.Text.Json;

namespace Sound;

/// <summary>
/// Sounds made by code: a short JSON description of notes rendered into a 16-bit mono WAV file. Each
/// note has a frequency (0 is a rest), a length in milliseconds and a wave shape ("sine", "square",
/// "triangle", "noise"); every note fades in and out over a few milliseconds so that it does not click.
/// <code>{ "sampleRate": 22050, "volume": 0.5, "notes": [ { "freq": 660, "ms": 90, "wave": "sine" } ] }</code>
/// </summary>
public static class ToneSpec
{
    /// <summary>The file ending of a tone description; the built file ends in ".wav" instead.</summary>
    public const string Extension = ".tone.json";

    /// <summary>Renders a tone description into WAV file bytes.</summary>
    /// <exception cref="InvalidDataException">the description is not valid</exception>
    public static byte[] Render(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        JsonElement root = doc.RootElement;
        int rate = root.TryGetProperty("sampleRate", out JsonElement r) ? r.GetInt32() : 22050;
        float volume = root.TryGetProperty("volume", out JsonElement v) ? v.GetSingle() : 0.5f;
        if (rate < 1000 || rate > 192000 || !root.TryGetProperty("notes", out JsonElement notes) || notes.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("a tone needs a sample rate of 1000 to 192000 and a list of notes");
        }
        var samples = new List<float>();
        var random = new Random(7);
        foreach (JsonElement note in notes.EnumerateArray())
        {
            double freq = note.TryGetProperty("freq", out JsonElement f) ? f.GetDouble() : 0;
            int count = (int)(rate * (note.TryGetProperty("ms", out JsonElement ms) ? ms.GetDouble() : 100) / 1000.0);
            string wave = note.TryGetProperty("wave", out JsonElement w) ? w.GetString() ?? "sine" : "sine";
            int fade = Math.Min(count / 2, rate / 200);
            for (int i = 0; i < count; i++)
            {
                double phase = freq * i / rate;
                double value = freq <= 0 ? 0 : wave switch
                {
                    "square" => phase % 1 < 0.5 ? 1 : -1,
                    "triangle" => 4 * Math.Abs(phase % 1 - 0.5) - 1,
                    "noise" => random.NextDouble() * 2 - 1,
                    _ => Math.Sin(2 * Math.PI * phase),
                };
                double envelope = Math.Min(1.0, Math.Min(i, count - 1 - i) / (double)Math.Max(1, fade));
                samples.Add((float)(value * envelope * volume));
            }
        }
        return WavData.Encode16(samples.ToArray(), 1, rate);
    }
}
