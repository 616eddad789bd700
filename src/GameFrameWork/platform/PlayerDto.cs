/*
 * Holds a player's data in public fields and turns part of it into a Hashtable for code that reads
 * values by key. PlayerResultDto nests that table under "content", and this class nests the one
 * from KingInfo in the same way.
 */
using System.Collections;

/// <summary>A player summary, carried as plain data: counts and times 64-bit, ids and flags 32-bit.</summary>
public class PlayerDto
{
    public int playerId;
    public string playerName = "";
    public int headId;
    public int frameId;
    public string headUrl = "";
    public int sceneServer;
    public int roleServer;
    public long food;
    public long wood;
    public long stone;
    public long mine;
    public long gold;
    public long crystal;
    public long crystalVoucher;
    public long unionCoin;
    public long power;
    public long spirit;
    public long rmb;
    public int level;
    public long exp;
    public string nickName = "";
    /// <summary>
    /// Held as text, unlike the int ids such as playerId and unionId.
    /// </summary>
    public string lordHeroId = "";
    public long lastAutoAddPowerTime;
    public long lastAutoAddSpiritTime;
    public long usePowerItemCount;
    public long foodTime;
    public long stoneTime;
    public long woodTime;
    public long mineTime;
    public long goldTime;
    public int unionId;
    public int firstJoinUnion;
    public int firstRename;
    public long ability;
    public long dayRefreshTime;
    public long registerTime;
    /// <summary>
    /// May be null; getMap then still writes the "kingInfo" key, with a null value.
    /// </summary>
    public KingInfo? kingInfo;
    public int lairdStatus;
    public long lairdDieTime;
    public string lang = "";
    public int newStep;
    public long killSoldier;
    /// <summary>
    /// A list despite its name: it keeps insertion order and accepts duplicates.
    /// </summary>
    public List<int> cidSet = new();
    public long dragonExp;
    public long dragonSoul;
    public int accountBind;
    public int recommendUnion;

    /// <summary>
    /// Builds a new table per call, so later field changes don't reach it. Only the keys listed
    /// here are exported; a field such as level stays out until it gets an entry. Numbers are boxed
    /// as declared, so food must be unboxed as long, playerId as int.
    /// </summary>
    public Hashtable getMap() => new()
    {
        ["playerId"] = playerId,
        ["playerName"] = playerName,
        ["headId"] = headId,
        ["frameId"] = frameId,
        ["headUrl"] = headUrl,
        ["sceneServer"] = sceneServer,
        ["roleServer"] = roleServer,
        ["food"] = food,
        ["wood"] = wood,
        ["stone"] = stone,
        ["mine"] = mine,
        ["gold"] = gold,
        ["kingInfo"] = kingInfo?.getMap(),
    };
}
