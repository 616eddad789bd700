using Engine;

namespace GameFrameWork;

/// <summary>Hides its object and everything below it at start and shows them all again <see cref="delayTime"/> seconds of game time later.</summary>
public class Delay : Behaviour
{
    public float delayTime = 1f;

    private readonly List<GameObject> _hidden = new();

    public override void Start()
    {
        _hidden.Clear();
        foreach (Transform t in gameObject.GetComponentsInChildren<Transform>(true))
        {
            _hidden.Add(t.gameObject);
        }
        // Children first, so the object's own switch comes last and each child keeps its own state off.
        for (int i = _hidden.Count - 1; i >= 0; i--)
        {
            _hidden[i].SetActive(false);
        }
        Invoke(nameof(ShowAgain), delayTime);
    }

    /// <summary>Shows the object and everything below it again.</summary>
    public void ShowAgain()
    {
        foreach (GameObject go in _hidden)
        {
            if (go)
            {
                go.SetActive(true);
            }
        }
        _hidden.Clear();
    }
}
