using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game in its real window, logged in and switched to the main city through the menu's
/// stored pick, shot at two frame counts: in each shot the top figure's pixels stand where the city
/// logged it on its last frame, and between the shots its pixels move as far as its logged position;
/// the back button stands at the top left; every building of the city's scene shows where the scene
/// places it (its pixels are not the ground's grass), and the lighting set lights the faces that turn
/// to its light more than those that turn away (the left slopes of the roofs against the right ones).
/// A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class MainCityWindowTest
{
    /// <summary>Frames of the two runs: the login and the city's load take well under the first.</summary>
    public static (int First, int Second) Frames { get; set; } = (420, 465);

    /// <summary>How far (pixels) a figure's mean column may lie from its logged position.</summary>
    public static float Slack { get; set; } = 30f;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_walking_figure_of_the_main_city_moves_between_two_shots()
    {
        using var scratch = new ScratchFolder("main-city-window");
        string work = scratch.path;
        (float logged, float seen, Color32[] pixels) a = await ShootAsync(Path.Combine(work, "a"), Frames.First);
        (float logged, float seen, Color32[] pixels) b = await ShootAsync(Path.Combine(work, "b"), Frames.Second);
        ReadmePicture.Save(b.pixels, WindowShot.WindowWidth, WindowShot.WindowHeight, "main-city");

        foreach ((float logged, float seen, Color32[] _) shot in new[] { a, b })
        {
            Assert.True(Math.Abs(shot.seen - shot.logged) < Slack, $"the top figure's pixels are at x {shot.seen}, its logged position at {shot.logged}");
        }
        Assert.True(Math.Abs((b.seen - a.seen) - (b.logged - a.logged)) < Slack,
            $"the figure's pixels moved from {a.seen} to {b.seen}, its position from {a.logged} to {b.logged}");

        MainCityView view = MainCityView.Load();
        foreach ((string name, Vector3 at) in view.buildings)
        {
            (int x, int row) = view.Project(at + new Vector3(0f, 0.3f, -0.3f));
            int grass = 0, all = 0;
            for (int dy = -4; dy <= 4; dy++)
            {
                for (int dx = -4; dx <= 4; dx++)
                {
                    Color32 c = a.pixels[(719 - row - dy) * 1280 + x + dx];
                    grass += c.g > c.r + 12 && c.g > c.b + 12 ? 1 : 0;
                    all++;
                }
            }
            Assert.True(grass < all / 4, $"{name}: {grass} of {all} pixels round ({x}, {row}) are grass, where the scene places the building");
        }
        // Light from the left: the left slope of a house's roof and of the keep's roof is brighter than the right one.
        foreach ((string name, Vector3 lit, Vector3 shaded) in new[]
        {
            ("HouseWest1", new Vector3(-0.42f, 1.85f, 0f), new Vector3(0.42f, 1.85f, 0f)),
            ("HouseEast2", new Vector3(-0.42f, 1.85f, 0f), new Vector3(0.42f, 1.85f, 0f)),
            ("Keep", new Vector3(-0.55f, 4f, 0f), new Vector3(0.55f, 4f, 0f)),
        })
        {
            Vector3 at = view.buildings.Single(p => p.name == name).at;
            double bright = view.Brightness(a.pixels, at + lit), dark = view.Brightness(a.pixels, at + shaded);
            Assert.True(bright > dark * 1.15 + 5, $"{name}: the roof's lit slope has a brightness of {bright:F0}, its shaded one {dark:F0}");
        }
    }

    /// <summary>One run up to its last frame: the top figure's last logged position, its mean pixel column (both in pixels) and the shot.</summary>
    private static async Task<(float Logged, float Seen, Color32[] Pixels)> ShootAsync(string folder, int frames)
    {
        string data = Path.Combine(folder, "data"), shot = Path.Combine(folder, "city.png");
        MainCityTests.StoreMenuPick(data, "menu_city");
        WindowShot image = await WindowShot.RunAsync(data, shot, frames, ["--dev-server", .. MainCityTests.AfterMenuOpens]);
        string output = image.output;
        Assert.True(output.Contains("[MainCity] loaded", StringComparison.Ordinal), "the main city was not loaded:\n" + output);
        MatchCollection logs = Regex.Matches(output, @"\[MainCity\] figures at (-?\d+\.\d)");
        float logged = 640f + float.Parse(logs[^1].Groups[1].Value, CultureInfo.InvariantCulture);
        Color32[] pixels = image.pixels;
        // The back button's face at the top left, beside its label (row 50 from the top, column 25).
        Color32 button = pixels[(719 - 50) * 1280 + 25];
        Assert.True(Math.Abs(button.r - 61) <= 12 && Math.Abs(button.g - 77) <= 12 && Math.Abs(button.b - 112) <= 12, $"the back button is not shown: {button}");
        return (logged, FigureColumn(pixels, MainCityView.Load().TopWalkerRows()), pixels);
    }

    /// <summary>The mean column of the top figure's head and torso pixels in its rows (counted from the top).</summary>
    private static float FigureColumn(Color32[] pixels, (int top, int bottom) rows)
    {
        double sum = 0;
        int n = 0;
        (int left, int right) = MainCityView.Load().TopWalkerColumns();
        for (int row = rows.top; row < rows.bottom; row++)
        {
            for (int x = left; x < right; x++)
            {
                Color32 c = pixels[(719 - row) * 1280 + x];
                if (WindowShot.Near(c, 242, 204, 166, 20) || WindowShot.Near(c, 178, 38, 38, 20))
                {
                    sum += x;
                    n++;
                }
            }
        }
        Assert.True(n > 100, $"no figure seen in the top figure's rows {rows}");
        return (float)(sum / n);
    }
}

