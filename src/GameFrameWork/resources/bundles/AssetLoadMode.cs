namespace GameFrameWork;

/// <summary>Where a load call takes its assets from, chosen at every call from the build switches.</summary>
public enum AssetLoadMode
{
    /// <summary>Not a release build and assets from the built-in resource folders: the editor loader's cache.</summary>
    Editor,

    /// <summary>Assets from the built-in resource folders of the app package.</summary>
    Resources,

    /// <summary>Assets from content bundles (the shipped setting).</summary>
    Bundle,
}

/// <summary>The load mode of the current build switches.</summary>
public static class AssetLoadModes
{
    public static AssetLoadMode Current
    {
        get
        {
            if (!PredefineUtil.IS_RESOURCES)
            {
                return AssetLoadMode.Bundle;
            }
            return PredefineUtil.IS_RELEASE ? AssetLoadMode.Resources : AssetLoadMode.Editor;
        }
    }
}
