namespace Engine;

/// <summary>
/// The project's named layers (numbers 0 to 31) and masks of them. The engine's own layers are
/// "Default" (0), "TransparentFX" (1), "Ignore Raycast" (2), "Water" (4) and "UI" (5); the shooting
/// mode's layers follow from 8. A name may be given to a free number with <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask
{
    private static readonly string[] DefaultNames = BuildDefaults();
    private static readonly string[] Names = (string[])DefaultNames.Clone();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The number of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }
        for (int i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], layerName, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The name of a layer number, or "" for an unnamed or out-of-range number.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>Names a layer number ("" unnames it). Returns false (logged) for a number outside 0 to 31 or a name already used by another layer.</summary>
    public static bool SetLayerName(int layer, string layerName)
    {
        if (layer is < 0 or >= 32)
        {
            Debug.LogError($"A layer must be in the range 0 to 31, not {layer}.");
            return false;
        }
        int existing = NameToLayer(layerName);
        if (existing >= 0 && existing != layer)
        {
            Debug.LogError($"The layer name \"{layerName}\" is already layer {existing}.");
            return false;
        }
        Names[layer] = layerName ?? "";
        return true;
    }

    /// <summary>Back to the project's layer table (engine start).</summary>
    internal static void ResetNames() => Array.Copy(DefaultNames, Names, Names.Length);

    private static string[] BuildDefaults()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "ShootingFloor";
        names[9] = "ShootingMonsters";
        names[10] = "ShootingPlayers";
        names[11] = "ShootingPlayerBullets";
        names[12] = "ShootingMonsterBullets";
        names[13] = "ShootingWall";
        names[14] = "ShootingItems";
        names[15] = "ShootingDynamicObjs";
        names[16] = "ShootingCameraFade";
        return names;
    }

    public override readonly string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
