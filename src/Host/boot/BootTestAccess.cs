using System.Runtime.CompilerServices;

// The start-up tests reset the process-wide framework state between worlds.
[assembly: InternalsVisibleTo("Boot.Tests")]
[assembly: InternalsVisibleTo("Update.Tests")]
