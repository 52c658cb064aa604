using System.Runtime.CompilerServices;

// Tests and benchmarks read the run-time state that the game's components keep internal.
[assembly: InternalsVisibleTo("Game.Tests")]
[assembly: InternalsVisibleTo("Bench")]
