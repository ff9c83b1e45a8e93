namespace Plax.Engine.Core;

/// <summary>
/// How one piece of the module's work ended, as the module took it: <see cref="Name"/> says which work,
/// <see cref="Started"/> whether it went out at all (a request sent), <see cref="Succeeded"/> whether the
/// module took it as done with success, and <see cref="How"/> says so in words.
/// </summary>
public sealed record Outcome(string Name, bool Started, bool Succeeded, string How);
