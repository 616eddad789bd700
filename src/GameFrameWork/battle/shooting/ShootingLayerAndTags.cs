using Engine;

namespace GameFrameWork;

/// <summary>
/// The physics layers of the shooting mode: their names, and their engine numbers once <see cref="InitLayer"/>
/// has run (0, the default layer, before). A ray-cast mask of one layer is <see cref="MaskOf"/>.
/// </summary>
public class ShootingLayerAndTags
{
    public const string LAYER_DEFAULT = "Default";
    public const string LAYER_TRANSPARENT_FX = "TransparentFX";
    public const string LAYER_IGNORE_RAYCAST = "Ignore Raycast";
    public const string LAYER_FLOOR = "ShootingFloor";
    public const string LAYER_MONSTERS = "ShootingMonsters";
    public const string LAYER_PLAYERS = "ShootingPlayers";
    public const string LAYER_PLAYER_BULLETS = "ShootingPlayerBullets";
    public const string LAYER_MONSTER_BULLETS = "ShootingMonsterBullets";
    public const string LAYER_WALL = "ShootingWall";
    public const string LAYER_IIEMS = "ShootingItems";
    public const string LAYER_DYNAMIC_OBJS = "ShootingDynamicObjs";
    public const string LAYER_CAMERA_FADE = "ShootingCameraFade";

    public static int layerDefault;
    public static int layerTransparentFX;
    public static int layerIgnoreRaycast;
    public static int layerFloor;
    public static int layerMonsters;
    public static int layerPlayers;
    public static int layerPlayerBullets;
    public static int layerMonsterBullets;
    public static int layerWall;
    public static int layerItems;
    public static int layerDynamicObjs;
    public static int layerCameraFade;

    /// <summary>Each id = the engine's number for its layer name.</summary>
    public static void InitLayer()
    {
        layerDefault = LayerMask.NameToLayer(LAYER_DEFAULT);
        layerTransparentFX = LayerMask.NameToLayer(LAYER_TRANSPARENT_FX);
        layerIgnoreRaycast = LayerMask.NameToLayer(LAYER_IGNORE_RAYCAST);
        layerFloor = LayerMask.NameToLayer(LAYER_FLOOR);
        layerMonsters = LayerMask.NameToLayer(LAYER_MONSTERS);
        layerPlayers = LayerMask.NameToLayer(LAYER_PLAYERS);
        layerPlayerBullets = LayerMask.NameToLayer(LAYER_PLAYER_BULLETS);
        layerMonsterBullets = LayerMask.NameToLayer(LAYER_MONSTER_BULLETS);
        layerWall = LayerMask.NameToLayer(LAYER_WALL);
        layerItems = LayerMask.NameToLayer(LAYER_IIEMS);
        layerDynamicObjs = LayerMask.NameToLayer(LAYER_DYNAMIC_OBJS);
        layerCameraFade = LayerMask.NameToLayer(LAYER_CAMERA_FADE);
    }

    /// <summary>The ray-cast mask of one layer id: 1 shifted left by (id AND 31).</summary>
    public static int MaskOf(int layerId) => 1 << (layerId & 31);

    /// <summary>All ids back to 0 (a new game session).</summary>
    internal static void ResetIds()
    {
        layerDefault = layerTransparentFX = layerIgnoreRaycast = layerFloor = layerMonsters = layerPlayers = 0;
        layerPlayerBullets = layerMonsterBullets = layerWall = layerItems = layerDynamicObjs = layerCameraFade = 0;
    }
}
