Console.Error.WriteLine("coil-server: not built yet"); return 1;
