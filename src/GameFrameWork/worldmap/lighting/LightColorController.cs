using Engine;

/// <summary>
/// Holds the time-of-day gradients, a position on them and a darkening amount, and tells its registered
/// receivers whenever either changes. A fade takes the darkening from full to none over
/// <see cref="fadeTime"/> seconds of real time; a fade time of 0 or less ends it at once.
/// </summary>
public class LightColorController : Behaviour
{
    public float rate = 1f;
    public float downValue = 0.5f;
    public float fadeTime = 2f;
    public bool playFade;
    public float time;
    public Gradient[] lightGradientList = Array.Empty<Gradient>();
    public List<ColorSetterInterface> setters = new();
    public float currentTime;
    public float currentRate = 1f;
    public float currentFade;

    public void RegisterSetter(ColorSetterInterface setter)
    {
        if (setter == null || setters.Contains(setter))
        {
            return;
        }
        setters.Add(setter);
        setter.SetColor(time, downValue * rate);
    }

    public void ClearRegister(ColorSetterInterface setter) => setters.Remove(setter);

    public void UpdateSetters()
    {
        currentTime = time;
        currentRate = rate;
        foreach (ColorSetterInterface s in setters.ToArray())
        {
            s.SetColor(time, downValue * rate);
        }
    }

    public override void OnEnable() => UpdateSetters();

    public override void OnDisable() => UpdateSetters();

    public override void Update()
    {
        if (playFade)
        {
            rate = fadeTime > 0f ? Mathf.Clamp(1f - currentFade / fadeTime, 0f, 1f) : 0f;
            currentFade += Time.unscaledDeltaTime;
            if (rate <= 0f)
            {
                currentFade = 0f;
                playFade = false;
            }
        }
        if (time != currentTime || rate != currentRate)
        {
            UpdateSetters();
        }
    }
}
