using System.Runtime.CompilerServices;

// The tests read the game's holders and feed its internal parsers.
[assembly: InternalsVisibleTo("Game.Tests")]
