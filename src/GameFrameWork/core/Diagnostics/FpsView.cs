/*
 * Counts Update calls while timeleft runs down, then turns the count into a rate that OnGUI draws
 * as a whole number until the next interval ends.
 */
using System.Globalization;
using Engine;

/// <summary>A frame-rate read-out in the upper right corner, refreshed every <see cref="UpdateInterval"/> seconds.</summary>
public class FpsView : Behaviour
{
    public float UpdateInterval = 0.5f;

    public GUIStyle guiStyleHeader = new();

    public int frames;

    public float timeleft;

    public float fps;

    public override void Start()
    {
        guiStyleHeader.fontSize = Screen.width / 20;
        guiStyleHeader.normal.textColor = new Color(1f, 0f, 0f, 1f);
        guiStyleHeader.alignment = TextAnchor.UpperRight;
    }

    public override void Update()
    {
        // Unscaled time keeps the read-out independent of the game's time scale.
        timeleft -= Time.unscaledDeltaTime;
        frames++;
        if (timeleft <= 0f)
        {
            // With the default 0.5, 30 counted frames give 60; timeleft starts at 0, so the very
            // first Update already yields 1 / 0.5 = 2.
            fps = frames / UpdateInterval;
            frames = 0;
            timeleft = UpdateInterval;
        }
    }

    public override void OnGUI() =>
        GUI.Label(new Rect(2, 2, Screen.width - 4, Screen.height - 4), "FPS:" + ((int)fps).ToString(CultureInfo.InvariantCulture), guiStyleHeader);
}
