// Placeholder entry; the server's hosting comes next.
Console.WriteLine("XOL local game server");
