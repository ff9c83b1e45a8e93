/*
 * Runs the host and makes its result the process's exit code.
 */
using Plax.Host;
using Plax.Host.Output;

return HostProgram.Run(args, Console.Out, Console.Error, StandardOutputPipe.ReaderProbe());
