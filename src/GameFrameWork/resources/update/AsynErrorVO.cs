namespace GameFrameWork;

/// <summary>An error text for the scripts.</summary>
public class AsynErrorVO
{
    public string msg = "";
}
