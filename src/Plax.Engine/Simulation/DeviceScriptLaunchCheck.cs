namespace Plax.Engine.Simulation;

/// <summary>
/// How the one who plays device scripts checks a script's "launches" as it is read, each fault told at its
/// place in the file: <paramref name="Launch"/>, why a launch string named is none it runs, and
/// <paramref name="Field"/>, why a name is no field of a launch string it reads; each null when it is.
/// The platform knows no launch string's form: without a check, any non-empty text is taken for both.
/// </summary>
public sealed record DeviceScriptLaunchCheck(Func<string, string?> Launch, Func<string, string?> Field);
