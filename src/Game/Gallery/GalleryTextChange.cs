using Engine;

namespace Game.Gallery;

/// <summary>
/// Changes the text of the label on its object to <see cref="newText"/> on frame <see cref="frame"/>
/// (counted from the scene's start), as a status line or a percentage does while the game runs.
/// </summary>
public sealed class GalleryTextChange : Behaviour
{
    public int frame = 5;
    public string newText = "";
    private int _frames;

    public override void Update()
    {
        _frames++;
        if (_frames == frame && GetComponent<UILabel>() is UILabel label)
        {
            label.text = newText;
        }
    }
}
