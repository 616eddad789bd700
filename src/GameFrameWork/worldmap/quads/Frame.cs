/// <summary>
/// One frame of a texture atlas: its rectangle in the atlas (pixels from the top-left, y down; the
/// unrotated image's width and height), where the kept part starts in the untrimmed image, and the
/// untrimmed image's size.
/// </summary>
public class Frame
{
    public int x { get; set; }

    public int y { get; set; }

    public int w { get; set; }

    public int h { get; set; }

    public int source_x { get; set; }

    public int source_y { get; set; }

    public int source_w { get; set; }

    public int source_h { get; set; }

    public bool rotated { get; set; }

    public bool trimmed { get; set; }
}
