namespace GameFrameWork;

/// <summary>The button is enabled exactly on the chosen pages.</summary>
public class UIControllerItem_ButtonEnabled : UIControllerItem
{
    public override void OnSelectedChanged(int last, int value) => GetComponent<ExtendButton>()?.SetButtonEnable(IsIndexInChosenList(value));
}
