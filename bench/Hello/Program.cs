// Prints one line and exits, doing no other work.
System.Console.WriteLine("hello");
