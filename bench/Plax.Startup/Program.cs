/*
 * Exits with the start-up measurement's result: 0, or 1 when a build or host run failed.
 */
using Plax.Startup;

return StartupMeasure.Run(args, Console.Out, Console.Error);
