// Prints the tool's name on standard output, then ends normally.
Console.WriteLine("zelvor-tools");
