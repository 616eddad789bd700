/// <summary>The native base of scene objects: registers itself with the scene switcher under its name.</summary>
public class SceneBase : IScene
{
    public string sceneName = "";

    public SceneBase(string name)
    {
        sceneName = name ?? "";
        LevelManager.instance.AddSVO(name, this);
    }

    public virtual void BeforeInit(bool isSameScene)
    {
    }

    /// <summary>The camera manager finds the main camera of the new scene.</summary>
    public virtual void Init(bool isSameScene)
    {
        CameraManager.instance.InitMainCamera();
    }

    public virtual void BeforeDispose(bool isSameScene)
    {
    }

    public virtual void Dispose(bool isSameScene)
    {
    }
}
