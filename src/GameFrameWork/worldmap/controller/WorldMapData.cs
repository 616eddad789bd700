using System.Collections;
using GameFrameWork;

/// <summary>Loads the world map's tile configuration and tile-texture description for the scripts.</summary>
public class WorldMapData
{
    /// <summary>The fixed resource path of the LZ4-compressed tile configuration.</summary>
    public const string TileConfigPath = "Scenes/WorldMap/config/client_slg1.txt";

    private static WorldMapData? _instance;

    public static WorldMapData instance => _instance ??= new WorldMapData();

    public void InitData()
    {
    }

    /// <summary>
    /// [the decompressed tile configuration bytes, the parsed tile-texture description], as a list the
    /// scripts can index. A missing or undecodable configuration is logged and gives null in its slot;
    /// tileFileUrl is not used.
    /// </summary>
    public ArrayList LoadTileConfigData(string? tileFileUrl, string? tileTexFileUrl)
    {
        byte[]? tiles = null;
        byte[]? packed = AssetManager.LoadTextFileByteSync(TileConfigPath);
        if (packed == null)
        {
            LogManager.instance.LogError("LoadTileConfigData: tile configuration not found: " + TileConfigPath);
        }
        else
        {
            try
            {
                tiles = LZCompresser.DecompressForByte(packed);
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or OverflowException)
            {
                LogManager.instance.LogError("LoadTileConfigData: tile configuration " + TileConfigPath + " does not decode: " + e.Message);
            }
        }
        string? text = tileTexFileUrl == null ? null : AssetManager.LoadTextFileStringSync(tileTexFileUrl);
        return new ArrayList { tiles, LuaManager.GetJsonData(text) };
    }

    /// <summary>Copies input to output in blocks of up to 2000 bytes, then flushes.</summary>
    public static void CopyStream(Stream input, Stream output)
    {
        var buffer = new byte[2000];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, read);
        }
        output.Flush();
    }
}
