namespace Plax.Engine.Content;

/// <summary>
/// Base of the plain data assets a bundle carries (configuration lists and the like). Fields are read
/// from the bundle's JSON by name; <see cref="OnLoaded"/> runs once they are all set.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's name in its bundle.</summary>
    internal string Name { get; set; } = "";

    /// <summary>True once the bundle was unloaded together with its loaded objects.</summary>
    internal bool IsUnloaded { get; set; }

    /// <summary>Runs after every field was read from the bundle.</summary>
    protected internal virtual void OnLoaded() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
