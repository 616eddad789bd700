using System.Globalization;
using Engine;
using GameFrameWork;

namespace Game.Gallery;

/// <summary>
/// A still of the siege field for pixel checks: the wall with its gates, a troop of GPU-skinned soldiers
/// standing in formation on the left, far to the left one soldier past the distance of the low-detail
/// mesh, and on the right a projectile in flight with its tail. Each frame it logs where (in window
/// pixels from the bottom left) a soldier's body, the far soldier's body, the middle of the tail and the
/// wall between the gates stand: "[SiegeField] soldier X Y", "far X Y", "tail X Y", "wall X Y", and the
/// mesh the far soldier shows: "[SiegeField] far-mesh NAME".
/// </summary>
public sealed class GallerySiegeField : Behaviour
{
    private Camera? _camera;
    private SiegeTroopBase? _troop;
    private SiegeTroopBase? _far;
    private SiegeBulletBase? _bullet;
    private SiegeBulletBase? _flying;

    public override void Awake()
    {
        gameObject.AddComponent<GallerySiegeParts.Loops>();
        SiegeBattleData.gridSizeY = 1f;
        SiegeBattleData.isBattling = true;
        SiegeCameraControler rig = GallerySiegeParts.CameraRig(new Vector3(0f, 0f, 7f), new Vector3(0f, 9f, -13f), new Color(0.55f, 0.7f, 0.85f, 1f));
        _camera = rig.GetComponentInChildren<Camera>();
        GallerySiegeParts.Ground(new Vector3(0f, 0f, 8f), new Vector2(60f, 40f), new Color(0.42f, 0.55f, 0.3f, 1f));
        GallerySiegeParts.Wall();
        _troop = GallerySiegeParts.Troop<SiegeNormalTroop>("Formation", "soldier", new Vector3(-4f, 0f, 5f), true, 4, 3, 1.1f);
        _far = GallerySiegeParts.Troop<SiegeNormalTroop>("Far", "soldier", new Vector3(-11f, 0f, 12f), true, 1, 1, 1f);
        GallerySiegeParts.Troop<SiegeNormalTroop>("Target", "villager", new Vector3(7f, 0f, 10f), false, 1, 1, 1f);
        _bullet = GallerySiegeParts.Projectile("arrow", new Vector3(0.1f, 0.1f, 0.8f), new Color(0.3f, 0.2f, 0.1f, 1f), new Color(1f, 0.95f, 0.3f, 1f), -9f);
        SiegeBulletBase? b = _flying = SiegeBulletBase.GetBullet("arrow");
        var from = new GameObject("launcher");
        from.transform.position = new Vector3(1f, 1f, 3f);
        b?.ReadyShot(null, from.transform, null);
        b?.Init(null, new Vector3(7f, 1f, 10f), null, false);
    }

    public override void LateUpdate()
    {
        if (_camera == null || _troop == null || _bullet == null || _troop.armyList.Count == 0)
        {
            return;
        }
        Log("soldier", _troop.armyList[_troop.armyList.Count / 2].transform.position + new Vector3(0f, 1.05f, 0f));
        Log("wall", new Vector3(0f, 1.2f, GallerySiegeParts.WallZ - 0.76f));
        if (_far != null && _far.armyList.Count > 0)
        {
            SiegeArmyBehaviorBase far = _far.armyList[0];
            Log("far", far.transform.position + new Vector3(0f, 1.05f, 0f));
            string mesh = far.GetComponentInChildren<MeshFilter>()?.sharedMesh?.name ?? "none";
            LogManager.instance.LogNormal("[SiegeField] far-mesh " + mesh);
        }
        MeshFilter? tail = _flying?.tail;
        Vector3[] v = tail?.sharedMesh?.vertices ?? Array.Empty<Vector3>();
        if (tail != null && v.Length > 0)
        {
            // Section 4's upright pair (vertices 6 and 7), averaged: the middle of the tail.
            Log("tail", tail.transform.TransformPoint((v[6] + v[7]) * 0.5f));
        }
    }

    private void Log(string what, Vector3 world)
    {
        Vector3 p = _camera!.WorldToScreenPoint(world);
        LogManager.instance.LogNormal(string.Create(CultureInfo.InvariantCulture, $"[SiegeField] {what} {(int)p.x} {(int)p.y}"));
    }
}