/// <summary>
/// The main city as its scene file places it (content/Scenes/MainCity.scene): the orthographic camera
/// that looks at it, where the buildings stand and the street of the top walker, and where a point of
/// the city lands in a 1280 × 720 shot.
/// </summary>
internal sealed class MainCityView
{
    /// <summary>The walking figures are about this tall (world units).</summary>
    public const float FigureHeight = 1.9f;

    private Vector3 _camera, _right, _up;
    private float _pixelsPerUnit;

    /// <summary>The scene's buildings (its objects that draw a model other than the ground, a tree or a pine) with their places.</summary>
    public List<(string name, Vector3 at)> buildings { get; } = new();

    /// <summary>The place of the first walker (the street farthest from the camera).</summary>
    public Vector3 topWalker { get; private set; }

    /// <summary>The far end of the first walker's way along its street (its first segment's end).</summary>
    public Vector3 topWalkerEnd { get; private set; }

    public static MainCityView Load()
    {
        string file = Path.Combine(ReadmePicture.RepositoryFolder(), "content", "Scenes", "MainCity.scene");
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var view = new MainCityView();
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            string name = o.GetProperty("name").GetString()!;
            Vector3 at = Read(o, "position");
            string components = o.TryGetProperty("components", out JsonElement c) ? c.GetRawText() : "";
            if (name == "Main Camera")
            {
                Vector3 euler = Read(o, "rotation");
                Quaternion rotation = Quaternion.Euler(euler.x, euler.y, euler.z);
                view._camera = at;
                view._right = rotation * Vector3.right;
                view._up = rotation * Vector3.up;
                float size = c[0].GetProperty("fields").GetProperty("orthographicSize").GetSingle();
                view._pixelsPerUnit = 360f / size;
            }
            else if (name == "Walker1")
            {
                view.topWalker = at;
                JsonElement to = c[0].GetProperty("fields").GetProperty("m_MyItemList")[0].GetProperty("toPos");
                view.topWalkerEnd = new Vector3(to[0].GetSingle(), to[1].GetSingle(), to[2].GetSingle());
            }
            else if (components.Contains("MainCity_A/", StringComparison.Ordinal) && !Regex.IsMatch(components, "MainCity_A/(Ground|Tree|Pine)\\.glb"))
            {
                view.buildings.Add((name, at));
            }
        }
        Assert.True(view._pixelsPerUnit > 0 && view.buildings.Count > 0, "the city's scene has a camera and buildings");
        return view;
    }

    private static Vector3 Read(JsonElement o, string what) =>
        o.TryGetProperty("transform", out JsonElement t) && t.TryGetProperty(what, out JsonElement p)
            ? new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle())
            : Vector3.zero;

    /// <summary>The pixel a world point lands on: its column and its row from the top.</summary>
    public (int x, int row) Project(Vector3 p)
    {
        Vector3 d = p - _camera;
        return ((int)MathF.Round(640f + Vector3.Dot(d, _right) * _pixelsPerUnit), (int)MathF.Round(360f - Vector3.Dot(d, _up) * _pixelsPerUnit));
    }

    /// <summary>
    /// The rows (from the top) the top walker covers, from above its head to its feet (not below them,
    /// where the next street's walker's head begins).
    /// </summary>
    public (int top, int bottom) TopWalkerRows() =>
        (Project(topWalker + new Vector3(0f, FigureHeight, 0f)).row - 10, Project(topWalker).row - 4);

    /// <summary>The columns of the top walker's way, with room for its figure at both ends (the buildings beside the streets outside them).</summary>
    public (int left, int right) TopWalkerColumns()
    {
        int a = Project(topWalker).x, b = Project(topWalkerEnd).x;
        return (Math.Max(0, Math.Min(a, b) - 50), Math.Min(1280, Math.Max(a, b) + 50));
    }

    /// <summary>The mean of the channels over the 7 × 7 pixels round where a world point lands.</summary>
    public double Brightness(Color32[] pixels, Vector3 p)
    {
        (int x, int row) = Project(p);
        double sum = 0;
        for (int dy = -3; dy <= 3; dy++)
        {
            for (int dx = -3; dx <= 3; dx++)
            {
                Color32 c = pixels[(719 - row - dy) * 1280 + x + dx];
                sum += (c.r + c.g + c.b) / 3.0;
            }
        }
        return sum / 49;
    }
}
