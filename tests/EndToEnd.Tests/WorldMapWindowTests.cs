using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The sample world map of the gallery (content/Gallery, WorldMap*.scene) in the game's real window,
/// checked by the pixels of its screenshots: the ground tiles, a city's house and the march line where
/// the cell geometry puts them (60 window pixels a world unit, the view centred on world (20, -20)),
/// the fog darkening the cells east of x 26, and a scripted drag that moves the view by its pixels.
/// A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class WorldMapWindowTests : IClassFixture<RenderGalleryWindowTests.Package>
{
    private readonly RenderGalleryWindowTests.Package _package;

    public WorldMapWindowTests(RenderGalleryWindowTests.Package package) => _package = package;

    // World point of the map to window pixels from the middle, y up.
    private static (int x, int y) Screen(float wx, float wy, float viewX = 20) => ((int)MathF.Round((wx - viewX) * 60), (int)MathF.Round((wy + 20) * 60));

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_map_draws_tiles_a_house_the_march_line_and_fog()
    {
        Func<int, int, Color32> at = await ShootAsync("WorldMap");
        // The first city stands on cell (16, 36), world (16, -18); its house rises 1.5 units above it.
        (int hx, int hy) = Screen(16, -18);
        Color32 house = at(hx, hy + 45);
        Assert.True(house.r > 170 && house.g < 80 && house.b < 80, $"the house is {house}");
        // Halfway along the march line from (16, -18) to (24, -20).
        (int lx, int ly) = Screen(20, -19);
        Color32 line = at(lx + 30, ly - 7);
        Assert.True(line.b > 190 && line.r < 170, $"the march line is {line}");
        // Open ground west of the cities, and the same kind of ground under the fog.
        (int gx, int gy) = Screen(12, -24);
        Color32 ground = at(gx, gy);
        Assert.True(ground.g > 120 && ground.r < 110 && ground.b < 100, $"the ground is {ground}");
        (int fx, int fy) = Screen(28.5f, -24);
        Color32 fog = at(fx, fy);
        Assert.True(fog.r < 60 && fog.g < 60 && fog.b < 60, $"the fogged ground is {fog}");
        Color32 edge = at(Screen(25.5f, -24).x, fy);
        Assert.True(edge.g > 120, $"the ground just west of the fog is {edge}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_drag_moves_the_view_by_its_pixels()
    {
        Func<int, int, Color32> at = await ShootAsync("WorldMapDrag");
        // The scripted drag pulls the map 200 pixels to the left: the house follows the pointer.
        (int hx, int hy) = Screen(16, -18);
        Color32 moved = at(hx - 200, hy + 45), before = at(hx, hy + 45);
        Assert.True(moved.r > 170 && moved.g < 80, $"the house is not 200 pixels further left: {moved}");
        Assert.False(before.r > 170 && before.g < 80, $"the house is still where it was: {before}");
        // Its left edge (0.75 units west of its cell) lies 200 pixels further left too.
        Color32 justInside = at(hx - 200 - 43, hy + 45), justOutside = at(hx - 200 - 47, hy + 45);
        Assert.True(justInside.r > 170 && !(justOutside.r > 170 && justOutside.g < 80), $"the house's edge: {justInside} {justOutside}");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_flip_book_stops_stepping_out_of_view_and_goes_on_from_the_same_tile_when_seen_again()
    {
        // Frame 39: the last one in view; 100: out of view; 160: back; 205: stepping again.
        const int before = 39, away = 100, back = 160, later = 205;
        string shots = Path.Combine(_package.work, "flip-book");
        (int exit, string output) = await ChildRun.RunAsync(WindowFramesChild.Command, _package.folder, "WorldMapFlipBook",
            Path.Combine(_package.work, "data-flip-book"), shots, string.Join(",", new[] { before, away, back, later }));
        Assert.True(exit == 0, $"the child exited with {exit}:\n{output}");
        int Tile(int frame)
        {
            WindowShot shot = WindowShot.Load(WindowFramesChild.ShotFile(shots, frame), output);
            (int x, int y) = Screen(Game.Gallery.GalleryFlipBook.Place.x, Game.Gallery.GalleryFlipBook.Place.y);
            Color32 c = shot.At(x, y);
            for (int n = 0; n < Game.Gallery.GalleryFlipBook.TileCount; n++)
            {
                Color32 t = Game.Gallery.GalleryFlipBook.TileColour(n);
                if (WindowShot.Near(c, t.r, t.g, t.b, 12))
                {
                    return n;
                }
            }
            return -1;
        }
        int Steps(int from, int to) => (to - from + Game.Gallery.GalleryFlipBook.TileCount) % Game.Gallery.GalleryFlipBook.TileCount;

        int first = Tile(before), gone = Tile(away), seen = Tile(back), last = Tile(later);

        Assert.True(first >= 0, "the flip-book shows one of its tiles before it leaves the view:\n" + output);
        Assert.Equal(-1, gone);
        // At most the step due in the frame it left; stepping on out of view would be 6 tiles further.
        Assert.True(seen >= 0 && Steps(first, seen) <= 2, $"back in view it shows tile {seen}, having left on tile {first}");
        Assert.True(last >= 0 && Steps(seen, last) >= 2, $"it goes on stepping once seen again: tile {seen}, then {last}");
        Assert.Contains("[FlipBook] frame 160: back in view", output, StringComparison.Ordinal);
    }

    private async Task<Func<int, int, Color32>> ShootAsync(string scene)
    {
        WindowShot shot = await WindowShot.RunAsync(Path.Combine(_package.work, "data-" + scene), Path.Combine(_package.work, scene + ".png"), 12,
            "--no-dev-server", "--content", _package.folder, "--scene", scene);
        return shot.At;
    }
}
