using Plax.Host.Output;

namespace Plax.Host.Tools;

/// <summary>
/// A content tool command called: its folder or file as given and as a full path, where its output and its
/// faults go, and the settings file it reads.
/// </summary>
internal sealed record ContentToolCall(string Target, string Path, HostOutput Output, TextWriter Error, string SettingsFile);
