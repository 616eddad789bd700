using Engine;
using GameFrameWork;

namespace Game.Gallery;

/// <summary>
/// The virtual stick, a follower, a homing bullet and path dots in a small arena seen from straight above.
/// A scripted finger takes the stick and drags its knob to the right; the stick moves the hero (blue) to the
/// right until it has gone 6 units, the follower (green) walks after it. A homing bullet (orange) leaves heading
/// up the screen toward a point to the right and bends toward it; it is stopped after 0.7 s of flight. A dotted
/// path (magenta) lies still. Once all that is done the game time stops (the finger stays on the stick) and the
/// screen points are logged as "[ShootingFeatures] name x y" from the middle of the screen, y up.
/// </summary>
public sealed class GalleryShootingFeatures : Behaviour
{
    private const int Finger = 7;
    private const float HeroRun = 6f;
    private const float BulletFlight = 0.7f;
    private const float MaxStep = 1f / 30f;

    private static readonly Vector3 HeroStart = new(6f, 0.5f, 6f);
    private static readonly Vector3 BulletStart = new(4f, 2f, 14f);
    private static readonly Vector3 BulletAim = new(20f, 2f, 14f);

    private HeroHuman? _hero;
    private AttendantBase? _follower;
    private BulletTrack? _bullet;
    private JingjidiPathCtrl? _path;
    private VirtualStick? _stick;
    private Camera? _camera;
    private int _frame;
    private bool _heroDone;
    private float _heroDoneTime;
    private bool _frozen;
    private float _oldMaximumDeltaTime;
    private int _awakeFrame;
    private bool _bulletLaunched;

    public override void Awake()
    {
        // The marks are checked once a frame: a long frame (a busy machine) counts as a short step of
        // game time, so the hero and the bullet stop within a small step of their marks.
        _oldMaximumDeltaTime = Time.maximumDeltaTime;
        Time.maximumDeltaTime = MaxStep;
        ShootingArena.Build(12, Array.Empty<(int, int, int, int)>());
        ArenaParts.IgnoreBulletContacts();
        _hero = ArenaParts.MakeHero(HeroStart);
        _follower = ArenaParts.MakeFollower(0, _hero.transform, 2f);
        _follower.InitBesideTarget(_hero.transform, 3f, null, 0);
        _path = ArenaParts.MakePathDots(new Vector3(16f, 0f, 4f), new Vector3(21f, 0f, 9f), 1.5f);
        _bullet = ArenaParts.MakeHomingBullet("homing", 0.2f);
        _bullet.minSpeed = _bullet.maxSpeed = 8f;
        _bullet.rSpeed = 1.5f;
        _bullet.ReadyShot(null, null, BulletStart);
        _bullet.transform.rotation = Quaternion.identity;
        var aim = new GameObject("aim").transform;
        aim.position = BulletAim;
        _bullet.Shot(aim, BulletAim, isGlobal: true);
        // This frame's step was measured before the shorter limit above was set, and the scene's load
        // makes it a long one on a busy machine: the bullet flies from the next frame on.
        _bullet.enabled = false;
        _awakeFrame = Time.frameCount;
        _stick = new GameObject("stick").AddComponent<VirtualStick>();
        var view = new GameObject("view");
        view.transform.position = new Vector3(12f, 30f, 12f);
        view.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        _camera = ArenaParts.WorldCamera(view.transform);
    }

    public override void OnDestroy()
    {
        Time.timeScale = 1f;
        Time.maximumDeltaTime = _oldMaximumDeltaTime;
    }

    public override void Update()
    {
        if (_hero == null || _stick == null || _camera == null || _frozen)
        {
            return;
        }
        _frame++;
        if (!_bulletLaunched && _bullet != null && Time.frameCount > _awakeFrame)
        {
            _bulletLaunched = true;
            _bullet.enabled = true;
        }
        DriveFinger();
        if (!_heroDone && _hero.transform.position.x - HeroStart.x >= HeroRun)
        {
            _heroDone = true;
            _heroDoneTime = Time.time;
        }
        if (_heroDone)
        {
            _hero.StopMove();
        }
        else
        {
            ArenaParts.Steer(_hero, _stick, _camera.transform);
        }
        if (_bullet != null && _bullet.enabled && _bullet.flyTime >= BulletFlight)
        {
            _bullet.enabled = false;
        }
        bool followerNear = Vector3.Distance(_follower!.transform.position, _hero.transform.position) <= 2.5f;
        if (_heroDone && _bulletLaunched && _bullet is { enabled: false } && (followerNear || Time.time - _heroDoneTime > 3f))
        {
            Freeze();
        }
    }

    /// <summary>The finger lands on the stick in frame 3 and slides 80 % of the stick's radius to the right over five frames.</summary>
    private void DriveFinger()
    {
        Vector2 c = _stick!.center;
        if (_frame == 3)
        {
            InputSimulation.BeginTouch(Finger, c);
        }
        else if (_frame > 3 && _frame <= 8)
        {
            InputSimulation.MoveTouch(Finger, c + new Vector2(_stick.radius * 0.8f * (_frame - 3) / 5f, 0f));
        }
    }

    private void Freeze()
    {
        _frozen = true;
        Time.timeScale = 0f;
        Camera cam = _camera!;
        Log("hero", ArenaParts.ScreenFromMiddle(cam, _hero!.transform.position + Vector3.up * 0.4f));
        Log("heroStart", ArenaParts.ScreenFromMiddle(cam, HeroStart + Vector3.up * 0.4f));
        Log("follower", ArenaParts.ScreenFromMiddle(cam, _follower!.transform.position + Vector3.up * 0.35f));
        Log("followerDistance", Vector3.Distance(_follower.transform.position, _hero.transform.position).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        Log("bullet", ArenaParts.ScreenFromMiddle(cam, _bullet!.transform.position));
        Log("bulletStart", ArenaParts.ScreenFromMiddle(cam, BulletStart));
        // Where the bullet would be, had it flown straight on.
        float flown = Vector3.Distance(_bullet.transform.position, BulletStart);
        Log("bulletStraight", ArenaParts.ScreenFromMiddle(cam, BulletStart + Vector3.forward * flown));
        if (_path != null)
        {
            Log("dots", _path.dotCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Log("dot1", ArenaParts.ScreenFromMiddle(cam, _path.transform.Find("dian1")!.position));
            Log("dot3", ArenaParts.ScreenFromMiddle(cam, _path.transform.Find("dian3")!.position));
        }
        Vector2 k = _stick!.knobPosition, c = _stick.center;
        Log("stickCenter", ArenaParts.Whole(c.x - Screen.width / 2f) + " " + ArenaParts.Whole(c.y - Screen.height / 2f));
        Log("stickKnob", ArenaParts.Whole(k.x - Screen.width / 2f) + " " + ArenaParts.Whole(k.y - Screen.height / 2f));
        Log("stickRadius", ArenaParts.Whole(_stick.radius));
    }

    private static void Log(string name, string value) => Debug.Log("[ShootingFeatures] " + name + " " + value);
}
