/// <summary>
/// The six variants of a figure's material, by root motion of the playing clip and cross-fade (with or
/// without root motion on the clip faded from); the value indexes the resources' materials.
/// </summary>
public enum TravexMaterialState
{
    RootOn_BlendOff = 0,
    RootOn_BlendOn_CrossFadeRootOn = 1,
    RootOn_BlendOn_CrossFadeRootOff = 2,
    RootOff_BlendOff = 3,
    RootOff_BlendOn_CrossFadeRootOn = 4,
    RootOff_BlendOn_CrossFadeRootOff = 5,
    Count = 6,
}
