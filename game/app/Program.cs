// Placeholder entry; the play command's host comes next.
Console.WriteLine("XOL");
