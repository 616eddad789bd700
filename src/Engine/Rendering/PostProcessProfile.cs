namespace Engine;

/// <summary>
/// A post-processing profile: a named set of full-screen effect settings that a post-processing
/// volume uses. Here it is only the asset that scene data refers to and swaps by name.
/// </summary>
public sealed class PostProcessProfile : EngineObject
{
    public PostProcessProfile()
    {
    }

    public PostProcessProfile(string name)
    {
        this.name = name;
    }
}
