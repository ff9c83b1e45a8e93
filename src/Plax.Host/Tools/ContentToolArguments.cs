namespace Plax.Host.Tools;

/// <summary>A content tool's command line as read: the folder or file it works on, and whether its usage was asked for.</summary>
internal sealed class ContentToolArguments
{
    /// <summary>Pack's bucket folder, or the file inspect reads.</summary>
    public string? Target { get; set; }

    public bool Help { get; set; }
}
