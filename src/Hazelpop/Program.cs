// The desktop entry point; the desktop work fills this in.
Console.WriteLine("Hazelpop");
