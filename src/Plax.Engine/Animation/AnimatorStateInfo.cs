namespace Plax.Engine.Animation;

/// <summary>Where an animator stands in one layer: the state and its normalised time (whole loops plus the fraction).</summary>
public readonly record struct AnimatorStateInfo(string Name, string FullPath, float NormalizedTime, float Length)
{
    /// <summary>True for the state's name or its full path ("layer.state").</summary>
    public bool IsName(string name) => name == Name || name == FullPath;
}
