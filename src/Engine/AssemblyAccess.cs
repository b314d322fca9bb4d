using System.Runtime.CompilerServices;

// The engine's tests check internal seams (folder rules, specialised transforms) directly.
[assembly: InternalsVisibleTo("Engine.Tests")]

// The desktop backend reads materials' property bags and the shader globals without copying them.
[assembly: InternalsVisibleTo("ostrel")]
