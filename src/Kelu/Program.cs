Console.WriteLine("Kelu");
