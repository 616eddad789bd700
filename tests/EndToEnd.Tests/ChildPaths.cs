using Engine;
using GameFrameWork;

namespace EndToEnd.Tests;

/// <summary>The first steps of a child process that starts like the game: folders, paths and the local store.</summary>
public static class ChildPaths
{
    public static void Set(string package, string data)
    {
        Application.persistentDataPath = Path.GetFullPath(data);
        Application.streamingAssetsPath = Path.GetFullPath(package);
        Directory.CreateDirectory(Application.persistentDataPath);
        Engine.Debug.PrintToStandardError = false;
        AppFolders.ResetForTests();
        PersistentFileUtil.SetRoots();
        StreamingFileUtil.InitStreamPath();
        PathData.SetFolderPaths();
        PersistentFileUtil.InitPersistentPath();
        LocalData.data.InitData();
    }
}
