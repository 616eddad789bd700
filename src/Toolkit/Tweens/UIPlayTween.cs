using Engine;

/// <summary>Plays the tweens of a target (of one group, optionally its children's too) forwards or in reverse, on a click or when asked.</summary>
public sealed class UIPlayTween : Behaviour
{
    public enum Direction
    {
        Reverse = -1,
        Toggle = 0,
        Forward = 1,
    }

    public GameObject? tweenTarget;
    public int tweenGroup;
    public Direction playDirection = Direction.Forward;
    public bool resetOnPlay;
    public bool includeChildren;

    /// <summary>Play when the object is clicked.</summary>
    public bool playOnClick = true;

    public List<EventDelegate> onFinished = new();

    [NonSerialized] private int _active;

    public void OnClick()
    {
        if (playOnClick && isActiveAndEnabled)
        {
            Play(true);
        }
    }

    /// <summary>Plays the matching tweens; <paramref name="forward"/> false reverses the configured direction.</summary>
    public void Play(bool forward)
    {
        GameObject go = tweenTarget ?? gameObject;
        UITweener[] tweens = includeChildren ? go.GetComponentsInChildren<UITweener>(true) : go.GetComponents<UITweener>();
        int dir = (int)playDirection * (forward ? 1 : -1);
        _active = 0;
        foreach (UITweener tw in tweens)
        {
            if (tw.tweenGroup != tweenGroup)
            {
                continue;
            }
            if (!tw.gameObject.activeInHierarchy)
            {
                continue;
            }
            if (dir == 0)
            {
                tw.Toggle();
            }
            else
            {
                if (resetOnPlay)
                {
                    tw.ResetToBeginning();
                }
                tw.Play(dir > 0);
            }
            _active++;
            EventDelegate.Add(tw.onFinished, OnTweenFinished, true);
        }
        if (_active == 0)
        {
            EventDelegate.Execute(onFinished);
        }
    }

    private void OnTweenFinished()
    {
        if (--_active == 0)
        {
            EventDelegate.Execute(onFinished);
        }
    }
}
