using Engine;

/// <summary>
/// A city figure walking its segments in turn: after a little more than 3 s of walking it pauses 5 to 8 s
/// for a random action of <see cref="m_ActionList"/> (animator triggers joined by ";"), then walks on
/// from where it stopped. A figure without actions keeps walking.
/// </summary>
public class CityNpcMoveTaskList : Behaviour
{
    public const string StatusStop = "stop";
    public const string StatusPlay = "play";
    public const string StatusPause = "pause";
    public const float WalkBeforePause = 3f;

    public Animator? m_Animator;
    public string m_ActionList = "";
    public MoveTaskItem[] m_MyItemList = Array.Empty<MoveTaskItem>();
    public int _currTaskIndex;
    public float _currDistVal;
    public float _walkTime;
    public string _currStatus = StatusStop;
    public float _pauseTime;
    public string[] actKeyList = Array.Empty<string>();

    public override void Awake()
    {
        if (!string.IsNullOrEmpty(m_ActionList))
        {
            actKeyList = m_ActionList.Split(';');
        }
    }

    public void Play()
    {
        _currStatus = StatusPlay;
        m_Animator?.SetTrigger("playWalk");
        _pauseTime = 0f;
    }

    public void Pause()
    {
        if (actKeyList == null || actKeyList.Length == 0)
        {
            // Nothing to do on the spot: walk on and count the next stretch afresh.
            _walkTime = 0f;
            return;
        }
        string action = actKeyList[Engine.Random.Range(0, actKeyList.Length)];
        _currStatus = StatusPause;
        m_Animator?.SetTrigger(action);
        _pauseTime = Engine.Random.Range(5f, 8f);
        _walkTime = 0f;
    }

    public void Stop()
    {
        _currTaskIndex = 0;
        _currDistVal = 0f;
        _currStatus = StatusStop;
    }

    public float GetTaskDistance(MoveTaskItem item) => Vector3.Distance(item.fromPos, item.toPos);

    public override void Update()
    {
        if (m_MyItemList == null || m_MyItemList.Length == 0)
        {
            return;
        }
        if (_currTaskIndex >= m_MyItemList.Length || _currTaskIndex < 0)
        {
            _currTaskIndex = 0;
        }
        float dt = Time.unscaledDeltaTime;
        switch (_currStatus)
        {
            case StatusPause:
                _pauseTime -= dt;
                if (_pauseTime <= 0f)
                {
                    Play();
                }
                break;
            case StatusPlay:
                Walk(dt);
                break;
        }
    }

    private void Walk(float dt)
    {
        MoveTaskItem item = m_MyItemList[_currTaskIndex];
        _currDistVal += dt * item.speed;
        _walkTime += dt;
        float length = GetTaskDistance(item);
        // A segment without length is done at once (and must not divide by zero).
        float fraction = length > 0f ? _currDistVal / length : float.PositiveInfinity;
        if (fraction > 1f)
        {
            _currTaskIndex++;
            _currDistVal = 0f;
            fraction = 1f;
        }
        transform.position = Vector3.LerpUnclamped(item.fromPos, item.toPos, fraction);
        if (m_Animator != null)
        {
            m_Animator.transform.rotation = item.rotation;
        }
        if (_walkTime > WalkBeforePause)
        {
            Pause();
        }
    }
}
