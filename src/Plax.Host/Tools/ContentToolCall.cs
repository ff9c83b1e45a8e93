using Plax.Host.Output;

namespace Plax.Host.Tools;

/// <summary>
/// A content tool command called: its folder or file as given and as a full path, where its output and its
/// faults go, and the host's places: the settings file it reads, the sample sources it packs.
/// </summary>
internal sealed record ContentToolCall(string Target, string Path, HostOutput Output, TextWriter Error, HostPlaces Places);
