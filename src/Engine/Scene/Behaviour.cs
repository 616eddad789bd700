using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag and life-cycle steps. Override the steps you need:
/// <list type="bullet">
/// <item><see cref="Awake"/> — once, when the object is first active (inside AddComponent or Instantiate);</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> — whenever the component becomes live or stops being live;</item>
/// <item><see cref="Start"/> — once, before the component's first update;</item>
/// <item><see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/> — per fixed step and per frame;</item>
/// <item><see cref="OnDestroy"/> — at destruction (after OnDisable);</item>
/// <item><see cref="OnApplicationPause"/>, <see cref="OnApplicationFocus"/>, <see cref="OnApplicationQuit"/>;</item>
/// <item><see cref="OnCollisionEnter"/>, <see cref="OnCollisionStay"/>, <see cref="OnCollisionExit"/>, <see cref="OnTriggerEnter"/>,
/// <see cref="OnTriggerStay"/>, <see cref="OnTriggerExit"/> — after each physics step, on the objects of the colliders
/// (and of their rigid bodies), enabled or not, while the object is active.</item>
/// </list>
/// A component is live when it is enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool live;
    internal bool started;
    internal bool startQueued;
    internal readonly int[] listSlots = { -1, -1, -1, -1 };
    internal readonly List<Routine> routines = new();
    private BehaviourTypeInfo? _typeInfo;

    /// <summary>Which optional steps this component's type overrides.</summary>
    internal BehaviourTypeInfo typeInfo => _typeInfo ??= BehaviourTypeInfo.Of(GetType());

    /// <summary>Enabled components get their update steps while their object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (isDestroyed || !awoken || !gameObject.activeInHierarchy)
            {
                return;
            }
            if (value)
            {
                Lifecycle.Enable(this);
            }
            else
            {
                Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Sets the flag without running any step (template building and cloning).</summary>
    internal void SetEnabledFlag(bool value) => _enabled = value;

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => live;

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    public virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    public virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>A renderer on this object came into some camera's view (once per change).</summary>
    public virtual void OnBecameVisible()
    {
    }

    /// <summary>A renderer on this object left the view of every camera, or stopped drawing (once per change).</summary>
    public virtual void OnBecameInvisible()
    {
    }

    /// <summary>Before <see cref="Camera.current"/> draws a renderer on this object (after it was found in view).</summary>
    public virtual void OnWillRenderObject()
    {
    }

    /// <summary>On a camera's object: before the camera draws.</summary>
    public virtual void OnPreRender()
    {
    }

    /// <summary>
    /// On a camera's object, an image step: the camera's drawn image arrives in <paramref name="source"/>
    /// and the step writes <paramref name="destination"/> (null: the camera's own target, the screen when
    /// it has none), usually with <see cref="Graphics.Blit(Texture?, RenderTexture?, Material?, int)"/>. The
    /// steps of a camera run in component order, each one's destination the next one's source.
    /// </summary>
    public virtual void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
    }

    public virtual void OnApplicationQuit()
    {
    }

    public virtual void OnCollisionEnter(Collision collision)
    {
    }

    public virtual void OnCollisionStay(Collision collision)
    {
    }

    public virtual void OnCollisionExit(Collision collision)
    {
    }

    public virtual void OnTriggerEnter(Collider other)
    {
    }

    public virtual void OnTriggerStay(Collider other)
    {
    }

    public virtual void OnTriggerExit(Collider other)
    {
    }

    // ----- routines -----

    /// <summary>
    /// Starts a routine: its first step runs now, inside this call; later steps run in the routine
    /// phase of later frames, as the yielded values ask (see <see cref="Routine"/>). Returns the routine,
    /// already finished when the object is inactive (an error is logged then).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (isDestroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Routine couldn't be started because the object \"{name}\" is inactive!");
            r.Finish();
            return r;
        }
        routines.Add(r);
        World.Routines.Add(r);
        r.Step();
        return r;
    }

    /// <summary>Stops a routine started on this component; it runs no further step.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.owner == this)
        {
            routine.Finish();
        }
    }

    /// <summary>Stops the routine that was started with this enumerator.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine == null)
        {
            return;
        }
        foreach (Routine r in routines.ToArray())
        {
            if (r.root == routine)
            {
                r.Finish();
            }
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        foreach (Routine r in routines.ToArray())
        {
            r.Finish();
        }
        routines.Clear();
    }
}
