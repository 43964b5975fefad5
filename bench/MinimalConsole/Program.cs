// Writes one fixed line to standard output, then the program ends.
System.Console.WriteLine("hello");
