// The widget tests register the generated binders in their own script state.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Ui.Tests")]
