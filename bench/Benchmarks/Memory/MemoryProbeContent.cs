namespace Benchmarks.Memory;

/// <summary>
/// What the memory runs add to the sample's content (laid over a copy of content/ by the content
/// builder): two plain scenes that the scene cycles switch between through the scene manager, and a
/// script window that the window cycles open and close. The window's script uses what script windows
/// usually use: a click handler on a child, a per-frame function, an event-bus registration made when
/// it opens and removed when it closes; and like most window scripts its table keeps its window, and
/// the click handler's closure keeps the table.
/// </summary>
public static class MemoryProbeContent
{
    public const string SceneA = "MemoryPlainA";
    public const string SceneB = "MemoryPlainB";
    public const string Window = "UI/MemoryProbe/ProbeWin.prefab";
    public const string WindowScript = "LuaScript/MemoryProbe/ProbeWin.lua";

    /// <summary>
    /// The name the scene manager switches to: its content asset in the scene folder, whose file name
    /// (without the extension) is the scene's name.
    /// </summary>
    public static string SceneContent(string scene) => scene + ".txt";

    /// <summary>Writes the overlay files below <paramref name="folder"/> and returns it.</summary>
    public static string Write(string folder)
    {
        foreach ((string scene, float shade) in new[] { (SceneA, 0.2f), (SceneB, 0.6f) })
        {
            WriteFile(folder, "Scenes/" + scene + ".scene", Scene(scene, shade));
            // The scene's content for the scene manager's load step: a scene bundle answers that step with
            // nothing (its scene is opened by name), which the scene manager takes for a failed load.
            WriteFile(folder, "Scenes/" + SceneContent(scene), "the content of " + scene);
        }
        WriteFile(folder, Window, WindowTemplate);
        WriteFile(folder, WindowScript, WindowLua);
        return folder;
    }

    private static void WriteFile(string root, string path, string text)
    {
        string full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>A camera and a row of coloured quads.</summary>
    private static string Scene(string name, float shade)
    {
        var objects = new List<string>
        {
            "{\"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"transform\": {\"position\": [0, 0, -10]}, \"components\": ["
            + "{\"type\": \"Camera\", \"fields\": {\"orthographic\": true, \"orthographicSize\": 5, \"depth\": -1, \"cullingMask\": -33}}]}",
        };
        string color = shade.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < 8; i++)
        {
            objects.Add("{\"name\": \"Quad" + i + "\", \"transform\": {\"position\": [" + (i - 4) + ", 0, 2]}, \"components\": ["
                + "{\"type\": \"MeshFilter\", \"fields\": {\"sharedMesh\": {\"asset\": \"Builtin/Quad\"}}},"
                + "{\"type\": \"MeshRenderer\", \"fields\": {\"sharedMaterial\": {\"shader\": \"Unlit/Color\", \"color\": [" + color + ", 0.3, 0.4, 1]}}}]}");
        }
        return "{\"name\": \"" + name + "\", \"objects\": [\n  " + string.Join(",\n  ", objects) + "\n]}\n";
    }

    private const string WindowTemplate = """
        {
          "name": "ProbeWin",
          "layer": 5,
          "components": [
            {"type": "LuaWindows", "fields": {"luaPath": "LuaScript/MemoryProbe/ProbeWin.lua"}},
            {"type": "UIPanel"}
          ],
          "children": [
            {"name": "Atlas", "layer": 5, "components": [
              {"type": "UIAtlas", "fields": {
                "material": {"shader": "Toolkit/Transparent Colored", "mainTexture": {"asset": "Builtin/WhiteTexture"}},
                "mSprites": [{"name": "white", "x": 0, "y": 0, "width": 4, "height": 4}]}}]},
            {"name": "Btn", "layer": 5, "components": [
              {"type": "UISprite", "fields": {"mWidth": 200, "mHeight": 60, "mDepth": 1, "mColor": [0.3, 0.4, 0.5, 1],
                "mAtlas": {"ref": "Atlas", "component": "UIAtlas"}, "mSpriteName": "white", "autoResizeBoxCollider": true}},
              {"type": "BoxCollider"}],
             "children": [
              {"name": "Label", "layer": 5, "components": [
                {"type": "UILabel", "fields": {"mWidth": 180, "mHeight": 40, "mDepth": 2, "mText": "probe"}}]}]}
          ]
        }
        """;

    private const string WindowLua = """
        -- The memory runs' script window: a click handler, a per-frame function and an event-bus
        -- registration that lives while the window is open. The table keeps its window and the click
        -- handler's closure keeps the table, and nothing is cleared when the window goes.
        local EventManager = GameFrameWork.EventManager

        local W = {}

        function W:Awake(win)
            self.win = win
        end

        function W:StartWindow(win)
            self.label = win:getChild("Label"):GetComponent("UILabel")
            UIEventListener.Get(win:getChild("Btn")).onClick = function(go)
                self.clicks = (self.clicks or 0) + 1
            end
            return 3
        end

        function W:OpenWins(data)
            self.registration = EventManager.instance:AddHandler("MEMORY_PROBE", function(pSelf, type, args)
                pSelf.seen = true
            end, nil, self)
        end

        function W:Update(deltaMs)
            self.elapsed = (self.elapsed or 0) + deltaMs
        end

        function W:Remove()
            if self.registration then
                EventManager.instance:DelHandler("MEMORY_PROBE", self.registration)
                self.registration = nil
            end
        end

        function main()
            local t = {}
            for k, v in pairs(W) do
                t[k] = v
            end
            return t
        end
        """;
}
