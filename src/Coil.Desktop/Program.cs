// The `coil` command: see CoilCommand for its options and Launcher for what a run does.
return Coil.Desktop.Launcher.Invoke(args);
