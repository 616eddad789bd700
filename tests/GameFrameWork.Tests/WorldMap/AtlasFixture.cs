/*
 * Prepares an engine and a sprite atlas built in memory, so that world map tests need no asset
 * files. The constructor opens the engine scope, empties the shared tables and writes the frames
 * as JSON onto a template's TexturePackMaterial. Tests then make their quads and camera in that
 * same engine, and disposing the fixture ends its scope.
 */
using System.Globalization;
using System.Text;
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.WorldMap;

/// <summary>
/// A fresh engine with empty description tables and an atlas template object whose material is
/// named <see cref="MaterialName"/> and whose description holds the frames given.
/// </summary>
internal sealed class AtlasFixture : IDisposable
{
    public const string MaterialName = "TestAtlas";

    public AtlasFixture(int size = 512, params (string name, int x, int y, int w, int h, bool rotated, int sx, int sy, int sw, int sh)[] frames)
    {
        Scope = new EngineScope();
        // The tables are static, so entries from an earlier test would otherwise still be found
        // here.
        WorldMapBaseQuad.configTable = new();
        BirdEffectQuadSprite.configTable = new();
        WorldMapUpdateManager.RemoveAll();
        Json = Describe(size, frames);
        Template = new GameObject("AtlasTemplate");
        var pack = Template.AddComponent<TexturePackMaterial>();
        pack.material = new Material(Shader.UnlitTransparentName) { name = MaterialName };
        pack.textureJsonConfig = Json;
    }

    public EngineScope Scope { get; }

    public GameObject Template { get; }

    public string Json { get; }

    public static string Describe(int size, params (string name, int x, int y, int w, int h, bool rotated, int sx, int sy, int sw, int sh)[] frames)
    {
        var sb = new StringBuilder("{\"frames\":{");
        for (int i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            // The comma goes before a frame, not after it, so an empty list still gives valid
            // JSON.
            if (i > 0)
            {
                sb.Append(',');
            }
            // Here w x h is both the packed size and the trimmed size, placed at sx, sy inside the
            // untrimmed sw x sh. Doubled braces stand for literal ones.
            sb.Append(CultureInfo.InvariantCulture,
                $"\"{f.name}\":{{\"frame\":{{\"x\":{f.x},\"y\":{f.y},\"w\":{f.w},\"h\":{f.h}}},\"rotated\":{(f.rotated ? "true" : "false")},\"trimmed\":true,"
                + $"\"spriteSourceSize\":{{\"x\":{f.sx},\"y\":{f.sy},\"w\":{f.w},\"h\":{f.h}}},\"sourceSize\":{{\"w\":{f.sw},\"h\":{f.sh}}}}}");
        }
        sb.Append(CultureInfo.InvariantCulture, $"}},\"meta\":{{\"app\":\"test\",\"size\":{{\"w\":{size},\"h\":{size}}},\"scale\":\"1\"}}}}");
        return sb.ToString();
    }

    public T Quad<T>(string name = "quad") where T : Component => new GameObject(name).AddComponent<T>();

    /// <summary>An orthographic camera looking at the origin, so that quads there count as visible.</summary>
    public Camera Camera()
    {
        var cam = new GameObject("MapCamera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    public void Dispose() => Scope.Dispose();
}
