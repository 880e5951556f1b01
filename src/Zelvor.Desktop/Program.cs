Console.WriteLine("zelvor");
