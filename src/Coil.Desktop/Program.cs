Console.WriteLine("coil");
