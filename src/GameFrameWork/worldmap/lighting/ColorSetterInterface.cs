/// <summary>A receiver of the time-of-day tint: a position on the gradients and a darkening amount.</summary>
public interface ColorSetterInterface
{
    void SetColor(float time, float downVal);
}
