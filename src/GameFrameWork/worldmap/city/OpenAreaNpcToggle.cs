/*
 * Waits for the toggle event and, when its first argument is "Walk", fires the animator's walk
 * trigger. Start registers the handler and keeps the registration, which OnDestroy needs to remove
 * that same handler.
 */
using Engine;
using GameFrameWork;

/// <summary>A cut-scene figure that starts walking on "ToggleAction" ("Walk") sent to its grandparent or to everyone.</summary>
public class OpenAreaNpcToggle : Behaviour
{
    public const string ToggleActionEvent = "ToggleAction";

    public bool ToggleIdle;
    public bool ToggleStand;
    public bool ToggleWalk;
    public bool ToggleDead;
    public Animator? animator;

    private EventData? _registration;

    public override void Start()
    {
        animator = GetComponentInChildren<Animator>(true);
        // With fewer than two ancestors this is null, and the handler is registered without an
        // owner.
        GameObject? owner = transform.parent?.parent?.gameObject;
        _registration = EventManager.instance.AddHandler(ToggleActionEvent, OnToggle, owner, null);
    }

    public override void OnDestroy()
    {
        if (_registration != null)
        {
            EventManager.instance.DelHandler(ToggleActionEvent, _registration);
            _registration = null;
        }
    }

    private void OnToggle(object? pSelf, string type, object?[]? parms)
    {
        if (parms != null && parms.Length > 0 && parms[0] is string s && s == "Walk" && animator != null)
        {
            animator.SetTrigger("playWalk");
        }
    }
}
