using Plax.Host;

return HostProgram.Run(args, Console.Out, Console.Error, StandardOutputPipe.ReaderProbe());
