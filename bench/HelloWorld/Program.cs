// Prints one fixed line to standard output, then ends with exit code 0.
Console.WriteLine("Hello, World!");
