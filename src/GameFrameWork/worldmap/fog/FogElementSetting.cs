using Engine;

/// <summary>
/// One fog patch: a unit quad whose grey level (<see cref="mValue"/>) the scripts set; with a delay
/// above 0 its object is destroyed that many seconds later. A delay set on a live patch starts its
/// count then.
/// </summary>
public class FogElementSetting : ThreadMonoBehavior
{
    public float mValue;
    public float delayTime;
    internal float currDelay;
    internal float prevValue = -1;
    private float _latchedDelay;

    public override void Awake()
    {
        WorldMapPrograms.EnsureRegistered();
        currDelay = delayTime;
        _latchedDelay = delayTime;
        Build();
    }

    public override void CustomUpdate()
    {
        if (delayTime != _latchedDelay)
        {
            _latchedDelay = delayTime;
            currDelay = delayTime;
        }
        if (delayTime > 0)
        {
            currDelay -= Time.deltaTime;
            if (currDelay <= 0)
            {
                Destroy(gameObject);
                return;
            }
        }
        if (mValue != prevValue)
        {
            prevValue = mValue;
            Build();
        }
    }

    private void Build()
    {
        MeshFilter? filter = GetComponent<MeshFilter>();
        if (filter == null)
        {
            return;
        }
        filter.sharedMesh = FogQuad.Build(filter.sharedMesh ?? new Mesh(), 1, 1, new Color(mValue, mValue, mValue, 1));
    }
}
