namespace TestSupport;

/// <summary>The repository checkout the tests run from.</summary>
public static class Checkout
{
    /// <summary>The checkout's root folder, the one holding Ostrel.slnx.</summary>
    public static string Root
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Ostrel.slnx")))
            {
                root = root.Parent;
            }

            return root?.FullName ?? throw new InvalidOperationException("no Ostrel.slnx above " + AppContext.BaseDirectory);
        }
    }
}
