using System.Runtime.CompilerServices;

// The desktop tests check the GPU copy bookkeeping directly, without a window.
[assembly: InternalsVisibleTo("Desktop.Tests")]
