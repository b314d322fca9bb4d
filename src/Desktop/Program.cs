// Passes the command line to DesktopProgram.Run, whose result becomes the exit code.
return Desktop.DesktopProgram.Run(args);
