using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Glimmet.Game.Tests")]
