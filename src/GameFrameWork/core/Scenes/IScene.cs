/// <summary>A scene object: told when its scene is about to come and go, and when it has come and gone.</summary>
public interface IScene
{
    void BeforeInit(bool isSameScene);

    void Init(bool isSameScene);

    void BeforeDispose(bool isSameScene);

    void Dispose(bool isSameScene);
}
