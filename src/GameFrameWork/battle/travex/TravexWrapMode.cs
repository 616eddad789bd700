/// <summary>How a baked clip ends: it rests on its last frame, or starts again.</summary>
public enum TravexWrapMode
{
    Once = 0,
    Loop = 1,
}
