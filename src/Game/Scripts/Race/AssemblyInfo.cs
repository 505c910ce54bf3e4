using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("MathRace.Game.Benchmarks")]
