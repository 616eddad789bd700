using System.Collections;
using Engine;

namespace Benchmarks;

/// <summary>
/// A run the game drives one step a frame: <see cref="Steps"/> goes on until it ends (<see cref="finished"/>)
/// or throws (<see cref="failure"/>); either way <see cref="End"/> lets go of what the run holds and the game quits.
/// </summary>
public abstract class SteppedRun
{
    private IEnumerator? _steps;

    public string? failure { get; private set; }

    public bool finished { get; private set; }

    /// <summary>One frame's step; nothing once the run has ended.</summary>
    public void Step()
    {
        if (finished || failure != null)
        {
            return;
        }
        try
        {
            BeforeStep();
            _steps ??= Steps();
            if (!_steps.MoveNext())
            {
                finished = true;
                Quit();
            }
        }
        catch (Exception e)
        {
            failure = e.GetType().Name + ": " + e.Message;
            Quit();
        }
    }

    /// <summary>The run's steps, a frame each.</summary>
    protected abstract IEnumerator Steps();

    /// <summary>Checks made before every step; an exception fails the run.</summary>
    protected virtual void BeforeStep()
    {
    }

    /// <summary>Lets go of what the run holds, before the game quits.</summary>
    protected abstract void End();

    /// <summary>Steps the run once a frame from a new scene object named <paramref name="name"/>, kept across scene loads.</summary>
    public void StepEachFrame(string name) => new GameObject(name).AddComponent<Host>().run = this;

    /// <summary>The scene object that steps a run once per frame; kept across scene loads.</summary>
    public sealed class Host : Behaviour
    {
        public SteppedRun? run;

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public override void Update() => run?.Step();
    }

    private void Quit()
    {
        End();
        Application.Quit();
    }
}
