using System.Runtime.CompilerServices;

// The engine's tests check internal seams (folder rules, specialised transforms) directly.
[assembly: InternalsVisibleTo("Engine.Tests")]
