namespace Plax.Engine.Animation;

/// <summary>Where an animator stands in one layer: the state, its normalised time (whole loops plus the fraction), its length in seconds and whether it loops.</summary>
public readonly record struct AnimatorStateInfo(string Name, string FullPath, float NormalizedTime, float Length, bool Loop = false)
{
    /// <summary>True for the state's name or its full path ("layer.state").</summary>
    public bool IsName(string name) => name == Name || name == FullPath;
}
