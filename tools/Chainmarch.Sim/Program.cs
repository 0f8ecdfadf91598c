// Passes the arguments and console writers on; the result becomes the exit code.
return Chainmarch.Sim.SimCommand.Run(args, Console.Out, Console.Error);
