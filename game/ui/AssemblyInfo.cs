using System.Runtime.CompilerServices;

// The tests reset the process-wide language and icon caches between hosts.
[assembly: InternalsVisibleTo("Game.Tests")]
