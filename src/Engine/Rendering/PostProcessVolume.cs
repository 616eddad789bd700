namespace Engine;

/// <summary>
/// A post-processing volume: the profile whose effect settings apply to the cameras inside it (or to
/// all, when global). Swapping <see cref="sharedProfile"/> changes the look at once.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    private PostProcessProfile? _profile;

    public PostProcessProfile? sharedProfile;

    public bool isGlobal = true;

    public float weight = 1f;

    public float priority;

    /// <summary>This volume's own copy of the shared profile (made on first use).</summary>
    public PostProcessProfile? profile
    {
        get
        {
            if (_profile == null && sharedProfile != null)
            {
                _profile = Instantiate(sharedProfile);
            }
            return _profile ?? sharedProfile;
        }
        set => _profile = value;
    }
}
