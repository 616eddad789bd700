namespace Engine;

/// <summary>
/// What a headless backend noted of one draw: the renderer (none for a full-screen pass), the program
/// and variant it drew with, the pass, and every uniform value by name as the window backend binds it.
/// </summary>
public sealed record DrawRecord(Renderer? renderer, Camera? camera, string program, string variant, int pass, IReadOnlyDictionary<string, object?> uniforms);
