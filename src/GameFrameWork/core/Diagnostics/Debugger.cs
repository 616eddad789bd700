/*
 * Counts frames in Update and, past the threshold, has Refresh build two texts from one
 * MemoryFigures snapshot. OnGUI draws only sUserMemory, in the style prepared by Start, and only
 * while OnMemoryGUI is set. The longer text s and the megabyte fields are left for readers outside
 * this class.
 */
using System.Globalization;
using Engine;

namespace GameFrameWork;

/// <summary>
/// A memory read-out (see <see cref="MemoryFigures"/> for where the figures come from), refreshed
/// every 600 frames; with the Android bridge it shows the bridge's memory figures instead.
/// </summary>
public class Debugger : Behaviour
{
    public const int RefreshFrames = 600;

    public GUIStyle guiStyleHeader = new();

    /// <summary>
    /// Starting at the threshold makes the first Update refresh at once (601 &gt; 600); after the
    /// reset to 0, the next refresh comes 601 updates later.
    /// </summary>
    public int index = RefreshFrames;

    public string sUserMemory = "";

    public string s = "";

    /// <summary>Draw the read-out (set in the scene).</summary>
    public bool OnMemoryGUI;

    public long MonoUsedM;

    public long AllMemory;

    public long Max;

    public override void Start()
    {
        guiStyleHeader.fontSize = Screen.width / 25;
        guiStyleHeader.normal.textColor = new Color(1f, 0f, 0f, 1f);
    }

    public override void Update()
    {
        index++;
        if (index > RefreshFrames)
        {
            Refresh();
            index = 0;
        }
    }

    internal void Refresh()
    {
        MemoryFigures m = MemoryFigures.current();
        // Integer division by decimal megabytes cuts the fraction: 1,999,999 bytes shows as 1.
        MonoUsedM = m.usedHeap / 1000000;
        AllMemory = m.totalAllocated / 1000000;
        // Keeps the highest heap size seen at any refresh, so it never falls when the heap
        // shrinks.
        Max = Math.Max(Max, m.heapSize / 1000000);
        sUserMemory = "MonoUsed:" + Text(MonoUsedM) + "M\n" + "AllMemory:" + Text(AllMemory) + "M\n" + "UnUsedReserved:" +
            Text(m.unusedReserved / 1000000) + "M\n" + "MAX!!!!:" + Text(Max) + "M\n";
        AndroidBright? bridge = AndroidBright.instance;
        if (bridge)
        {
            int[] pss = bridge!.getPSSMemory();
            // Overwrites the text built above, while the numeric fields keep the runtime's
            // figures; an entry missing from the array shows as -1.
            sUserMemory = "totalpps:" + Text(pss.Length > 1 ? pss[1] : -1) + "\n" + "dalvikPss:" + Text(pss.Length > 0 ? pss[0] : -1);
        }
        s = " MonoHeap:" + Text(m.heapSize / 1000) + "k" + " MonoUsed:" + Text(m.usedHeap / 1000) + "k" + " Allocated:" +
            Text(m.totalAllocated / 1000) + "k" + " Reserved:" + Text(m.totalReserved / 1000) + "k" + " UnusedReserved:" +
            Text(m.unusedReserved / 1000) + "k" + " UsedHeap:" + Text(m.processUsed / 1000) + "k";
    }

    public override void OnGUI()
    {
        if (OnMemoryGUI)
        {
            GUI.Label(new Rect(10, 10, 200, 100), sUserMemory, guiStyleHeader);
        }
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
