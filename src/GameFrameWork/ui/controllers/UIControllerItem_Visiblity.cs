namespace GameFrameWork;

/// <summary>The object is shown exactly on the chosen pages.</summary>
public class UIControllerItem_Visiblity : UIControllerItem
{
    public override void OnSelectedChanged(int last, int value) => gameObject.SetActive(IsIndexInChosenList(value));
}
