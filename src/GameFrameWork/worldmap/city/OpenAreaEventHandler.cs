using Engine;
using GameFrameWork;

/// <summary>
/// Performs the figure actions named by an animation event of the area-opening cut scene: items joined
/// by "|", each a figure name and an action joined by "_". "StartFire" and "EndFire" send the fire
/// events with the action text; other names are figures below "npc_list/".
/// </summary>
public class OpenAreaEventHandler : Behaviour
{
    public const string StartFireEvent = "StartOpenAreaFireEffect";
    public const string EndFireEvent = "EndOpenAreaFireEffect";

    public void HandlerMessage(string message)
    {
        foreach (string item in (message ?? "").Split('|'))
        {
            int cut = item.IndexOf('_');
            if (cut < 0)
            {
                continue;
            }
            string npc = item[..cut];
            string rest = item[(cut + 1)..];
            int next = rest.IndexOf('_');
            string action = next < 0 ? rest : rest[..next];
            Perform(npc, action);
        }
    }

    private void Perform(string npc, string action)
    {
        if (npc == "StartFire")
        {
            EventManager.instance.SendEvent(StartFireEvent, null, new object?[] { action });
            return;
        }
        if (npc == "EndFire")
        {
            EventManager.instance.SendEvent(EndFireEvent, null, new object?[] { action });
            return;
        }
        Transform? figure = transform.Find("npc_list/" + npc);
        Animator? animator = figure?.GetComponentInChildren<Animator>(true);
        if (figure == null || animator == null)
        {
            return;
        }
        switch (action)
        {
            case "walk":
                animator.SetTrigger("playWalk");
                break;
            case "idle":
                animator.SetTrigger("playIdle1");
                break;
            case "stand":
                animator.SetTrigger("playStand");
                break;
            case "blood":
                figure.Find("liuxue")?.gameObject.SetActive(true);
                break;
            case "dead":
                figure.Find("liuxue")?.gameObject.SetActive(false);
                figure.Find("shadow")?.gameObject.SetActive(false);
                figure.GetComponentInChildren<ZombieDeadFade>(true)?.Play();
                break;
        }
    }
}
